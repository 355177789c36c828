using nkast.Aether.Physics2D;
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
/// step and delivered after it (<see cref="ContactReports"/>); handlers may then clone, destroy and switch volumes.
/// <para>Its parts: this file keeps the world's map from node to body and volumes, the bodies, the volumes' fixtures,
/// the one step and the queries; <c>PhysicsWorld.Filtering.cs</c> which volumes may meet (layers, groups, contact
/// classes); <see cref="SharedCircles"/> a ball's sensor riding on its solid circle's fixture.</para>
/// </summary>
public sealed partial class PhysicsWorld : ISceneSystem, IPhysicsQueries
{
    private readonly SceneGraph scene;
    private readonly LayerTable layers;
    private readonly MainCamera camera;
    private readonly Dictionary<SceneNode, NodePhysics> nodes = new();

    // Entries of nodes that left the world, kept for the next (a board makes and drops balls all the time).
    private readonly Stack<NodePhysics> freeEntries = new();

    // Dynamic bodies of destroyed nodes, emptied and out of the world, for the next new body (see RemoveBody).
    private readonly Stack<Body> freeBodies = new();

    // Set once Aether's continuous collision has run: its sweeps leave state a reused body could carry.
    private bool everSwept;

    // Scratch lists of RemoveBody.
    private readonly List<ContactVolume> goneVolumes = new();
    private readonly List<Fixture> goneFixtures = new();
    private readonly World world;
    private readonly List<PhysicsBody> bodies = new();
    private readonly List<ContactVolume> ownBodyVolumes = new();
    private readonly List<ContactVolume> dirtyVolumes = new();
    private readonly SharedCircles shared;
    private readonly TriggerContacts triggers;
    internal readonly ContactReports reports = new();

    // Volumes are numbered as they join, to order the deliveries of one step.
    private long lastSerial;

    /// <param name="scene">The scene whose bodies and volumes join this world (the world hears of them joining it).</param>
    /// <param name="layers">The scene's physics layers and their collision rules; refiltered when a rule changes.</param>
    /// <param name="camera">Turns screen points into world points for <see cref="QueryScreenPoint"/>.</param>
    internal PhysicsWorld(SceneGraph scene, LayerTable layers, MainCamera camera)
    {
        this.scene = scene;
        scene.AddSystem(this);
        this.layers = layers;
        this.camera = camera;
        world = new World(new AVec(0, -9.81f));
        world.ContactManager.BeginContact = OnBegin;
        world.ContactManager.EndContact = OnEnd;
        shared = new SharedCircles(this, world);
        triggers = new TriggerContacts(this, world) { isActive = true };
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

    /// <summary>
    /// Whether triggers share their solid circle's fixture (on by default; off gives every volume its own, for
    /// comparisons). Set it before the first volume joins.
    /// </summary>
    public bool shareCircles { get; set; } = true;

    /// <summary>Triggers now sharing a solid's fixture.</summary>
    public int sharedVolumeCount => shared.count;

    /// <summary>
    /// Whether a destroyed node's dynamic body is kept, empty, for the next new one. A kept body goes back into the
    /// world in the state a new one starts in, in the same calls, so the simulation is the same either way. Off by
    /// default: on the late board it saves about 13 KB a frame (a body and its fixture list per new ball), which the
    /// youngest collection takes anyway, while its step was no faster and its slow frames slower (the kept bodies lie
    /// scattered in memory, a new one beside its new fixture); for a host that must allocate less.
    /// </summary>
    public bool reuseBodies { get; set; }

    /// <summary>Bodies given out again so far (see <see cref="reuseBodies"/>).</summary>
    public long reusedBodyCount { get; private set; }

    /// <summary>
    /// Whether the engine keeps and tests the trigger contacts itself (on by default, see <see cref="TriggerContacts"/>);
    /// off leaves them to Aether's sensor contacts, which report the same and allocate on every test (for
    /// comparisons). Set it before the first volume joins.
    /// </summary>
    public bool ownTriggerContacts
    {
        get => triggers.isActive;
        set => triggers.isActive = value;
    }

    public int bodyCount => world.BodyList.Count;

    /// <summary>Fixtures in the world (a shared circle counts once).</summary>
    public int fixtureCount
    {
        get
        {
            var n = 0;
            foreach (var b in world.BodyList)
            {
                n += b.FixtureList.Count;
            }
            return n;
        }
    }
    /// <summary>Contacts now kept: Aether's (solid pairs, and trigger pairs when it keeps them) and the engine's trigger pairs.</summary>
    public int contactCount => world.ContactManager.ContactCount + triggers.count;

    /// <summary>Trigger pairs the engine keeps now (0 while Aether keeps them).</summary>
    public int triggerContactCount => triggers.count;

    // ------------------------------------------------------------------ the node map

    /// <summary>A body or volume that joins the scene will join this world when its node is shown.</summary>
    void ISceneSystem.Joined(Component component)
    {
        switch (component)
        {
            case PhysicsBody pb:
                pb.world = this;
                break;
            case ContactVolume v:
                v.world = this;
                break;
        }
    }

    /// <summary>What the world keeps of <paramref name="node"/>; made (and set to watch the node) on first use.</summary>
    private NodePhysics Track(SceneNode node)
    {
        if (!nodes.TryGetValue(node, out var entry))
        {
            entry = freeEntries.Count > 0 ? freeEntries.Pop() : new NodePhysics();
            nodes.Add(node, entry);
            node.watcher = entry;
        }
        return entry;
    }

    private NodePhysics? Of(SceneNode node) => nodes.GetValueOrDefault(node);

    /// <summary>The volumes made on <paramref name="node"/>, in the order they were made; null when it has none.</summary>
    internal List<ContactVolume>? VolumesOn(SceneNode node) => Of(node)?.volumes;

    private void ForgetIfEmpty(SceneNode node, NodePhysics entry)
    {
        if (entry.isEmpty)
        {
            nodes.Remove(node);
            node.watcher = null;
            freeEntries.Push(entry);
        }
    }

    /// <summary>A volume made on its node: listed with the node's others, in the order they were made.</summary>
    internal void TrackVolume(ContactVolume v) => Track(v.node).volumes.Add(v);

    /// <summary>A destroyed volume leaves its node's list.</summary>
    internal void ForgetVolume(ContactVolume v)
    {
        if (Of(v.node) is { } entry)
        {
            entry.volumes.Remove(v);
            ForgetIfEmpty(v.node, entry);
        }
    }

    /// <summary>A destroyed body is no longer its node's.</summary>
    internal void ForgetBody(PhysicsBody pb)
    {
        if (Of(pb.node) is { } entry && entry.body == pb)
        {
            entry.body = null;
            ForgetIfEmpty(pb.node, entry);
        }
    }

    /// <summary>Nodes the world keeps bodies or volumes of.</summary>
    internal int trackedNodeCount => nodes.Count;

    // ------------------------------------------------------------------ bodies

    internal void AddBody(PhysicsBody pb)
    {
        Track(pb.node).body = pb;
        if (pb.body == null)
        {
            var type = pb.kind switch
            {
                BodyKind.Static => BodyType.Static,
                BodyKind.Kinematic => BodyType.Kinematic,
                _ => BodyType.Dynamic,
            };
            var p = pb.node.position;
            pb.body = NewBody(new AVec(p.x, p.y), Radians(pb.node.worldRotationZ), type);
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

    /// <summary>
    /// A body for the world: a kept one when there is one (dynamic bodies only), else a new one. A kept body has no
    /// fixtures and is out of the world; it is given what <c>World.CreateBody</c> gives a new dynamic body (no motion
    /// or pending force, awake with no sleep time, enabled, no fixed rotation or sweep exemption, then its place) and
    /// joins the world by the same call, so the world sees the same sequence as for a new body. Every other field of
    /// a body is recomputed as its fixtures come or set by <see cref="AddBody"/>.
    /// </summary>
    private Body NewBody(AVec position, float rotation, BodyType type)
    {
        if (type != BodyType.Dynamic || freeBodies.Count == 0)
        {
            return world.CreateBody(position, rotation, type);
        }
        var body = freeBodies.Pop();
        reusedBodyCount++;
        body.Awake = false; // also clears its motion, forces and sleep time
        body.Awake = true;
        body.Enabled = true;
        body.FixedRotation = false;
        body.IgnoreCCD = false;
        body.IsBullet = false;
        body.IgnoreGravity = false;
        body.Position = position;
        body.Rotation = rotation;
        world.Add(body);
        return body;
    }

    internal static void DisableBody(PhysicsBody pb)
    {
        if (pb.body != null && pb.body.Enabled)
        {
            pb.world?.triggers.BodyGone(pb.body);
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
        var volumes = goneVolumes;
        var gone = goneFixtures;
        for (var i = 0; i < fixtures.Count; i++)
        {
            gone.Add(fixtures[i]);
            if (fixtures[i].Tag is ContactVolume v)
            {
                volumes.Add(v);
            }
        }
        triggers.BodyGone(pb.body);
        var keep = reuseBodies && !everSwept && pb.body.BodyType == BodyType.Dynamic && fixtures.Count <= 1 && pb.body.JointList == null;
        if (keep && fixtures.Count == 1)
        {
            // Taking the one fixture off first ends its contacts and drops its proxies in the same order Aether's
            // removal of the body does; the body then leaves the world empty and can be used again.
            pb.body.Remove(fixtures[0]);
        }
        world.Remove(pb.body);
        if (keep)
        {
            freeBodies.Push(pb.body);
        }
        foreach (var f in gone)
        {
            f.Tag = null;
        }
        foreach (var v in volumes)
        {
            if (v.rider != null)
            {
                shared.Unlink(v.rider);
            }
            v.fixture = null;
            v.attachedBody = null;
        }
        volumes.Clear();
        gone.Clear();
        // Aether keeps removed bodies and fixtures in its scratch arrays and free tree nodes until they are
        // overwritten: without their tags those keep nothing of the scene alive.
        pb.body.Tag = null;
        pb.body = null;
        bodies.Remove(pb);
    }

    private void AttachWaitingVolumes(SceneNode n, PhysicsBody pb)
    {
        if (Of(n) is { } entry)
        {
            foreach (var v in entry.volumes)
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
            if (Of(child)?.body == null && child.activeInHierarchy)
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
        if (v.serial == 0)
        {
            v.serial = ++lastSerial;
        }
        var shouldLive = v.enabled && !v.isDestroyed && v.node.activeInHierarchy && v.node.scene == scene;
        if (!shouldLive)
        {
            DropFixture(v);
            if (v.ownBody is { Enabled: true })
            {
                triggers.BodyGone(v.ownBody);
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
            if (v.isTrigger && shared.TryRide(v, pb))
            {
                return;
            }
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

    /// <summary>The volume's placement in its body's frame: offset of its centre and, for a circle, its radius.</summary>
    internal static (Vec3 scale, Vec3 local, AVec offset, float radius) Placement(ContactVolume v, SceneNode bodyNode)
    {
        var scale = v.node.lossyScale;
        var sx = MathF.Abs(scale.x);
        var sy = MathF.Abs(scale.y);
        var local = bodyNode == v.node ? Vec3.zero : bodyNode.InverseTransformPoint(v.node.position);
        var bodyScale = bodyNode.lossyScale;
        // The body's frame is unscaled, so the offset is taken back to world lengths.
        var offset = new AVec(local.x * bodyScale.x + v.center.x * sx, local.y * bodyScale.y + v.center.y * sy);
        return (scale, local, offset, Math.Max(1e-3f, v.radius * Math.Max(sx, sy)));
    }

    private void CreateFixture(ContactVolume v, Body body, SceneNode bodyNode)
    {
        var (scale, local, offset, radius) = Placement(v, bodyNode);
        var sx = MathF.Abs(scale.x);
        var sy = MathF.Abs(scale.y);
        Shape shape;
        if (v.shape == VolumeShape.Circle)
        {
            shape = new CircleShape(radius, v.density) { Position = offset };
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

    private void DropFixture(ContactVolume v)
    {
        if (v.fixture == null)
        {
            return;
        }
        if (v.host != null)
        {
            shared.Unride(v);
            return;
        }
        var body = v.fixture.Body;
        if (body != null)
        {
            triggers.FixtureGone(v.fixture);
            body.Remove(v.fixture);
        }
        // A removed fixture lingers in the broad phase's free nodes: it must not keep the volume (and its node) alive.
        v.fixture.Tag = null;
        v.fixture = null;
        if (v.rider != null)
        {
            // The shared fixture went with its solid (its contacts ended, the trigger's too): the trigger finds a
            // fixture again before the next step.
            var r = v.rider;
            shared.Unlink(r);
            dirtyVolumes.Add(r);
            r.shapeDirty = true;
        }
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
            triggers.BodyGone(v.ownBody);
            world.Remove(v.ownBody);
            v.ownBody = null;
            ownBodyVolumes.Remove(v);
        }
        dirtyVolumes.Remove(v);
        shared.Forget(v);
    }

    internal void MarkVolumeDirty(ContactVolume v) => dirtyVolumes.Add(v);

    /// <summary>See <see cref="TriggerContacts.Untouch"/>.</summary>
    internal void UntouchTriggers(ContactVolume host, Fixture f) => triggers.Untouch(host, f);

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
        var t = FrameProfile.Start(profile);
        for (var i = 0; i < dirtyVolumes.Count; i++)
        {
            RefreshVolumePose(dirtyVolumes[i]);
        }
        dirtyVolumes.Clear();
        if (shared.checkNeeded)
        {
            shared.CheckRiders();
        }
        var sweep = false;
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
            sweep = sweep || NeedsSweep(pb);
        }

        t = FrameProfile.Mark(profile, FrameProfile.Phase.PoseSync, t);
        // Continuous collision only while a body can use it. Aether sweeps a contact only when one side is a bullet,
        // static or kinematic, never two plain dynamic bodies (ball against ball) and never a trigger; the game's
        // bullets are triggers and its static volumes ignore sweeping, so on the game's boards no contact is ever
        // swept, yet the sweep walks every contact of the world each step. The switch is Aether's one global setting:
        // worlds stepping on other threads at once (tests) read the last one set, which differs only when one of them
        // holds a solid bullet or a solid static or kinematic body.
        Settings.ContinuousPhysics = sweep;
        everSwept |= sweep;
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
        reports.Deliver();
        FrameProfile.Mark(profile, FrameProfile.Phase.Contacts, t);
    }

    /// <summary>Whether Aether's continuous collision would sweep any contact of this body: a solid fixture on a bullet, a static or a kinematic body.</summary>
    private static bool NeedsSweep(PhysicsBody pb)
    {
        var b = pb.body;
        if (b == null || !b.Enabled || b.IgnoreCCD || (!b.IsBullet && b.BodyType == BodyType.Dynamic))
        {
            return false;
        }
        foreach (var f in b.FixtureList)
        {
            if (!f.IsSensor)
            {
                return true;
            }
        }
        return false;
    }

    private void RefreshVolumePose(ContactVolume v)
    {
        if (v.isDestroyed || !v.shapeDirty)
        {
            return;
        }
        v.shapeDirty = false;
        if (v.host != null || (v.fixture == null && v.ownBody == null))
        {
            // A sharing trigger follows its solid; when its own placement changed it looks for a fixture anew.
            if (v.host != null)
            {
                var (nowScale, nowLocal, _, _) = Placement(v, v.host.node);
                if (nowScale == v.builtScale && (nowLocal - v.builtOffset).magnitude <= 1e-5f)
                {
                    return;
                }
                shared.Unride(v);
            }
            UpdateVolume(v);
            return;
        }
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
        RecordContact(contact.FixtureA, contact.FixtureB, begin: true);
        return true;
    }

    private void OnEnd(Contact contact) => RecordContact(contact.FixtureA, contact.FixtureB, begin: false);

    /// <summary>A contact of two fixtures began or ended (Aether's or the engine's trigger pair): kept for delivery to the volumes it concerns.</summary>
    internal void RecordContact(Fixture? fixtureA, Fixture? fixtureB, bool begin)
    {
        if (fixtureA?.Tag is ContactVolume a && fixtureB?.Tag is ContactVolume b)
        {
            var trigger = fixtureA.IsSensor || fixtureB.IsSensor;
            if (a.rider == null && b.rider == null)
            {
                reports.Report(a, b, begin, trigger);
                return;
            }
            // A shared fixture: the solids' own contact, and the sharing trigger's.
            if (Meets(a, b))
            {
                reports.Report(a, b, begin, trigger);
            }
            if (a.rider != null)
            {
                shared.RecordShared(a.rider, b, begin);
            }
            if (b.rider != null)
            {
                shared.RecordShared(b.rider, a, begin);
            }
        }
    }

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
                if (v.rider != null)
                {
                    found.Add(v.rider);
                }
            }
            return true;
        }, ref box);
        return found;
    }

    /// <summary>Every live volume under a screen point, through the main camera.</summary>
    public List<ContactVolume> QueryScreenPoint(Vec2 screenPoint) => QueryPoint(camera.ScreenToWorldPoint(screenPoint).xy);

    private static float Radians(float degrees) => degrees * (MathF.PI / 180f);

}
