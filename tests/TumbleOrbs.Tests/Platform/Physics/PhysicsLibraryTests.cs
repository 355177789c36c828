using nkast.Aether.Physics2D.Dynamics;
using TumbleOrbs.Platform.Loop;
using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Physics;
using TumbleOrbs.Platform.Scene;

namespace TumbleOrbs.Tests.Platform.Physics;

/// <summary>
/// What the physics relies on inside Aether.Physics2D beyond its public surface. A new version of the library that
/// changes it must fail here, by name, rather than make a ball's sensor hear its contacts a step late.
/// </summary>
public sealed class PhysicsLibraryTests
{
    private sealed class EnterLog : Component, IContactHandler
    {
        public int? enteredAtStep;
        public Func<int> step = () => 0;

        public void OnTriggerEnter(ContactVolume own, ContactVolume other) => enteredAtStep ??= step();
    }

    private sealed class StepCount : Component
    {
        public int count;

        protected internal override void FixedUpdate(float dt) => count++;
    }

    [Fact]
    public void The_worlds_private_new_fixture_flag_is_still_there_and_a_bool()
    {
        var field = SharedCircles.newFixtureFlag;
        Assert.NotNull(field);
        Assert.Equal(typeof(World), field!.DeclaringType);
        Assert.Equal(typeof(bool), field.FieldType);
    }

    /// <summary>
    /// A ball rests inside a zone; its sensor is added afterwards. Riding on the ball's circle or with a fixture of its
    /// own, the sensor must hear the zone after the first step that follows (the library looks for a new fixture's pairs
    /// at the start of the step; a shared fixture only gets that through the flag).
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_sensor_added_inside_a_zone_hears_it_after_the_next_step_whether_it_shares_or_not(bool share)
    {
        using var host = new HeadlessHost(1, FrameTime.fixedStep);
        var engine = host.engine;
        engine.physics.shareCircles = share;
        engine.physics.gravity = Vec2.zero;
        engine.physics.SetAllGroupCollisions(false);
        engine.physics.SetGroupCollision("sensor", "zone", true);
        var steps = engine.CreateRoot("steps").AddComponent(new StepCount());
        var zone = engine.CreateRoot("zone");
        zone.AddComponent(new ContactVolume { shape = VolumeShape.Box, size = new Vec2(4, 4), isTrigger = true, group = "zone" });
        var ball = engine.CreateRoot("ball");
        ball.AddComponent(new PhysicsBody { useGravity = false });
        ball.AddComponent(new ContactVolume { shape = VolumeShape.Circle, radius = 0.5f, group = "body" });
        host.Frames(3);

        var sensor = ball.AddChild("sensor");
        var log = sensor.AddComponent(new EnterLog());
        var before = steps.count;
        log.step = () => steps.count - before;
        sensor.AddComponent(new ContactVolume { shape = VolumeShape.Circle, radius = 0.5f, isTrigger = true, group = "sensor" });
        host.Frames(3);

        Assert.Equal(share ? 1 : 0, engine.physics.sharedVolumeCount);
        Assert.Equal(1, log.enteredAtStep);
    }
}
