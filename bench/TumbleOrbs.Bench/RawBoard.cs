using nkast.Aether.Physics2D.Dynamics;
using TumbleOrbs.Game.Content;
using TumbleOrbs.Platform.Loop;
using TumbleOrbs.Platform.Physics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace TumbleOrbs.Bench;

/// <summary>
/// A plain Aether world stepped with the balls' own downward impulse and nothing else. <see cref="CopyOf"/> fills it
/// with a fresh copy of the game's bodies and fixtures (shapes, materials, damping, masses, poses and velocities)
/// taken from the settled board; <see cref="WorldTwin"/> fills it by following the game world's history instead.
/// The game filters pairs by contact class bits; the copy gives each (layer, group) pair present a category bit of
/// its own and a mask of the classes it meets, so exactly the same fixture pairs can touch with no callback.
/// </summary>
public sealed class RawBoard
{
    private readonly List<(Body body, AVec impulse)> pushes = new();
    private readonly List<byte[]> spacers = new();

    /// <param name="gravity">The game world's gravity, world units per second squared.</param>
    public RawBoard(AVec gravity)
    {
        world = new World(gravity);
    }

    /// <summary>A fresh copy of the settled game world, built in one go.</summary>
    /// <param name="spreadBytes">Live filler allocated after each copied body, to spread the copy over memory as
    /// the game's scene objects spread its world (0: a compact copy).</param>
    /// <param name="solidOnly">Leave out every sensor fixture (the anchor: the same bodies as plain solid balls).</param>
    public static RawBoard CopyOf(GameBoard game, int spreadBytes = 0, bool solidOnly = false)
    {
        var source = game.world;
        var raw = new RawBoard(source.Gravity);
        var world = raw.world;
        var classes = new List<(int layer, string group)>();
        var copies = new Dictionary<Body, Body>();
        var fixtureClass = new List<(Fixture copy, int cls)>();
        foreach (var b in source.BodyList)
        {
            var c = BodyLike(world, b);
            foreach (var f in b.FixtureList)
            {
                if (solidOnly && f.IsSensor)
                {
                    continue;
                }
                var cf = FixtureLike(c, f);
                // A fixture shared by a solid circle and its trigger carries both volumes' classes.
                var v = (ContactVolume)f.Tag;
                fixtureClass.Add((cf, ClassOf(classes, v)));
                if (v.rider != null && !solidOnly)
                {
                    fixtureClass.Add((cf, ClassOf(classes, v.rider)));
                }
            }
            TakeMotion(c, b);
            c.Enabled = b.Enabled;
            copies[b] = c;
            if (spreadBytes > 0)
            {
                raw.spacers.Add(new byte[spreadBytes]);
            }
        }
        if (classes.Count > 31)
        {
            throw new InvalidOperationException("More fixture classes than category bits.");
        }
        var layers = game.engine.layers;
        foreach (var (cf, _) in fixtureClass)
        {
            cf.CollisionCategories = Category.None;
            cf.CollidesWith = Category.None;
        }
        foreach (var (cf, cls) in fixtureClass)
        {
            var mask = 0;
            for (var other = 0; other < classes.Count; other++)
            {
                if (layers.Collides(classes[cls].layer, classes[other].layer) && GroupsMeet(classes[cls].group, classes[other].group))
                {
                    mask |= 1 << other;
                }
            }
            cf.CollisionCategories |= (Category)(1 << cls);
            cf.CollidesWith |= (Category)mask;
        }
        raw.classCount = classes.Count;
        foreach (var ball in game.balls)
        {
            var body = ball.physicsBody?.body;
            if (body != null && copies.TryGetValue(body, out var copy))
            {
                // The ball's own pull each step, computed as the ball computes it.
                const float dt = FrameTime.fixedStep;
                raw.AddPush(copy, new AVec(0, dt + -ball.addForceDown * dt));
            }
        }
        return raw;
    }

    /// <summary>
    /// A fresh world with a copy of every body and fixture of <paramref name="source"/> as they are now (order,
    /// shapes, materials, filter bits bit for bit, settings, masses, poses, velocities), built in one go.
    /// <paramref name="pushOf"/> gives a copied body's own impulse per step (null: none).
    /// </summary>
    public static RawBoard FreshCopyOf(World source, Func<Body, AVec?> pushOf, CircleLayout layout = CircleLayout.AsIs)
    {
        var raw = new RawBoard(source.Gravity);
        var world = raw.world;
        foreach (var b in source.BodyList)
        {
            var c = BodyLike(world, b);
            var fixtures = b.FixtureList;
            for (var i = 0; i < fixtures.Count; i++)
            {
                var f = fixtures[i];
                if (layout == CircleLayout.Shared && f.IsSensor && TwinOf(fixtures, f) != null)
                {
                    continue; // merged into its solid twin below
                }
                var cf = FixtureLike(c, f);
                cf.CollisionCategories = f.CollisionCategories;
                cf.CollidesWith = f.CollidesWith;
                if (layout == CircleLayout.Shared && !f.IsSensor && SensorTwinOf(fixtures, f) is { } sensor)
                {
                    cf.CollisionCategories |= sensor.CollisionCategories;
                    cf.CollidesWith |= sensor.CollidesWith;
                }
                if (layout == CircleLayout.Separate && f.Tag is ContactVolume { rider: { } r } host)
                {
                    // The shared fixture taken apart: the solid with its own classes, the trigger on a sensor twin.
                    cf.CollisionCategories = (Category)(1 << host.classIndex);
                    cf.CollidesWith = (Category)host.classMask;
                    var twin = c.CreateFixture(f.Shape.Clone());
                    twin.IsSensor = true;
                    twin.CollisionCategories = (Category)(1 << r.classIndex);
                    twin.CollidesWith = (Category)r.classMask;
                }
            }
            TakeMotion(c, b);
            c.Awake = b.Awake;
            c.Enabled = b.Enabled;
            if (pushOf(b) is { } push)
            {
                raw.AddPush(c, push);
            }
        }
        return raw;
    }

    public World world { get; }

    /// <summary>How a copy lays out a ball's solid circle and its same-sized sensor circle.</summary>
    public enum CircleLayout
    {
        /// <summary>As the source world has them.</summary>
        AsIs,

        /// <summary>One fixture carrying both volumes' filter bits.</summary>
        Shared,

        /// <summary>A fixture each.</summary>
        Separate,
    }

    /// <summary>For a sensor circle, the solid circle of its body with the same radius and centre.</summary>
    private static Fixture? TwinOf(FixtureCollection fixtures, Fixture sensor)
    {
        foreach (var g in fixtures)
        {
            if (!g.IsSensor && SameCircle(g, sensor))
            {
                return g;
            }
        }
        return null;
    }

    private static Fixture? SensorTwinOf(FixtureCollection fixtures, Fixture solid)
    {
        foreach (var g in fixtures)
        {
            if (g.IsSensor && SameCircle(g, solid) && TwinOf(fixtures, g) == solid)
            {
                return g;
            }
        }
        return null;
    }

    private static bool SameCircle(Fixture a, Fixture b) =>
        a.Shape is nkast.Aether.Physics2D.Collision.Shapes.CircleShape ca && b.Shape is nkast.Aether.Physics2D.Collision.Shapes.CircleShape cb
        && ca.Radius == cb.Radius && ca.Position == cb.Position;

    /// <summary>Distinct (layer, contact group) classes among the fixtures of a fresh copy (0 for a twin).</summary>
    public int classCount { get; private set; }

    public int pushedBodies => pushes.Count;

    /// <summary>Adds a body's impulse per step (world units × mass per second).</summary>
    public void AddPush(Body body, AVec impulse) => pushes.Add((body, impulse));

    /// <summary>Each ball's impulse, as the ball's fixed update applies it (impulse, then awake).</summary>
    public void Push()
    {
        for (var i = 0; i < pushes.Count; i++)
        {
            var b = pushes[i].body;
            b.ApplyLinearImpulse(pushes[i].impulse);
            b.Awake = true;
        }
    }

    /// <summary>One step of 0.02 s with each ball's impulse applied first.</summary>
    public void Step()
    {
        Push();
        world.Step(FrameTime.fixedStep);
    }

    /// <summary>A body in <paramref name="world"/> with <paramref name="b"/>'s pose, kind and settings (no fixtures yet).</summary>
    private static Body BodyLike(World world, Body b)
    {
        var c = world.CreateBody(b.Position, b.Rotation, b.BodyType);
        c.SleepingAllowed = b.SleepingAllowed;
        c.IgnoreGravity = b.IgnoreGravity;
        c.LinearDamping = b.LinearDamping;
        c.AngularDamping = b.AngularDamping;
        c.FixedRotation = b.FixedRotation;
        c.IsBullet = b.IsBullet;
        c.IgnoreCCD = b.IgnoreCCD;
        return c;
    }

    /// <summary>A copy of <paramref name="f"/>'s shape and material on <paramref name="c"/>; the caller sets its filter bits.</summary>
    private static Fixture FixtureLike(Body c, Fixture f)
    {
        var cf = c.CreateFixture(f.Shape.Clone());
        cf.IsSensor = f.IsSensor;
        cf.Friction = f.Friction;
        cf.Restitution = f.Restitution;
        return cf;
    }

    /// <summary>Mass, inertia (of a dynamic body with fixtures) and velocities of <paramref name="b"/>, once its fixtures are on <paramref name="c"/>.</summary>
    private static void TakeMotion(Body c, Body b)
    {
        if (b.BodyType == BodyType.Dynamic && b.FixtureList.Count > 0)
        {
            c.Mass = b.Mass;
            c.Inertia = b.Inertia;
        }
        c.LinearVelocity = b.LinearVelocity;
        c.AngularVelocity = b.AngularVelocity;
    }

    private static int ClassOf(List<(int layer, string group)> classes, ContactVolume v)
    {
        var key = (v.node.layer, v.group);
        var cls = classes.IndexOf(key);
        if (cls < 0)
        {
            classes.Add(key);
            cls = classes.Count - 1;
        }
        return cls;
    }

    /// <summary>Whether two contact groups are tested, by the board's own list of pairs.</summary>
    private static bool GroupsMeet(string a, string b)
    {
        if (a == b && a == "")
        {
            return true;
        }
        foreach (var (x, y) in BoardBuilder.groupPairs)
        {
            if ((x == a && y == b) || (x == b && y == a))
            {
                return true;
            }
        }
        return false;
    }
}
