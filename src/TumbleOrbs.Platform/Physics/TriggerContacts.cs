using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Controllers;
using nkast.Aether.Physics2D.Dynamics;

namespace TumbleOrbs.Platform.Physics;

/// <summary>
/// The engine's own trigger contacts. Aether makes a contact object for every fixture pair whose boxes meet and,
/// for a sensor, tests the two shapes each step with a test that allocates (two vertex arrays a pair a step: on a
/// full board, with every ball near the guns' reach circles, the larger part of a frame's garbage). The engine keeps
/// the trigger pairs itself instead and tests them without allocating, while everything the game can see stays as
/// Aether would have it:
/// <list type="bullet">
/// <item>Pairs are found by Aether's own pair finder: the world's broad-phase callback comes here first and passes
/// every pair of two solid fixtures on to Aether; a pair with a trigger is kept here under the checks Aether makes
/// before it makes a contact (same body, already kept, one dynamic body, the fixtures' filters, the world's filter).
/// So a pair is known exactly when Aether would have known it, from the same broad phase in the same state (every
/// fixture is still Aether's, only the contact is not).</item>
/// <item>Each step they are updated where Aether updates contacts, after it has looked for new pairs at the step's
/// start and before it solves (the update runs as a controller of the world): pairs whose filters changed are
/// checked again, pairs whose boxes no longer meet are dropped, and the rest are tested with Aether's own distance
/// test on cached shape proxies, with the same threshold as its overlap test. A pair that starts or stops
/// overlapping is reported as a begin or an end, as Aether's sensor contacts were.</item>
/// <item>Pairs end where Aether's contacts would: a fixture removed, a body switched off or removed
/// (<see cref="PhysicsWorld"/> tells this before it asks Aether).</item>
/// </list>
/// Aether's solid contacts, bodies and broad phase are untouched, so the simulation is the same to the last bit;
/// deliveries are ordered by volume (<see cref="ContactReports"/>), never by the order pairs are kept in.
/// </summary>
internal sealed class TriggerContacts : Controller
{
    /// <summary>One trigger pair, oriented as Aether would have oriented its contact.</summary>
    internal sealed class Pair
    {
        public Fixture a = null!;
        public Fixture b = null!;
        public int childA;
        public int childB;
        public bool touching;
        public bool filterFlag;

        // Where the pair sits in the world's list, and its links in its two fixtures' lists (removal without a search,
        // and no list to grow).
        public int index;
        public Pair? nextA;
        public Pair? prevA;
        public Pair? nextB;
        public Pair? prevB;

        public Fixture Other(Fixture f) => a == f ? b : a;

        public Pair? Next(Fixture f) => a == f ? nextA : nextB;
    }

    /// <summary>A fixture's kept pairs (a list through the pairs themselves), and its shape's proxy for the distance test (made once).</summary>
    private sealed class FixtureEntry
    {
        public Pair? head;
        public int count;
        public DistanceProxy proxy;
        public bool hasProxy;

        public void Link(Fixture f, Pair p)
        {
            if (p.a == f)
            {
                p.prevA = null;
                p.nextA = head;
            }
            else
            {
                p.prevB = null;
                p.nextB = head;
            }
            if (head != null)
            {
                SetPrev(head, f, p);
            }
            head = p;
            count++;
        }

        public void Unlink(Fixture f, Pair p)
        {
            var (prev, next) = p.a == f ? (p.prevA, p.nextA) : (p.prevB, p.nextB);
            if (prev == null)
            {
                head = next;
            }
            else if (prev.a == f)
            {
                prev.nextA = next;
            }
            else
            {
                prev.nextB = next;
            }
            if (next != null)
            {
                SetPrev(next, f, prev);
            }
            count--;
        }

        private static void SetPrev(Pair p, Fixture f, Pair? prev)
        {
            if (p.a == f)
            {
                p.prevA = prev;
            }
            else
            {
                p.prevB = prev;
            }
        }
    }

    /// <summary>At most this many circle sizes share proxies (a ball growing through a tween would make a size a step).</summary>
    private const int sharedCircleSizes = 64;

    /// <summary>The distance under which Aether's overlap test calls two shapes overlapping (ten of its epsilons, as it writes it).</summary>
    internal const float overlapLimit = 1.1920929E-06f;

    private readonly PhysicsWorld owner;
    private readonly ContactManager manager;
    private readonly BroadphaseDelegate libraryPairs;
    private readonly BroadphaseDelegate ownPairs;
    private readonly List<Pair> all = new();
    private readonly Stack<Pair> freePairs = new();
    private readonly Dictionary<Fixture, FixtureEntry> fixtures = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<FixtureEntry> freeEntries = new();
    private readonly Dictionary<(float x, float y, float r), DistanceProxy> circleProxies = new();
    private bool active;

    public TriggerContacts(PhysicsWorld owner, World world)
    {
        this.owner = owner;
        manager = world.ContactManager;
        libraryPairs = manager.OnBroadphaseCollision;
        ownPairs = OnPair;
        world.Add(this);
    }

    /// <summary>Whether trigger pairs are kept here (true) or left to Aether's sensor contacts (false, for comparisons).</summary>
    public bool isActive
    {
        get => active;
        set
        {
            active = value;
            manager.OnBroadphaseCollision = value ? ownPairs : libraryPairs;
        }
    }

    /// <summary>Trigger pairs kept now (the pairs whose boxes meet).</summary>
    public int count => all.Count;

    // ------------------------------------------------------------------ pairs found

    private void OnPair(int proxyIdA, int proxyIdB)
    {
        var broadPhase = manager.BroadPhase;
        var proxyA = broadPhase.GetProxy(proxyIdA);
        var proxyB = broadPhase.GetProxy(proxyIdB);
        var fixtureA = proxyA.Fixture;
        var fixtureB = proxyB.Fixture;
        if (!fixtureA.IsSensor && !fixtureB.IsSensor)
        {
            libraryPairs(proxyIdA, proxyIdB);
            return;
        }
        var indexA = proxyA.ChildIndex;
        var indexB = proxyB.ChildIndex;
        var bodyA = fixtureA.Body;
        var bodyB = fixtureB.Body;
        if (bodyA == bodyB || Find(fixtureA, indexA, fixtureB, indexB))
        {
            return;
        }
        // The engine makes no joints, so Aether's body rule is only this: at least one of them is dynamic.
        if (bodyA.BodyType != BodyType.Dynamic && bodyB.BodyType != BodyType.Dynamic)
        {
            return;
        }
        if (!FiltersMeet(fixtureA, fixtureB) || (manager.ContactFilter is { } filter && !filter(fixtureA, fixtureB)))
        {
            return;
        }
        // Aether's contact puts the shape of the higher type first (a box before a circle); the distance test is
        // run in that order, so its result is the library's to the last bit.
        var typeA = fixtureA.Shape.ShapeType;
        var typeB = fixtureB.Shape.ShapeType;
        if ((typeA >= typeB || (typeA == ShapeType.Edge && typeB == ShapeType.Polygon)) && (typeB != ShapeType.Edge || typeA != ShapeType.Polygon))
        {
            Add(fixtureA, indexA, fixtureB, indexB);
        }
        else
        {
            Add(fixtureB, indexB, fixtureA, indexA);
        }
    }

    /// <summary>Aether's own filter rule for two fixtures (collision group first, then categories).</summary>
    private static bool FiltersMeet(Fixture a, Fixture b)
    {
        if (a.CollisionGroup != 0 && a.CollisionGroup == b.CollisionGroup)
        {
            return a.CollisionGroup > 0;
        }
        return (a.CollidesWith & b.CollisionCategories) != Category.None && (b.CollidesWith & a.CollisionCategories) != Category.None;
    }

    private bool Find(Fixture a, int childA, Fixture b, int childB)
    {
        if (!fixtures.TryGetValue(a, out var ea) || !fixtures.TryGetValue(b, out var eb))
        {
            return false;
        }
        var (entry, own) = ea.count <= eb.count ? (ea, a) : (eb, b);
        var other = own == a ? b : a;
        var ownChild = own == a ? childA : childB;
        var otherChild = own == a ? childB : childA;
        for (var p = entry.head; p != null; p = p.Next(own))
        {
            if ((p.a == own && p.childA == ownChild && p.b == other && p.childB == otherChild)
                || (p.b == own && p.childB == ownChild && p.a == other && p.childA == otherChild))
            {
                return true;
            }
        }
        return false;
    }

    private void Add(Fixture a, int childA, Fixture b, int childB)
    {
        var p = freePairs.Count > 0 ? freePairs.Pop() : new Pair();
        p.a = a;
        p.b = b;
        p.childA = childA;
        p.childB = childB;
        p.touching = false;
        p.filterFlag = false;
        p.index = all.Count;
        all.Add(p);
        Entry(a).Link(a, p);
        Entry(b).Link(b, p);
    }

    private FixtureEntry Entry(Fixture f)
    {
        if (!fixtures.TryGetValue(f, out var e))
        {
            e = freeEntries.Count > 0 ? freeEntries.Pop() : new FixtureEntry();
            fixtures.Add(f, e);
        }
        return e;
    }

    // ------------------------------------------------------------------ the step's update

    /// <summary>Runs inside Aether's step, after its search for new pairs and before its own contacts are updated.</summary>
    public override void Update(float dt)
    {
        var broadPhase = manager.BroadPhase;
        var i = 0;
        while (i < all.Count)
        {
            var p = all[i];
            var bodyA = p.a.Body;
            var bodyB = p.b.Body;
            if (!bodyA.Enabled || !bodyB.Enabled)
            {
                i++;
                continue;
            }
            if (p.filterFlag)
            {
                if ((bodyA.BodyType != BodyType.Dynamic && bodyB.BodyType != BodyType.Dynamic)
                    || !FiltersMeet(p.a, p.b)
                    || (manager.ContactFilter is { } filter && !filter(p.a, p.b)))
                {
                    Destroy(p); // the last pair moved into slot i
                    continue;
                }
                p.filterFlag = false;
            }
            var activeA = bodyA.Awake && bodyA.BodyType != BodyType.Static;
            var activeB = bodyB.Awake && bodyB.BodyType != BodyType.Static;
            if (!activeA && !activeB)
            {
                i++;
                continue;
            }
            if (!broadPhase.TestOverlap(p.a.Proxies[p.childA].ProxyId, p.b.Proxies[p.childB].ProxyId))
            {
                Destroy(p);
                continue;
            }
            var touching = Overlap(p, bodyA, bodyB);
            var was = p.touching;
            p.touching = touching;
            if (touching != was)
            {
                owner.RecordContact(p.a, p.b, begin: touching);
            }
            i++;
        }
    }

    /// <summary>Aether's overlap test (its distance test with radii, under ten epsilons) without making proxies anew.</summary>
    private bool Overlap(Pair p, Body bodyA, Body bodyB)
    {
        if (p.a.Shape is CircleShape circleA && p.b.Shape is CircleShape circleB)
        {
            bodyA.GetTransform(out var xfA);
            bodyB.GetTransform(out var xfB);
            return CirclesOverlap(circleA, ref xfA, circleB, ref xfB);
        }
        var input = new DistanceInput
        {
            ProxyA = ProxyOf(p.a, p.childA),
            ProxyB = ProxyOf(p.b, p.childB),
            UseRadii = true,
        };
        bodyA.GetTransform(out input.TransformA);
        bodyB.GetTransform(out input.TransformB);
        Distance.ComputeDistance(out var output, out _, input);
        return output.Distance < overlapLimit;
    }

    /// <summary>
    /// Aether's overlap test for two circles, step by step as its distance test takes it for two one-point shapes (the
    /// centres placed by the same transform, their distance as its vectors measure it, the radii taken off the same
    /// way), so the answer is the library's to the last bit, at a fraction of the cost.
    /// </summary>
    internal static bool CirclesOverlap(CircleShape a, ref Transform xfA, CircleShape b, ref Transform xfB)
    {
        var centreA = a.Position;
        var centreB = b.Position;
        var pointA = Transform.Multiply(ref centreA, ref xfA);
        var pointB = Transform.Multiply(ref centreB, ref xfB);
        var distance = (pointA - pointB).Length();
        var radii = a.Radius + b.Radius;
        if (distance > radii && distance > nkast.Aether.Physics2D.Settings.Epsilon)
        {
            return distance - radii < overlapLimit;
        }
        return true;
    }

    private DistanceProxy ProxyOf(Fixture f, int child)
    {
        var e = fixtures[f];
        if (!e.hasProxy)
        {
            // Circles of one size share a proxy (a ball's is made once per size, not once per ball).
            if (f.Shape is CircleShape c && child == 0)
            {
                var key = (c.Position.X, c.Position.Y, c.Radius);
                if (!circleProxies.TryGetValue(key, out e.proxy))
                {
                    e.proxy = new DistanceProxy(f.Shape, child);
                    if (circleProxies.Count < sharedCircleSizes)
                    {
                        circleProxies.Add(key, e.proxy);
                    }
                }
            }
            else
            {
                e.proxy = new DistanceProxy(f.Shape, child);
            }
            e.hasProxy = true;
        }
        return e.proxy;
    }

    // ------------------------------------------------------------------ pairs that end

    private void Destroy(Pair p)
    {
        if (p.touching)
        {
            p.touching = false;
            owner.RecordContact(p.a, p.b, begin: false);
        }
        var last = all.Count - 1;
        if (p.index != last)
        {
            var moved = all[last];
            all[p.index] = moved;
            moved.index = p.index;
        }
        all.RemoveAt(last);
        fixtures[p.a].Unlink(p.a, p);
        fixtures[p.b].Unlink(p.b, p);
        p.a = null!;
        p.b = null!;
        p.nextA = p.prevA = p.nextB = p.prevB = null;
        freePairs.Push(p);
    }

    /// <summary>The fixture leaves Aether (removed, or its body switched off or removed): its pairs end, touching ones reported.</summary>
    public void FixtureGone(Fixture f)
    {
        if (!fixtures.TryGetValue(f, out var e))
        {
            return;
        }
        while (e.head != null)
        {
            Destroy(e.head);
        }
        fixtures.Remove(f);
        e.hasProxy = false;
        e.proxy = default;
        freeEntries.Push(e);
    }

    /// <summary>Every fixture of the body leaves Aether's contacts (the body is switched off or removed).</summary>
    public void BodyGone(Body body)
    {
        var list = body.FixtureList;
        for (var i = 0; i < list.Count; i++)
        {
            FixtureGone(list[i]);
        }
    }

    /// <summary>The fixture's filter is about to change: its pairs are checked again at the next update, as Aether flags its contacts.</summary>
    public void Refiltered(Fixture f)
    {
        if (fixtures.TryGetValue(f, out var e))
        {
            for (var p = e.head; p != null; p = p.Next(f))
            {
                p.filterFlag = true;
            }
        }
    }

    /// <summary>
    /// The shared fixture of <paramref name="host"/>: its touching pairs with triggers the solid itself does not meet
    /// (its rider's) are marked not touching, silently, so they begin anew at the next update.
    /// </summary>
    public void Untouch(ContactVolume host, Fixture f)
    {
        if (!fixtures.TryGetValue(f, out var e))
        {
            return;
        }
        for (var p = e.head; p != null; p = p.Next(f))
        {
            var other = p.Other(f);
            if (p.touching && other.IsSensor && other.Tag is ContactVolume q && !PhysicsWorld.Meets(host, q))
            {
                p.touching = false;
            }
        }
    }
}
