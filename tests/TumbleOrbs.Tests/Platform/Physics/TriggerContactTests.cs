/*
 * Plays scripted scenes twice, once with the engine's own trigger contacts and once with the
 * library's, and requires identical report lists. Play sets up a fresh host and hands a Board to
 * the chosen script, which builds nodes and advances frames while every node's log writes to one
 * shared list. A separate test compares the engine's circle test with the library's on many random
 * pairs, gathered around the distance where the answer flips.
 */
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using TumbleOrbs.Platform.Loop;
using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Physics;
using TumbleOrbs.Platform.Scene;

using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace TumbleOrbs.Tests.Platform.Physics;

/// <summary>
/// The engine keeps the trigger contacts itself instead of leaving them to the physics library's sensor contacts.
/// Every case is played twice, once each way, and must hear the same reports at the same steps in the same order.
/// </summary>
public sealed class TriggerContactTests
{
    /// <summary>Writes every report its node gets, with the step it came after.</summary>
    private sealed class Log : Component, IContactHandler
    {
        /// <summary>
        /// One list is shared by all nodes of a play, so the order of reports between different
        /// nodes is compared too.
        /// </summary>
        public List<string> lines = null!;
        /// <summary>
        /// Replaced when the node is built by a function that reads the engine's step count at the
        /// moment of the report.
        /// </summary>
        public Func<long> step = () => 0;

        public void OnTriggerEnter(ContactVolume own, ContactVolume other) => lines.Add($"{step()} {node.name} enter {other.node.name}");

        public void OnTriggerExit(ContactVolume own, ContactVolume other) => lines.Add($"{step()} {node.name} exit {other.node.name}");

        public void OnCollisionEnter(ContactVolume own, CollisionRecord collision) => lines.Add($"{step()} {node.name} hit {collision.otherNode.name}");
    }

    private sealed class Board(HeadlessHost host, List<string> lines)
    {
        public Engine engine => host.engine;

        public SceneNode Node(string name, float x, float y, SceneNode? parent = null)
        {
            var n = parent == null ? engine.CreateRoot(name) : parent.AddChild(name);
            // A local position, so a sensor made at (0, 0) under a ball sits on the ball's centre
            // wherever the ball is.
            n.localPosition = new Vec3(x, y, 0);
            var log = n.AddComponent(new Log { lines = lines });
            log.step = () => engine.time.stepCount;
            return n;
        }

        /// <summary>A ball as the game makes one: a body, its solid circle, and a sensor circle on a child (sharing the solid's circle).</summary>
        public SceneNode Ball(string name, float x, float y, float vx = 0, float vy = 0)
        {
            var n = Node(name, x, y);
            var body = n.AddComponent(new PhysicsBody { useGravity = false });
            // Play pairs the body group only with itself, so this solid never reports a zone; zone
            // reports for a ball come from its sensor.
            n.AddComponent(new ContactVolume { radius = 0.5f, group = "body" });
            var sensor = Node(name + ".sensor", 0, 0, n);
            sensor.AddComponent(new ContactVolume { radius = 0.5f, isTrigger = true, group = "sensor" });
            body.velocity = new Vec2(vx, vy);
            return n;
        }

        public SceneNode Zone(string name, float x, float y, float w, float h)
        {
            var n = Node(name, x, y);
            n.AddComponent(new ContactVolume { shape = VolumeShape.Box, size = new Vec2(w, h), isTrigger = true, group = "zone" });
            return n;
        }

        public SceneNode Reach(string name, float x, float y, float r)
        {
            var n = Node(name, x, y);
            n.AddComponent(new ContactVolume { radius = r, isTrigger = true, group = "zone" });
            return n;
        }

        /// <summary>A flying trigger on a body of its own (a bullet), dynamic or kinematic.</summary>
        public SceneNode Bullet(string name, float x, float y, float vx, float vy, BodyKind kind = BodyKind.Dynamic)
        {
            var n = Node(name, x, y);
            var body = n.AddComponent(new PhysicsBody { useGravity = false, kind = kind, isBullet = true });
            // Being in the zone group, a bullet can meet sensors and also other zones, since Play
            // pairs that group with itself.
            n.AddComponent(new ContactVolume { radius = 0.1f, isTrigger = true, group = "zone" });
            body.velocity = new Vec2(vx, vy);
            return n;
        }

        public void Frames(int n) => host.Frames(n);
    }

    /// <summary>Scripts that reach each way a trigger contact begins or ends.</summary>
    private static readonly Dictionary<string, Action<Board>> cases = new()
    {
        ["a ball passes a box, a circle and a bullet"] = b =>
        {
            b.Zone("box", 0, 0, 2, 0.5f);
            b.Reach("reach", 0, 3, 1.2f);
            // Ball and bullet both reach (0, 3) after 2 s (6 units at 3 a second), inside the
            // reach circle, so several contacts overlap in time there. The 240 frames of 0.02 s
            // last 4.8 s, enough for both to leave again.
            b.Ball("ball", 0, -3, vy: 3);
            b.Bullet("bullet", -6, 3, 3, 0);
            b.Frames(240);
        },
        ["a filter opens and closes while the shapes overlap"] = b =>
        {
            var ball = b.Ball("ball", 0, 0);
            b.Reach("reach", 0.3f, 0, 1);
            var off = b.engine.layers.NameToLayer("off");
            b.engine.layers.SetCollision("off", "Default", false);
            ball.layer = off;
            ball.childNodes[0].layer = off;
            b.Frames(5);
            // The ball's layer goes back one frame before its sensor's, so both ways of keeping
            // contacts must agree on which of the two changes starts the contact.
            ball.layer = 0;
            b.Frames(1);
            ball.childNodes[0].layer = 0;
            b.Frames(5);
            ball.childNodes[0].layer = off;
            b.Frames(5);
        },
        ["a volume is switched off and on, a node hidden and shown while touching"] = b =>
        {
            var ball = b.Ball("ball", 0, 0);
            var reach = b.Reach("reach", 0.3f, 0, 1);
            b.Zone("box", 0, 0, 3, 3);
            b.Frames(3);
            reach.GetComponent<ContactVolume>()!.enabled = false;
            b.Frames(2);
            reach.GetComponent<ContactVolume>()!.enabled = true;
            b.Frames(2);
            // Hides only the sensor's node; further down the whole ball is hidden, which takes the
            // sensor with it.
            ball.childNodes[0].SetActive(false);
            b.Frames(2);
            ball.childNodes[0].SetActive(true);
            b.Frames(2);
            ball.SetActive(false);
            b.Frames(2);
            ball.SetActive(true);
            b.Frames(3);
        },
        ["volumes are destroyed, moved and resized while touching"] = b =>
        {
            var ball = b.Ball("ball", 0, 0);
            var other = b.Ball("other", 5, 0);
            var reach = b.Reach("reach", 0.3f, 0, 1);
            var box = b.Zone("box", 0, 0, 3, 3);
            b.Frames(3);
            // The box leaves the ball and lands on the other one in a single move, so one contact
            // ends and another begins.
            box.position = new Vec3(5, 0, 0);
            b.Frames(2);
            reach.localScale = new Vec3(3, 3, 1);
            b.Frames(2);
            // The reach circle shrinks to radius 0.2 but still touches the ball: the distance is
            // 0.3 and the radii add up to 0.7.
            reach.localScale = new Vec3(0.2f, 0.2f, 1);
            b.Frames(2);
            // Three nodes go in the same frame, which puts the order of their contact ends to the
            // test.
            other.Destroy();
            box.Destroy();
            ball.childNodes[0].Destroy();
            b.Frames(2);
            ball.position = new Vec3(0.2f, 0.1f, 0);
            b.Frames(2);
        },
        ["a sensor joins its ball inside a zone, kinematic and dynamic bullets pass"] = b =>
        {
            b.Zone("box", 0, 0, 3, 3);
            // Built by hand instead of with Ball, because the sensor has to arrive later, when the
            // ball already rests inside the box.
            var ball = b.Node("ball", 0, 0);
            ball.AddComponent(new PhysicsBody { useGravity = false });
            ball.AddComponent(new ContactVolume { radius = 0.5f, group = "body" });
            b.Frames(3);
            b.Node("ball.sensor", 0, 0, ball).AddComponent(new ContactVolume { radius = 0.5f, isTrigger = true, group = "sensor" });
            // Both bullets start 3 units out at speed 4, so they cross the ball's centre together
            // after 0.75 s and are 5 units past the start side's opposite by the end of 2 s.
            b.Bullet("kinematic", -3, 0, 4, 0, BodyKind.Kinematic);
            b.Bullet("dynamic", 0, -3, 0, 4);
            b.Frames(100);
        },
    };

    /// <summary>
    /// Plays one case on a host of its own and returns its lines. The settings are made before the
    /// script builds any node, and only the choice of who keeps the trigger contacts differs
    /// between the two plays.
    /// </summary>
    private static List<string> Play(string name, bool own)
    {
        var lines = new List<string>();
        using var host = new HeadlessHost(3, FrameTime.fixedStep);
        var physics = host.engine.physics;
        physics.ownTriggerContacts = own;
        physics.gravity = Vec2.zero;
        physics.SetAllGroupCollisions(false);
        physics.SetGroupCollision("sensor", "zone", true);
        physics.SetGroupCollision("zone", "zone", true);
        physics.SetGroupCollision("body", "body", true);
        cases[name](new Board(host, lines));
        return lines;
    }

    public static TheoryData<string> Cases() => new(cases.Keys);

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_engines_trigger_contacts_report_what_the_librarys_sensor_contacts_reported(string name)
    {
        var library = Play(name, own: false);
        var own = Play(name, own: true);
        // Two empty lists would be equal as well, so a script that no longer causes any contact
        // must fail here.
        Assert.NotEmpty(library);
        Assert.Equal(library, own);
    }

    /// <summary>
    /// The engine's circle test against the library's own overlap test: random circles, turned and placed at random,
    /// half of them set to touch, or to stand off by the test's own limit, within a few units in the last place (where a test that rounds differently parts).
    /// </summary>
    [Fact]
    public void The_circle_test_answers_as_the_librarys_overlap_test_to_the_last_bit()
    {
        // The fixed seed gives the same circles on every run, so a failure can be repeated.
        var random = new Random(5);
        var agreed = (overlap: 0, apart: 0);
        for (var i = 0; i < 200_000; i++)
        {
            var a = new CircleShape(0.05f + (float)random.NextDouble() * 6, 1) { Position = new AVec((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f) };
            var b = new CircleShape(0.05f + (float)random.NextDouble() * 6, 1) { Position = i % 3 == 0 ? AVec.Zero : new AVec((float)random.NextDouble() - 0.5f, 0) };
            var xfA = new Transform(new AVec((float)random.NextDouble() * 20 - 10, (float)random.NextDouble() * 20 - 10), (float)random.NextDouble() * 7);
            var angle = (float)(random.NextDouble() * Math.Tau);
            // The second centre at the first's plus a distance near the radii's sum, nudged by a few ulps either way.
            var reach = a.Radius + b.Radius;
            // A quarter of the pairs falls in each branch. Two spread the distance from 0.5 to 1.5
            // times the radii's sum, with every 200th pair on the same centre. The other two sit
            // within 6 units in the last place of the sum, or within 12 of the sum plus the limit;
            // the upper bound of Next is exclusive, hence 7 and 13.
            var distance = (i % 4) switch
            {
                0 => i % 200 == 0 ? 0 : reach * (float)(0.5 + random.NextDouble()),
                1 => BitIncrement(reach, random.Next(-6, 7)),
                2 => reach * (float)(0.5 + random.NextDouble()),
                _ => BitIncrement(reach + TriggerContacts.overlapLimit, random.Next(-12, 13)),
            };
            var centreA = Transform.Multiply(a.Position, ref xfA);
            var target = centreA + new AVec(MathF.Cos(angle), MathF.Sin(angle)) * distance;
            var rotationB = (float)random.NextDouble() * 7;
            // The rotation is set first with no offset, so the circle's turned local centre can be
            // subtracted from the target; the offset that remains puts the second centre on the
            // target, up to rounding.
            var xfB = new Transform(AVec.Zero, rotationB);
            xfB.p = target - Transform.Multiply(b.Position, ref xfB);
            var library = Collision.TestOverlap(a, 0, b, 0, ref xfA, ref xfB);
            Assert.Equal(library, TriggerContacts.CirclesOverlap(a, ref xfA, b, ref xfB));
            agreed = library ? (agreed.overlap + 1, agreed.apart) : (agreed.overlap, agreed.apart + 1);
        }
        // Both answers must occur in more than a fifth of the 200,000 pairs, otherwise the
        // agreement would say little about one of them.
        Assert.True(agreed.overlap > 40_000 && agreed.apart > 40_000, $"{agreed}");
    }

    /// <summary>
    /// Moves x by the given number of neighbouring float values, up for a positive count and down
    /// for a negative one. At most one of the loops runs, and a count of zero returns x unchanged.
    /// </summary>
    private static float BitIncrement(float x, int ulps)
    {
        for (; ulps > 0; ulps--)
        {
            x = MathF.BitIncrement(x);
        }
        for (; ulps < 0; ulps++)
        {
            x = MathF.BitDecrement(x);
        }
        return x;
    }
}
