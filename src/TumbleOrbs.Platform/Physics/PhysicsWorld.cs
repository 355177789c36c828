using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using TumbleOrbs.Platform.Camera;
using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Profiling;
using TumbleOrbs.Platform.Scene;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace TumbleOrbs.Platform.Physics;

/// <summary>
/// The engine's physics over Aether.Physics2D. World units are the physics units (no pixel scale here; the
/// camera converts to screen points). The world is locked while it steps, so contacts are collected during the
/// step and reported after it, in the order they happened; handlers may then clone, destroy and switch volumes.
/// Contacts that end outside a step (a volume switched off, a node hidden) are reported after the next step.
/// </summary>
public sealed class PhysicsWorld
{
    private const int maxGroups = 32;
    private readonly LayerTable layers;
    private readonly MainCamera camera;
    private readonly World world;
    private readonly List<PhysicsBody> bodies = new();
    private readonly List<ContactVolume> ownBodyVolumes = new();
    private readonly List<ContactVolume> dirtyVolumes = new();
    private List<ContactEvent> events = new();
    private List<ContactEvent> delivering = new();
    private readonly List<string> groupNames = new() { "" };
    private readonly bool[,] groupRules = new bool[maxGroups, maxGroups];
    private bool anyGroupRule;

    // Each (layer, group) pair in use is a contact class with a category bit of its own, and a fixture's mask holds
    // the classes it may meet under both the layer and the group rules. Aether then rejects every other pair with one
    // bit test. Past 31 classes the group rules fall back to a filter callback.
    private const int maxClasses = 31;
    private readonly List<(int layer, int group)> classes = new();
    private bool classesOverflow;

    /// <param name="layers">The scene's physics layers and their collision rules; refiltered when a rule changes.</param>
    /// <param name="camera">Turns screen points into world points for <see cref="QueryScreenPoint"/>.</param>
    internal PhysicsWorld(LayerTable layers, MainCamera camera)
    {
        this.layers = layers;
        this.camera = camera;
        world = new World(new AVec(0, -9.81f));
        world.ContactManager.BeginContact = OnBegin;
        world.ContactManager.EndContact = OnEnd;
        for (var i = 0; i < maxGroups; i++)
        {
            for (var j = 0; j < maxGroups; j++)
            {
                groupRules[i, j] = true;
            }
        }
        layers.changed += RefilterAll;
    }

    /// <summary>Gravity in world units per second squared.</summary>
    public Vec2 gravity
    {
        get => new(world.Gravity.X, world.Gravity.Y);
        set => world.Gravity = new AVec(value.x, value.y);
    }

    public int bodyCount => world.BodyList.Count;
    public int contactCount => world.ContactManager.ContactCount;

    /// <summary>Switches the testing of two contact groups on or off (every pair is tested unless switched off).</summary>
    public void SetGroupCollision(string a, string b, bool collide)
    {
        var ga = GroupIndex(a);
        var gb = GroupIndex(b);
        groupRules[ga, gb] = collide;
        groupRules[gb, ga] = collide;
        anyGroupRule = true;
        RefilterAll();
    }

    /// <summary>Sets every pair of groups at once; with false, only pairs switched on afterwards are tested.</summary>
    public void SetAllGroupCollisions(bool collide)
    {
        for (var i = 0; i < maxGroups; i++)
        {
            for (var j = 0; j < maxGroups; j++)
            {
                groupRules[i, j] = collide;
            }
        }
        // The common group always meets itself, so volumes that name no group behave as usual.
        groupRules[0, 0] = true;
        anyGroupRule = true;
        RefilterAll();
    }

    internal int GroupIndex(string name)
    {
        var i = groupNames.IndexOf(name);
        if (i >= 0)
        {
            return i;
        }
        if (groupNames.Count >= maxGroups)
        {
            throw new InvalidOperationException("Too many contact groups.");
        }
        groupNames.Add(name);
        return groupNames.Count - 1;
    }

    private bool GroupFilter(Fixture a, Fixture b)
    {
        if (!anyGroupRule)
        {
            return true;
        }
        var va = (ContactVolume)a.Tag;
        var vb = (ContactVolume)b.Tag;
        return groupRules[va.groupIndex, vb.groupIndex];
    }

    // ------------------------------------------------------------------ bodies

    internal void AddBody(PhysicsBody pb)
    {
        pb.node.body = pb;
        if (pb.body == null)
        {
            var type = pb.kind switch
            {
                BodyKind.Static => BodyType.Static,
                BodyKind.Kinematic => BodyType.Kinematic,
                _ => BodyType.Dynamic,
            };
            var p = pb.node.position;
            pb.body = world.CreateBody(new AVec(p.x, p.y), Radians(pb.node.worldRotationZ), type);
            pb.body.Tag = pb;
            pb.body.SleepingAllowed = false;
            pb.body.IgnoreGravity = !pb.useGravity;
            pb.body.LinearDamping = pb.linearDrag;
            pb.body.AngularDamping = pb.angularDrag;
            pb.body.FixedRotation = pb.fixedRotation;
            pb.body.IsBullet = pb.isBullet;
            bodies.Add(pb);
        }
        else
        {
            pb.body.Enabled = true;
        }
        pb.poseDirty = true;
        SyncBodyToNode(pb);
        AttachWaitingVolumes(pb.node, pb);
    }

    internal static void DisableBody(PhysicsBody pb)
    {
        if (pb.body != null && pb.body.Enabled)
        {
            pb.body.Enabled = false;
        }
    }

    internal void RemoveBody(PhysicsBody pb)
    {
        if (pb.body == null)
        {
            return;
        }
        var fixtures = pb.body.FixtureList;
        for (var i = 0; i < fixtures.Count; i++)
        {
            if (fixtures[i].Tag is ContactVolume v)
            {
                v.fixture = null;
                v.attachedBody = null;
            }
        }
        world.Remove(pb.body);
        pb.body = null;
        bodies.Remove(pb);
    }

    private void AttachWaitingVolumes(SceneNode n, PhysicsBody pb)
    {
        if (n.volumes != null)
        {
            foreach (var v in n.volumes)
            {
                if (v.fixture == null)
                {
                    UpdateVolume(v);
                }
            }
        }
        var children = n.childNodes;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.body == null && child.activeInHierarchy)
            {
                AttachWaitingVolumes(child, pb);
            }
        }
    }

    private static void SyncBodyToNode(PhysicsBody pb)
    {
        if (pb.body == null)
        {
            return;
        }
        var p = pb.node.position;
        var pos = new AVec(p.x, p.y);
        pb.body.SetTransform(pos, Radians(pb.node.worldRotationZ));
        pb.prevPos = pos;
        pb.prevRot = pb.body.Rotation;
        pb.poseDirty = false;
    }

    // ------------------------------------------------------------------ volumes

    /// <summary>Brings a volume's fixture in line with its node's state (live, hidden, disabled).</summary>
    internal void UpdateVolume(ContactVolume v)
    {
        v.world = this;
        var shouldLive = v.enabled && !v.isDestroyed && v.node.activeInHierarchy && v.node.engine?.physics == this;
        if (!shouldLive)
        {
            DropFixture(v);
            if (v.ownBody != null)
            {
                v.ownBody.Enabled = false;
            }
            return;
        }
        if (v.fixture != null)
        {
            return;
        }
        v.groupIndex = GroupIndex(v.group);
        var pb = FindBody(v.node);
        if (pb != null)
        {
            if (pb.body == null || !pb.body.Enabled)
            {
                return; // The body attaches its volumes when it goes live.
            }
            v.attachedBody = pb;
            CreateFixture(v, pb.body, pb.node);
            ResetMass(pb);
            return;
        }
        if (v.ownBody == null)
        {
            var p = v.node.position;
            v.ownBody = world.CreateBody(new AVec(p.x, p.y), Radians(v.node.worldRotationZ), BodyType.Static);
            v.ownBody.IgnoreCCD = true;
            ownBodyVolumes.Add(v);
        }
        else
        {
            v.ownBody.Enabled = true;
            var p = v.node.position;
            v.ownBody.SetTransform(new AVec(p.x, p.y), Radians(v.node.worldRotationZ));
        }
        CreateFixture(v, v.ownBody, v.node);
    }

    private static PhysicsBody? FindBody(SceneNode n)
    {
        for (var p = n; p != null; p = p.parent)
        {
            var b = p.GetComponent<PhysicsBody>();
            if (b != null)
            {
                return b;
            }
        }
        return null;
    }

    private void CreateFixture(ContactVolume v, Body body, SceneNode bodyNode)
    {
        var scale = v.node.lossyScale;
        var sx = MathF.Abs(scale.x);
        var sy = MathF.Abs(scale.y);
        var local = bodyNode == v.node ? Vec3.zero : bodyNode.InverseTransformPoint(v.node.position);
        var bodyScale = bodyNode.lossyScale;
        // The body's frame is unscaled, so the offset is taken back to world lengths.
        var offset = new AVec(local.x * bodyScale.x + v.center.x * sx, local.y * bodyScale.y + v.center.y * sy);
        Shape shape;
        if (v.shape == VolumeShape.Circle)
        {
            var r = Math.Max(1e-3f, v.radius * Math.Max(sx, sy));
            shape = new CircleShape(r, v.density) { Position = offset };
        }
        else
        {
            var w = Math.Max(1e-3f, v.size.x * sx);
            var h = Math.Max(1e-3f, v.size.y * sy);
            var verts = PolygonTools.CreateRectangle(w / 2, h / 2, offset, Radians(v.node.worldRotationZ - bodyNode.worldRotationZ));
            shape = new PolygonShape(verts, v.density);
        }
        var f = body.CreateFixture(shape);
        f.Tag = v;
        f.IsSensor = v.isTrigger;
        f.Friction = v.friction;
        f.Restitution = v.restitution;
        ApplyFilter(v, f);
        v.fixture = f;
        v.builtScale = scale;
        v.builtOffset = local;
        v.shapeDirty = false;
    }

    private void ApplyFilter(ContactVolume v, Fixture f)
    {
        var layer = v.node.layer;
        if (!classesOverflow)
        {
            var index = classes.IndexOf((layer, v.groupIndex));
            if (index < 0 && classes.Count < maxClasses)
            {
                classes.Add((layer, v.groupIndex));
                // Every mask may now include the new class.
                RefilterAll();
                return;
            }
            if (index >= 0)
            {
                f.CollisionCategories = (Category)(1 << index);
                f.CollidesWith = (Category)ClassMask(layer, v.groupIndex);
                return;
            }
            classesOverflow = true;
            world.ContactManager.ContactFilter = GroupFilter;
            RefilterAll();
            return;
        }
        f.CollisionCategories = (Category)(1 << layer);
        f.CollidesWith = (Category)layers.MaskOf(layer);
    }

    private int ClassMask(int layer, int group)
    {
        var mask = 0;
        for (var i = 0; i < classes.Count; i++)
        {
            var (l, g) = classes[i];
            if (layers.Collides(layer, l) && groupRules[group, g])
            {
                mask |= 1 << i;
            }
        }
        return mask;
    }

    internal void Refilter(ContactVolume v)
    {
        if (v.fixture != null)
        {
            ApplyFilter(v, v.fixture);
        }
    }

    private void RefilterAll()
    {
        foreach (var b in world.BodyList)
        {
            foreach (var f in b.FixtureList)
            {
                if (f.Tag is ContactVolume v)
                {
                    ApplyFilter(v, f);
                }
            }
        }
    }

    private static void DropFixture(ContactVolume v)
    {
        if (v.fixture == null)
        {
            return;
        }
        var body = v.fixture.Body;
        body?.Remove(v.fixture);
        v.fixture = null;
        if (v.attachedBody != null)
        {
            ResetMass(v.attachedBody);
        }
        v.attachedBody = null;
    }

    internal void RemoveVolume(ContactVolume v)
    {
        DropFixture(v);
        if (v.ownBody != null)
        {
            world.Remove(v.ownBody);
            v.ownBody = null;
            ownBodyVolumes.Remove(v);
        }
        dirtyVolumes.Remove(v);
    }

    internal void MarkVolumeDirty(ContactVolume v) => dirtyVolumes.Add(v);

    private static void ResetMass(PhysicsBody pb)
    {
        if (pb.body == null || pb.kind != BodyKind.Dynamic || pb.body.FixtureList.Count == 0)
        {
            return;
        }
        pb.body.ResetMassData();
        var m = pb.body.Mass;
        if (m > 0 && pb.mass > 0)
        {
            // Keep the chosen mass; the inertia scales with it so the shape's spin feel stays.
            var inertia = pb.body.Inertia * (pb.mass / m);
            pb.body.Mass = pb.mass;
            pb.body.Inertia = inertia;
        }
    }

    // ------------------------------------------------------------------ stepping

    /// <summary>The single place where the world steps, with the constant step time; its phases go to <paramref name="profile"/> when set.</summary>
    internal void Step(float dt, FrameProfile? profile)
    {
        var t = profile == null ? 0 : System.Diagnostics.Stopwatch.GetTimestamp();
        foreach (var v in dirtyVolumes)
        {
            RefreshVolumePose(v);
        }
        dirtyVolumes.Clear();
        for (var i = 0; i < bodies.Count; i++)
        {
            var pb = bodies[i];
            if (pb.poseDirty)
            {
                SyncBodyToNode(pb);
            }
            else if (pb.body != null)
            {
                pb.prevPos = pb.body.Position;
                pb.prevRot = pb.body.Rotation;
            }
        }

        t = FrameProfile.Mark(profile, FrameProfile.Phase.PoseSync, t);
        world.Step(dt);
        t = FrameProfile.Mark(profile, FrameProfile.Phase.WorldStep, t);

        for (var i = 0; i < bodies.Count; i++)
        {
            var pb = bodies[i];
            var b = pb.body;
            if (b != null && b.Enabled && pb.kind == BodyKind.Dynamic)
            {
                var p = b.Position;
                pb.node.SetWorldPoseFromPhysics(p.X, p.Y, b.Rotation * (180f / MathF.PI));
                pb.poseDirty = false;
            }
        }
        t = FrameProfile.Mark(profile, FrameProfile.Phase.PoseWriteBack, t);
        DeliverContacts();
        FrameProfile.Mark(profile, FrameProfile.Phase.Contacts, t);
    }

    private void RefreshVolumePose(ContactVolume v)
    {
        if (v.isDestroyed || !v.shapeDirty)
        {
            return;
        }
        v.shapeDirty = false;
        if (v.ownBody != null && v.fixture != null)
        {
            var p = v.node.position;
            v.ownBody.SetTransform(new AVec(p.x, p.y), Radians(v.node.worldRotationZ));
        }
        if (v.fixture == null)
        {
            return;
        }
        var bodyNode = v.attachedBody?.node ?? v.node;
        var local = bodyNode == v.node ? Vec3.zero : bodyNode.InverseTransformPoint(v.node.position);
        var scale = v.node.lossyScale;
        if (scale != v.builtScale || (local - v.builtOffset).magnitude > 1e-5f)
        {
            var body = v.fixture.Body;
            DropFixture(v);
            v.attachedBody = body.Tag as PhysicsBody;
            CreateFixture(v, body, bodyNode);
            if (v.attachedBody != null)
            {
                ResetMass(v.attachedBody);
            }
        }
    }

    private bool OnBegin(Contact contact)
    {
        Record(contact, begin: true);
        return true;
    }

    private void OnEnd(Contact contact) => Record(contact, begin: false);

    private void Record(Contact contact, bool begin)
    {
        if (contact.FixtureA?.Tag is ContactVolume a && contact.FixtureB?.Tag is ContactVolume b)
        {
            events.Add(new ContactEvent(a, b, begin, contact.FixtureA.IsSensor || contact.FixtureB.IsSensor));
        }
    }

    private void DeliverContacts()
    {
        if (events.Count == 0)
        {
            return;
        }
        // Handlers may end contacts (a volume switched off): those go to the fresh list, for the next delivery.
        var batch = events;
        events = delivering;
        delivering = batch;
        try
        {
            for (var i = 0; i < batch.Count; i++)
            {
                var e = batch[i];
                Deliver(e.a, e.b, e);
                Deliver(e.b, e.a, e);
            }
        }
        finally
        {
            batch.Clear();
        }
    }

    private static void Deliver(ContactVolume own, ContactVolume other, ContactEvent e)
    {
        if (!Live(own))
        {
            return;
        }
        // A begin whose other side was switched off or destroyed earlier in this delivery (a ball split by a shot)
        // is not news to anyone: the node is gone before the contact could matter. Ends are still told.
        if (e.begin && !Live(other))
        {
            return;
        }
        var comps = own.node.allComponents;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.isDestroyed)
            {
                continue;
            }
            if (e.trigger)
            {
                if (e.begin)
                {
                    c.OnTriggerEnter(own, other);
                }
                else
                {
                    c.OnTriggerExit(own, other);
                }
            }
            else if (e.begin)
            {
                c.OnCollisionEnter(own, other.collisionRecord);
            }
        }
    }

    private static bool Live(ContactVolume v) => !v.isDestroyed && !v.node.destroyRequested && v.node.activeInHierarchy;

    // ------------------------------------------------------------------ queries

    /// <summary>Every live volume (triggers included) that contains the world point, in the order the world finds them.</summary>
    public List<ContactVolume> QueryPoint(Vec2 worldPoint)
    {
        var found = new List<ContactVolume>();
        var p = new AVec(worldPoint.x, worldPoint.y);
        var box = new AABB(p - new AVec(0.001f, 0.001f), p + new AVec(0.001f, 0.001f));
        world.QueryAABB(f =>
        {
            if (f.Tag is ContactVolume v && f.Body.Enabled && f.TestPoint(ref p))
            {
                found.Add(v);
            }
            return true;
        }, ref box);
        return found;
    }

    /// <summary>Every live volume under a screen point, through the main camera.</summary>
    public List<ContactVolume> QueryScreenPoint(Vec2 screenPoint) => QueryPoint(camera.ScreenToWorldPoint(screenPoint).xy);

    private static float Radians(float degrees) => degrees * (MathF.PI / 180f);

    private readonly record struct ContactEvent(ContactVolume a, ContactVolume b, bool begin, bool trigger);
}
