using nkast.Aether.Physics2D.Dynamics;
using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Scene;

namespace TumbleOrbs.Platform.Physics;

/// <summary>
/// A solid or trigger volume, a circle or a box, sized in the node's local units (the node's world scale applies).
/// It becomes a fixture of the nearest <see cref="PhysicsBody"/> on its node or above it; without one it gets a
/// fixed body of its own that follows the node. Hidden or disabled volumes take no part in contacts.
/// </summary>
public sealed class ContactVolume : Component
{
    public VolumeShape shape = VolumeShape.Circle;

    /// <summary>Circle radius in local units.</summary>
    public float radius = 0.5f;

    /// <summary>Box width and height in local units.</summary>
    public Vec2 size = Vec2.one;

    /// <summary>Offset of the shape's centre from the node, in local units.</summary>
    public Vec2 center = Vec2.zero;

    /// <summary>A trigger reports overlaps and pushes nothing.</summary>
    public bool isTrigger;

    /// <summary>
    /// Contact group: pairs of groups switched off in <see cref="PhysicsWorld.SetGroupCollision"/> are never tested,
    /// on top of the layer rules. Empty means the common group.
    /// </summary>
    public string group = "";

    public float density = 1f;
    public float friction = 0.2f;
    public float restitution = 0.2f;

    private bool enabledFlag = true;

    internal Fixture? fixture;
    internal PhysicsBody? attachedBody;
    internal Body? ownBody;
    internal bool shapeDirty;
    internal Vec3 builtScale;
    internal Vec3 builtOffset;
    internal int groupIndex;

    /// <summary>The volume's number in the order volumes joined the world (0 before); orders the deliveries of a step.</summary>
    internal long serial;

    /// <summary>The contact class (layer and group) this volume was last filtered into; -1 before that.</summary>
    internal int classIndex = -1;

    /// <summary>The classes this volume may meet.</summary>
    internal int classMask;

    /// <summary>
    /// A trigger that shares this solid volume's fixture (same body, same circle): one shape in the broad phase and
    /// one contact per pair instead of two. See <see cref="PhysicsWorld"/>.
    /// </summary>
    internal ContactVolume? rider;

    /// <summary>For a trigger sharing another volume's fixture: that volume.</summary>
    internal ContactVolume? host;

    /// <summary>For a sharing trigger: the volumes it has been reported touching (begun, not yet ended).</summary>
    internal List<ContactVolume>? riderTouching;

    private CollisionRecord? record;

    /// <summary>What a party that collides with this volume is told; it only names this volume, so one serves all.</summary>
    internal CollisionRecord collisionRecord => record ??= new CollisionRecord(this);

    /// <summary>The world of the scene the volume joined (set as it joins); kept so a node taken out of the scene still leaves it.</summary>
    internal PhysicsWorld? world;

    /// <summary>Switches the volume on or off without hiding its node; off ends its contacts.</summary>
    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value)
            {
                return;
            }
            enabledFlag = value;
            if (node.scene != null)
            {
                world?.UpdateVolume(this);
            }
        }
    }

    /// <summary>True while the volume takes part in contacts.</summary>
    public bool isLive => fixture != null;

    /// <summary>The node of the body that carries this volume's fixture, if it has one of its own kind.</summary>
    internal SceneNode? attachedBodyNode => attachedBody?.node;

    /// <summary>The body of another party, found by <see cref="CollisionRecord"/>.</summary>
    public PhysicsBody? body => attachedBody;

    protected internal override void Created()
    {
        world?.TrackVolume(this);
    }

    internal override void OnActiveChanged(bool active) => world?.UpdateVolume(this);

    internal void PoseChanged()
    {
        if (!shapeDirty && (fixture != null || ownBody != null))
        {
            shapeDirty = true;
            if (node.scene != null)
            {
                world?.MarkVolumeDirty(this);
            }
        }
    }

    internal void Refilter()
    {
        if (node.scene != null)
        {
            world?.Refilter(this);
        }
    }

    /// <summary>A copy starts outside the world: the template's fixture and body stay the template's.</summary>
    protected internal override void OnCloned(Component original)
    {
        fixture = null;
        attachedBody = null;
        ownBody = null;
        rider = null;
        host = null;
        riderTouching = null;
        classIndex = -1;
        serial = 0;
        world = null;
        record = null;
        shapeDirty = false;
    }

    protected internal override void OnDestroyed()
    {
        world?.RemoveVolume(this);
        world?.ForgetVolume(this);
    }
}
