using nkast.Aether.Physics2D.Dynamics;
using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Scene;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace TumbleOrbs.Platform.Physics;

/// <summary>
/// A simulated body on its node. It joins the world when its node is shown and leaves it when hidden.
/// Game code that moves the node moves the body before the next step; after each step the node takes the
/// body's pose. Volumes on the node or below it (without a body of their own) become its fixtures.
/// Bodies do not nest: a dynamic body's subtree holds volumes and looks, not further bodies.
/// </summary>
public sealed class PhysicsBody : Component
{
    public BodyKind kind = BodyKind.Dynamic;

    /// <summary>Mass in the world's units; volumes' density only shapes the inertia.</summary>
    public float mass = 1f;

    /// <summary>Linear damping per second (velocity lost to the air).</summary>
    public float linearDrag;

    public float angularDrag = 0.05f;
    public bool fixedRotation;
    public bool isBullet;

    private bool gravity = true;

    internal Body? body;

    /// <summary>The world of the scene the body joined (set as it joins); kept so a node taken out of the scene still leaves it.</summary>
    internal PhysicsWorld? world;
    internal bool poseDirty = true;
    internal AVec prevPos;
    internal float prevRot;

    /// <summary>True while the world pulls this body down.</summary>
    public bool useGravity
    {
        get => gravity;
        set
        {
            gravity = value;
            if (body != null)
            {
                body.IgnoreGravity = !value;
            }
        }
    }

    /// <summary>True while the body is part of the world.</summary>
    public bool isLive => body != null && body.Enabled;

    public Vec2 velocity
    {
        get => body == null ? Vec2.zero : new Vec2(body.LinearVelocity.X, body.LinearVelocity.Y);
        set
        {
            if (body != null)
            {
                body.LinearVelocity = new AVec(value.x, value.y);
            }
        }
    }

    /// <summary>Turning speed in degrees per second.</summary>
    public float angularVelocity
    {
        get => body == null ? 0 : body.AngularVelocity * (180f / MathF.PI);
        set
        {
            if (body != null)
            {
                body.AngularVelocity = value * (MathF.PI / 180f);
            }
        }
    }

    /// <summary>Adds a force as a component engine means it: continuous modes add up until the next step.</summary>
    public void AddForce(Vec3 force, ForceMode mode = ForceMode.Force)
    {
        if (body == null || !body.Enabled || kind != BodyKind.Dynamic)
        {
            return;
        }
        var f = new AVec(force.x, force.y);
        switch (mode)
        {
            case ForceMode.Force:
                body.ApplyForce(f);
                break;
            case ForceMode.Acceleration:
                body.ApplyForce(f * body.Mass);
                break;
            case ForceMode.Impulse:
                body.ApplyLinearImpulse(f);
                break;
            case ForceMode.VelocityChange:
                body.LinearVelocity += f;
                break;
        }
        body.Awake = true;
    }

    public void AddForce(Vec3 force, int mode) => AddForce(force, (ForceMode)mode);

    /// <summary>
    /// Adds a torque about the board's z axis. A torque vector in the board's plane turns nothing in a flat
    /// world, so only its z part counts.
    /// </summary>
    public void AddTorque(Vec3 torque, ForceMode mode = ForceMode.Force)
    {
        if (body == null || !body.Enabled || kind != BodyKind.Dynamic || torque.z == 0)
        {
            return;
        }
        if (mode == ForceMode.Impulse || mode == ForceMode.VelocityChange)
        {
            body.ApplyAngularImpulse(torque.z);
        }
        else
        {
            body.ApplyTorque(torque.z);
        }
    }

    public void AddTorque(Vec3 torque, int mode) => AddTorque(torque, (ForceMode)mode);

    /// <summary>The pose to draw: the blend of the last two physics states, by the frame's interpolation.</summary>
    public (Vec2 position, float rotationDegrees) InterpolatedPose(float alpha)
    {
        if (body == null || kind != BodyKind.Dynamic)
        {
            var p = node.position;
            return (new Vec2(p.x, p.y), node.worldRotationZ);
        }
        var pos = body.Position;
        var x = prevPos.X + (pos.X - prevPos.X) * alpha;
        var y = prevPos.Y + (pos.Y - prevPos.Y) * alpha;
        var r = prevRot + (body.Rotation - prevRot) * alpha;
        return (new Vec2(x, y), r * (180f / MathF.PI));
    }

    internal override void OnActiveChanged(bool active)
    {
        var w = world;
        if (w == null)
        {
            return;
        }
        if (active)
        {
            world = w;
            w.AddBody(this);
        }
        else
        {
            PhysicsWorld.DisableBody(this);
        }
    }

    /// <summary>A copy gets a world body of its own when it goes live, never the template's.</summary>
    protected internal override void OnCloned(Component original)
    {
        body = null;
        world = null;
        poseDirty = true;
    }

    protected internal override void OnDestroyed()
    {
        world?.RemoveBody(this);
        world?.ForgetBody(this);
    }
}
