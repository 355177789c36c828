/*
 * Exercises the path of contact, collision and particle events from a ZUCatch sensor to its
 * receiver, in a headless host where physics advances frame by frame. Sensored builds a node with
 * a trigger volume, a recording Owner and a sensor. The tests let frames pass, move a node into or
 * out of reach, and let more frames pass before they read what Owner wrote down. Each recorded
 * string puts the sensor's own kind before the other party's, so the assertions check the order of
 * the arguments as well as the delivery.
 */
using TumbleOrbs.Game.Guns;
using TumbleOrbs.Platform.Loop;
using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Physics;
using TumbleOrbs.Platform.Scene;

namespace TumbleOrbs.Tests.Game.Guns;

public class ZUCatchTests
{
    /// <summary>
    /// Turns each callback into one line of text, so a test can compare content, order and number
    /// of deliveries in a single assertion. The exit line leaves out the other node's name, unlike
    /// the enter line.
    /// </summary>
    private sealed class Owner : ZU_CatchReceiver
    {
        public readonly List<string> calls = new();

        public override void zuOnTriggerEnter(ZUCatch zUCatch, ContactVolume other, EnumCatchType catchType, EnumCatchType catchTypeOther) =>
            calls.Add($"enter {catchType} {catchTypeOther} {other.node.name}");

        public override void zuOnTriggerExit(ZUCatch zUCatch, ContactVolume other, EnumCatchType catchType, EnumCatchType catchTypeOther) =>
            calls.Add($"exit {catchType} {catchTypeOther}");

        public override void zuOnCollisionEnter(CollisionRecord collision, EnumCatchType catchType, EnumCatchType catchTypeOther) =>
            calls.Add($"collide {catchType} {catchTypeOther} {collision.otherNode.name}");

        public override void zuOnParticleColllision(SceneNode? other, EnumCatchType catchType, EnumCatchType catchTypeOther) =>
            calls.Add($"particles {catchType} {catchTypeOther} {other?.name}");

        /// <summary>
        /// The word "none" makes a missing node visible in the recorded text, where a bare null
        /// would leave only a trailing space.
        /// </summary>
        public override void zuOnParticleTrigger(SceneNode? other, EnumCatchType catchType, EnumCatchType catchTypeOther) =>
            calls.Add($"particleTrigger {catchType} {catchTypeOther} {other?.name ?? "none"}");
    }

    /// <summary>
    /// The Owner component is added even when withOwner is false; only the sensor's link to it
    /// stays null, so a test can still assert that nothing reached it. A dynamic node gets a body
    /// without gravity, which keeps it where the test puts it.
    /// </summary>
    private static (HeadlessHost host, SceneNode node, Owner owner, ZUCatch sensor) Sensored(HeadlessHost host, string name, EnumCatchType kind, float x, bool withOwner = true, bool dynamic = false)
    {
        var n = host.engine.CreateRoot(name);
        n.localPosition = new Vec3(x, 0, 0);
        if (dynamic)
        {
            n.AddComponent(new PhysicsBody { useGravity = false });
        }
        // Two such volumes overlap when their centres are less than 1 apart (0.5 + 0.5), which is
        // the figure behind the positions in these tests.
        n.AddComponent(new ContactVolume { radius = 0.5f, isTrigger = true });
        var owner = n.AddComponent(new Owner());
        var sensor = n.AddComponent(new ZUCatch { catchType = kind, zU_CatchReceiver = withOwner ? owner : null });
        return (host, n, owner, sensor);
    }

    [Fact]
    public void A_contact_of_two_sensors_is_delivered_to_each_with_its_own_kind_first()
    {
        using var host = new HeadlessHost();
        var ball = Sensored(host, "ball", EnumCatchType.Ball, 0, dynamic: true);
        var bullet = Sensored(host, "bullet", EnumCatchType.Bullet, 3, dynamic: true);
        host.Frames(2);
        // The centres go from 3 apart to 0.5 apart, below the 1 at which the volumes touch; the
        // later move to 5 ends the contact.
        bullet.node.position = new Vec3(0.5f, 0, 0);
        host.Frames(3);
        Assert.Equal(["enter Ball Bullet bullet"], ball.owner.calls);
        Assert.Equal(["enter Bullet Ball ball"], bullet.owner.calls);
        bullet.node.position = new Vec3(5, 0, 0);
        host.Frames(3);
        Assert.Equal("exit Ball Bullet", ball.owner.calls[^1]);
    }

    [Fact]
    public void Kinds_are_read_when_the_contact_is_delivered()
    {
        using var host = new HeadlessHost();
        var gun = Sensored(host, "gun", EnumCatchType.Gun, 0);
        var ball = Sensored(host, "ball", EnumCatchType.BallStart, 5, dynamic: true);
        host.Frames(2);
        ball.node.position = Vec3.zero;
        host.Frames(2);
        Assert.Equal("enter Gun BallStart ball", gun.owner.calls[^1]);
        ball.sensor.catchType = EnumCatchType.Ball;
        host.Frames(2);
        // The contact is still going on, so a new catchType by itself brings no second delivery.
        Assert.Single(gun.owner.calls);
        // Cycling the sensor's node reports the contact anew, with the new kind.
        ball.node.SetActive(false);
        ball.node.SetActive(true);
        host.Frames(3);
        Assert.Equal("enter Gun Ball ball", gun.owner.calls[^1]);
    }

    [Fact]
    public void A_party_without_a_sensor_is_seen_as_blank()
    {
        using var host = new HeadlessHost();
        var zone = Sensored(host, "zone", EnumCatchType.GameEndLine1, 0);
        var plain = host.engine.CreateRoot("plain");
        // At 0.2 from the zone it overlaps from the start. It has a volume and a body but no
        // ZUCatch, so its kind arrives as Blank.
        plain.localPosition = new Vec3(0.2f, 0, 0);
        plain.AddComponent(new PhysicsBody { useGravity = false });
        plain.AddComponent(new ContactVolume { radius = 0.5f, isTrigger = true });
        host.Frames(3);
        Assert.Equal(["enter GameEndLine1 Blank plain"], zone.owner.calls);
    }

    [Fact]
    public void Solid_collisions_reach_the_owner_with_the_other_body_node()
    {
        using var host = new HeadlessHost();
        var floor = host.engine.CreateRoot("floor");
        floor.localPosition = new Vec3(0, -1, 0);
        floor.AddComponent(new ContactVolume { shape = VolumeShape.Box, size = new Vec2(10, 0.5f) });
        var owner = floor.AddComponent(new Owner());
        floor.AddComponent(new ZUCatch { catchType = EnumCatchType.GameEndLine2, zU_CatchReceiver = owner });
        var ball = host.engine.CreateRoot("rock");
        ball.localPosition = new Vec3(0, 1, 0);
        ball.AddComponent(new PhysicsBody());
        // The body sits on "rock" while the volume and the sensor sit on its child. The expected
        // line therefore proves two things: the reported node is the body's, and the child's Ball
        // kind is not picked up, which leaves Blank.
        var look = ball.AddChild("shell");
        look.AddComponent(new ContactVolume { radius = 0.3f });
        look.AddComponent(new ZUCatch { catchType = EnumCatchType.Ball });
        host.RunSeconds(1.5);
        Assert.Contains("collide GameEndLine2 Blank rock", owner.calls);
    }

    [Fact]
    public void Without_a_live_owner_the_contact_is_dropped()
    {
        using var host = new HeadlessHost();
        var orphan = Sensored(host, "orphan", EnumCatchType.Ball, 0, withOwner: false);
        var gone = Sensored(host, "gone", EnumCatchType.Ball, 0.3f, dynamic: true);
        var other = Sensored(host, "other", EnumCatchType.Bullet, 5, dynamic: true);
        // The sensor keeps its reference to the destroyed component, so this covers a receiver
        // that is set but no longer alive, whereas "orphan" covers one that was not set.
        host.engine.Destroy(gone.owner);
        host.Frames(2);
        other.node.position = new Vec3(0.1f, 0, 0);
        host.Frames(3);
        Assert.Empty(orphan.owner.calls);
        Assert.Empty(gone.owner.calls);
        // At 0.1 the bullet overlaps both silent sensors, and its own two entries prove that the
        // contacts did take place.
        Assert.Equal(2, other.owner.calls.Count);
    }

    [Fact]
    public void Particle_events_reach_their_handlers()
    {
        using var host = new HeadlessHost();
        var target = Sensored(host, "target", EnumCatchType.Ball, 0);
        var emitter = Sensored(host, "emitter", EnumCatchType.Bullet, 10);
        host.Frame();
        // The handlers are called directly, with no particle system running. The emitter stands 10
        // away so that no contact adds lines of its own, and the trigger call names no other
        // party, which gives Blank and "none".
        target.sensor.OnParticleCollision(emitter.node);
        target.sensor.OnParticleTrigger();
        Assert.Equal(["particles Ball Bullet emitter", "particleTrigger Ball Blank none"], target.owner.calls);
    }
}
