using nkast.Aether.Physics2D.Dynamics;
using TumbleOrbs.Game.Level;
using TumbleOrbs.Platform.Loop;
using TumbleOrbs.Platform.Physics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace TumbleOrbs.Bench;

/// <summary>
/// Builds a plain Aether world that goes through the game world's own history: the bodies present when it is made
/// are copied in the game world's order, then every body and fixture the game adds or removes is mirrored in the
/// same order (through the world's add/remove events), and during settling the twin steps in lockstep with the
/// game, with the balls' impulses and the game's own teleports (a moved node's body set to its pose before the
/// step). The game's fixture filters are copied bit for bit, so both worlds reject the same pairs.
/// </summary>
public sealed class WorldTwin
{
    private readonly World source;
    private readonly bool compact;
    private readonly int spreadBytes;
    private readonly Dictionary<Body, Body> bodies = new();
    private readonly Dictionary<Fixture, Fixture> fixtures = new();
    private readonly List<Op> pending = new();
    private readonly List<(Body game, PhysicsBody pb)> teleports = new();
    private readonly List<byte[]> spacers = new();
    private readonly HashSet<Category> knownCategories = new();
    private bool attached;
    private (int bodiesAdded, int bodiesRemoved, int fixturesAdded, int fixturesRemoved, int teleports) counts;

    /// <param name="compact">Queue every mirrored body and fixture until the balls are bound, so the twin's objects
    /// sit together in memory instead of between the game's scene objects.</param>
    /// <param name="spreadBytes">Live filler allocated after each mirrored body (0: none).</param>
    public WorldTwin(World source, bool compact, int spreadBytes)
    {
        if (source.ContactManager.ContactFilter != null)
        {
            throw new InvalidOperationException("The game world filters pairs by callback; its category bits alone do not tell the pairs.");
        }
        this.source = source;
        this.compact = compact;
        this.spreadBytes = spreadBytes;
        raw = new RawBoard(source.Gravity);
        foreach (var b in source.BodyList)
        {
            var twin = NewBody(b, b.Position, b.Rotation);
            foreach (var f in b.FixtureList)
            {
                NewFixture(twin, f);
            }
            CopySettings(b, twin);
            CopyMass(b, twin);
            twin.LinearVelocity = b.LinearVelocity;
            twin.AngularVelocity = b.AngularVelocity;
        }
        source.BodyAdded += OnBodyAdded;
        source.BodyRemoved += OnBodyRemoved;
        source.FixtureAdded += OnFixtureAdded;
        source.FixtureRemoved += OnFixtureRemoved;
        attached = true;
    }

    public RawBoard raw { get; }

    /// <summary>Mirrored operations so far: bodies added, bodies removed, fixtures added, fixtures removed, teleports.</summary>
    public (int bodiesAdded, int bodiesRemoved, int fixturesAdded, int fixturesRemoved, int teleports) ops => counts;

    /// <summary>The balls' own impulse each step, computed as each ball computes it.</summary>
    public void BindBalls(IEnumerable<BallPC> balls)
    {
        Flush();
        foreach (var ball in balls)
        {
            var body = ball.physicsBody?.body;
            if (body == null)
            {
                continue;
            }
            const float dt = FrameTime.fixedStep;
            raw.AddPush(Twin(body), new AVec(0, dt + -ball.addForceDown * dt));
        }
    }

    /// <summary>Before a game frame: finishes mirrored work and notes the bodies the game will move to their node.</summary>
    public void BeforeGameFrame()
    {
        Flush();
        teleports.Clear();
        foreach (var b in source.BodyList)
        {
            if (b.Tag is PhysicsBody pb && pb.poseDirty && pb.body == b)
            {
                teleports.Add((b, pb));
            }
        }
    }

    /// <summary>
    /// After a game frame, the twin's matching step: the balls' impulses (the fixed updates run first), the
    /// fixtures the game rebuilt, the teleports, then one world step.
    /// </summary>
    public void LockstepStep()
    {
        raw.Push();
        Flush();
        SyncAll();
        foreach (var (game, pb) in teleports)
        {
            if (game.World == source && bodies.TryGetValue(game, out var twin))
            {
                // The game set the body to its node's pose before the step and kept that pose as the previous one.
                twin.SetTransform(pb.prevPos, pb.prevRot);
                counts.teleports++;
            }
        }
        teleports.Clear();
        raw.world.Step(FrameTime.fixedStep);
    }

    /// <summary>Stops mirroring; from here on the twin steps on its own.</summary>
    public void Detach()
    {
        Flush();
        if (attached)
        {
            source.BodyAdded -= OnBodyAdded;
            source.BodyRemoved -= OnBodyRemoved;
            source.FixtureAdded -= OnFixtureAdded;
            source.FixtureRemoved -= OnFixtureRemoved;
            attached = false;
        }
    }

    /// <summary>Body pairs whose pose and velocity are bit-equal, out of all pairs, and the largest distance apart.</summary>
    public (int equal, int pairs, float maxDistance, bool sameOrder, bool sameContacts) Compare()
    {
        var equal = 0;
        var pairs = 0;
        var max = 0f;
        var sameOrder = source.BodyList.Count == raw.world.BodyList.Count;
        for (var i = 0; i < source.BodyList.Count; i++)
        {
            var b = source.BodyList[i];
            if (!bodies.TryGetValue(b, out var t))
            {
                sameOrder = false;
                continue;
            }
            if (sameOrder && raw.world.BodyList[i] != t)
            {
                sameOrder = false;
            }
            pairs++;
            if (b.Position == t.Position && b.Rotation == t.Rotation && b.LinearVelocity == t.LinearVelocity && b.AngularVelocity == t.AngularVelocity)
            {
                equal++;
            }
            max = MathF.Max(max, (b.Position - t.Position).Length());
        }
        var sameContacts = source.ContactManager.ContactCount == raw.world.ContactManager.ContactCount;
        var cg = source.ContactManager.ContactList.Next;
        var cr = raw.world.ContactManager.ContactList.Next;
        while (sameContacts && cg != source.ContactManager.ContactList)
        {
            if (!fixtures.TryGetValue(cg.FixtureA, out var fa) || !fixtures.TryGetValue(cg.FixtureB, out var fb) || cr.FixtureA != fa || cr.FixtureB != fb)
            {
                sameContacts = false;
            }
            cg = cg.Next;
            cr = cr.Next;
        }
        return (equal, pairs, max, sameOrder, sameContacts);
    }

    // ------------------------------------------------------------------ mirroring

    private enum OpKind
    {
        AddBody,
        RemoveBody,
        AddFixture,
        RemoveFixture,
    }

    private readonly record struct Op(OpKind kind, Body body, Fixture? fixture, AVec position, float rotation);

    private void OnBodyAdded(World w, Body b) => Enqueue(new Op(OpKind.AddBody, b, null, b.Position, b.Rotation));

    private void OnBodyRemoved(World w, Body b) => Enqueue(new Op(OpKind.RemoveBody, b, null, default, 0));

    private void OnFixtureAdded(World w, Body b, Fixture f) => Enqueue(new Op(OpKind.AddFixture, b, f, default, 0));

    private void OnFixtureRemoved(World w, Body b, Fixture f)
    {
        // A body leaving the world reports its fixtures (still attached) first; the body's removal takes them along.
        if (f.Body != null)
        {
            return;
        }
        Enqueue(new Op(OpKind.RemoveFixture, b, f, default, 0));
    }

    private void Enqueue(Op op)
    {
        // The game sets a new body's or fixture's settings right after creating it, before its next world call,
        // so the previous operation is complete by the time the next one is reported.
        if (!compact)
        {
            Flush();
        }
        pending.Add(op);
    }

    private void Flush()
    {
        for (var i = 0; i < pending.Count; i++)
        {
            Apply(pending[i]);
        }
        pending.Clear();
    }

    private void Apply(Op op)
    {
        switch (op.kind)
        {
            case OpKind.AddBody:
            {
                var twin = NewBody(op.body, op.position, op.rotation);
                CopySettings(op.body, twin);
                counts.bodiesAdded++;
                break;
            }
            case OpKind.RemoveBody:
                if (bodies.Remove(op.body, out var gone))
                {
                    foreach (var f in op.body.FixtureList)
                    {
                        fixtures.Remove(f);
                    }
                    raw.world.Remove(gone);
                    counts.bodiesRemoved++;
                }
                break;
            case OpKind.AddFixture:
            {
                var twin = Twin(op.body);
                CopySettings(op.body, twin);
                NewFixture(twin, op.fixture!);
                CopyMass(op.body, twin);
                counts.fixturesAdded++;
                break;
            }
            case OpKind.RemoveFixture:
                if (fixtures.Remove(op.fixture!, out var tf) && tf.Body is { } owner)
                {
                    owner.Remove(tf);
                    CopyMass(op.body, owner);
                    counts.fixturesRemoved++;
                }
                break;
        }
    }

    private Body NewBody(Body b, AVec position, float rotation)
    {
        var twin = raw.world.CreateBody(position, rotation, b.BodyType);
        bodies[b] = twin;
        if (spreadBytes > 0)
        {
            spacers.Add(new byte[spreadBytes]);
        }
        return twin;
    }

    private void NewFixture(Body twin, Fixture f)
    {
        var tf = twin.CreateFixture(f.Shape.Clone());
        fixtures[f] = tf;
        tf.IsSensor = f.IsSensor;
        tf.Friction = f.Friction;
        tf.Restitution = f.Restitution;
        if (knownCategories.Add(f.CollisionCategories))
        {
            // The game gives a new contact class its bit and then refilters every fixture, in body order.
            SyncFilters();
        }
        else
        {
            tf.CollisionCategories = f.CollisionCategories;
            tf.CollidesWith = f.CollidesWith;
        }
    }

    private Body Twin(Body game) => bodies.TryGetValue(game, out var t) ? t : throw new InvalidOperationException("A game body without a twin.");

    private void SyncFilters()
    {
        foreach (var b in source.BodyList)
        {
            foreach (var f in b.FixtureList)
            {
                if (fixtures.TryGetValue(f, out var tf))
                {
                    tf.CollisionCategories = f.CollisionCategories;
                    tf.CollidesWith = f.CollidesWith;
                }
            }
        }
    }

    // Settings the game changes without a world event (volumes switched, bodies shown or hidden): set only where
    // they differ, so a settled board costs nothing here.
    private void SyncAll()
    {
        foreach (var b in source.BodyList)
        {
            if (!bodies.TryGetValue(b, out var t))
            {
                continue;
            }
            CopySettings(b, t);
            if (b.BodyType != BodyType.Dynamic && (b.Position != t.Position || b.Rotation != t.Rotation))
            {
                t.SetTransform(b.Position, b.Rotation);
                counts.teleports++;
            }
            foreach (var f in b.FixtureList)
            {
                if (fixtures.TryGetValue(f, out var tf))
                {
                    if (tf.IsSensor != f.IsSensor)
                    {
                        tf.IsSensor = f.IsSensor;
                    }
                    tf.Friction = f.Friction;
                    tf.Restitution = f.Restitution;
                    tf.CollisionCategories = f.CollisionCategories;
                    tf.CollidesWith = f.CollidesWith;
                }
            }
        }
    }

    private static void CopySettings(Body b, Body t)
    {
        if (t.SleepingAllowed != b.SleepingAllowed)
        {
            t.SleepingAllowed = b.SleepingAllowed;
        }
        t.IgnoreGravity = b.IgnoreGravity;
        t.LinearDamping = b.LinearDamping;
        t.AngularDamping = b.AngularDamping;
        if (t.FixedRotation != b.FixedRotation)
        {
            t.FixedRotation = b.FixedRotation;
        }
        t.IsBullet = b.IsBullet;
        t.IgnoreCCD = b.IgnoreCCD;
        if (t.Enabled != b.Enabled)
        {
            t.Enabled = b.Enabled;
        }
    }

    private static void CopyMass(Body b, Body t)
    {
        if (b.BodyType == BodyType.Dynamic && b.FixtureList.Count > 0 && (t.Mass != b.Mass || t.Inertia != b.Inertia))
        {
            t.Mass = b.Mass;
            t.Inertia = b.Inertia;
        }
    }
}
