using TumbleOrbs.Platform.Loop;
using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Physics;
using TumbleOrbs.Platform.Scene;

namespace TumbleOrbs.Tests.Platform.Scene;

/// <summary>
/// A ball's trigger circle with the centre and radius of its solid circle shares the solid's fixture. Whatever the
/// ball goes through, every node must hear exactly what it hears when each volume has a fixture of its own.
/// </summary>
public sealed class SharedCircleTests
{
    private sealed class StepLog : Component, IContactHandler
    {
        public Func<int>? step;
        public List<string>? into;
        public Action<ContactVolume, ContactVolume>? onEnter;

        public void OnTriggerEnter(ContactVolume own, ContactVolume other)
        {
            into!.Add($"{step!()} {node.name} enter {other.node.name}");
            onEnter?.Invoke(own, other);
        }

        public void OnTriggerExit(ContactVolume own, ContactVolume other) => into!.Add($"{step!()} {node.name} exit {other.node.name}");

        public void OnCollisionEnter(ContactVolume own, CollisionRecord collision) => into!.Add($"{step!()} {node.name} hit {collision.otherNode.name}");
    }

    private sealed class Step : Component
    {
        public int count;

        protected internal override void FixedUpdate(float dt) => count++;
    }

    /// <summary>
    /// Balls fall through zones onto a floor; one zone switches the ball's sensor off and on when entered (as the
    /// board does when a pipe ball turns into a board ball), another moves the sensor to a layer the zones ignore, a
    /// zone seen from that layer moves it back and cycles it inside the last zone; on the floor one ball is destroyed,
    /// one hidden and shown again, one's sensor hidden. Returns every delivery with its step, and where the balls end.
    /// </summary>
    private static (List<string> log, int shared, Vec3[] poses) Play(bool share)
    {
        using var host = new HeadlessHost(1, 1f / 60f);
        var engine = host.engine;
        engine.physics.shareCircles = share;
        var hidden = engine.layers.NameToLayer("hidden");
        engine.layers.SetCollision("hidden", "Default", false);
        engine.physics.SetAllGroupCollisions(false);
        engine.physics.SetGroupCollision("body", "body", true);
        engine.physics.SetGroupCollision("body", "wall", true);
        engine.physics.SetGroupCollision("sensor", "zone", true);
        var clock = engine.CreateRoot("clock").AddComponent(new Step());
        var log = new List<string>();
        StepLog Log(SceneNode n) => n.AddComponent(new StepLog { step = () => clock.count, into = log });

        StepLog Zone(string name, float y, float h, int layer = 0)
        {
            var n = engine.CreateRoot(name);
            n.layer = layer;
            n.position = new Vec3(0, y, 0);
            n.AddComponent(new ContactVolume { shape = VolumeShape.Box, size = new Vec2(8, h), isTrigger = true, group = "zone" });
            return Log(n);
        }

        var floor = engine.CreateRoot("floor");
        floor.AddComponent(new ContactVolume { shape = VolumeShape.Box, size = new Vec2(10, 1), group = "wall" });
        Log(floor);
        var cycle = Zone("cycle", 6, 1);
        var relayer = Zone("relayer", 4, 0.6f);
        Zone("last", 1.6f, 2.2f);
        // Overlapping the last zone, seen only from the hidden layer: brings the sensor back and cycles it, so it
        // meets the last zone it already overlaps as a fresh volume would.
        var restore = Zone("restore", 2.3f, 0.4f, engine.layers.NameToLayer("probe"));
        restore.onEnter = (_, other) =>
        {
            other.node.layer = 0;
            other.node.SetActive(false);
            other.node.SetActive(true);
        };
        var cycled = new HashSet<SceneNode>();
        cycle.onEnter = (_, other) =>
        {
            if (cycled.Add(other.node))
            {
                other.node.SetActive(false);
                other.node.SetActive(true);
            }
        };
        relayer.onEnter = (_, other) => other.node.layer = hidden;

        var balls = new List<SceneNode>();
        for (var i = 0; i < 4; i++)
        {
            var ball = engine.CreateRoot("ball" + i);
            ball.position = new Vec3(-1.5f + i * 1.05f, 8 + i * 0.7f, 0);
            ball.AddComponent(new PhysicsBody { useGravity = true, mass = 1 });
            ball.AddComponent(new ContactVolume { shape = VolumeShape.Circle, radius = 0.5f, group = "body" });
            Log(ball);
            var sensor = ball.AddChild("sensor" + i);
            sensor.AddComponent(new ContactVolume { shape = VolumeShape.Circle, radius = 0.5f, isTrigger = true, group = "sensor" });
            Log(sensor);
            balls.Add(ball);
        }
        host.RunSeconds(2);
        var shared = engine.physics.sharedVolumeCount;
        balls[0].Destroy();
        balls[1].SetActive(false);
        balls[3].childNodes[0].SetActive(false);
        host.RunSeconds(0.5);
        balls[1].SetActive(true);
        host.RunSeconds(1);
        return (log, shared, balls.Skip(1).Select(b => b.position).ToArray());
    }

    [Fact]
    public void Sharing_gives_every_node_the_same_deliveries_at_the_same_steps_and_the_same_motion()
    {
        var (apart, sharedApart, posesApart) = Play(share: false);
        var (together, sharedTogether, posesTogether) = Play(share: true);

        Assert.Equal(0, sharedApart);
        Assert.Equal(4, sharedTogether);
        // The cycled sensor entered the cycling zone twice (once anew after the switch); it reached the last zone
        // only through the restoring one.
        Assert.Equal(2, apart.Count(l => l.EndsWith("sensor2 enter cycle", StringComparison.Ordinal)));
        Assert.Equal(2, apart.Count(l => l.EndsWith("sensor2 exit cycle", StringComparison.Ordinal)));
        Assert.Contains(apart, l => l.EndsWith("sensor0 exit last", StringComparison.Ordinal) || l.EndsWith("sensor0 exit relayer", StringComparison.Ordinal));
        Assert.Contains(apart, l => l.EndsWith("sensor2 enter restore", StringComparison.Ordinal));
        Assert.Contains(apart, l => l.EndsWith("sensor2 enter last", StringComparison.Ordinal));
        Assert.Contains(apart, l => l.EndsWith("sensor3 exit last", StringComparison.Ordinal));
        Assert.Contains(apart, l => l.Contains("hit floor", StringComparison.Ordinal));
        // Within one step the order of deliveries follows the physics library's pair order, which sharing changes.
        static List<string> Sorted(List<string> log) => log.Order(StringComparer.Ordinal).ToList();
        Assert.Equal(Sorted(apart), Sorted(together));
        Assert.Equal(posesApart, posesTogether);
    }
}
