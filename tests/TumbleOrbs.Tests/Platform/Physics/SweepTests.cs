using TumbleOrbs.Platform.Loop;
using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Physics;

namespace TumbleOrbs.Tests.Platform.Physics;

/// <summary>
/// Continuous collision is the physics library's one process-wide switch, which each world sets before it steps: run
/// alone, so no other test's world turns it off between this world's setting and its step.
/// </summary>
[Collection(WholeSessions.name)]
public sealed class SweepTests
{
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Only_a_solid_bullet_is_swept_so_it_stops_at_a_thin_wall_a_plain_body_passes(bool bullet, bool passes)
    {
        using var host = new HeadlessHost(1, FrameTime.fixedStep);
        var wall = host.engine.CreateRoot("wall");
        wall.position = new Vec3(3, 0, 0);
        wall.AddComponent(new ContactVolume { shape = VolumeShape.Box, size = new Vec2(0.05f, 4) });
        var node = host.engine.CreateRoot("shot");
        var body = node.AddComponent(new PhysicsBody { useGravity = false, isBullet = bullet, mass = 0.1f });
        node.AddComponent(new ContactVolume { shape = VolumeShape.Circle, radius = 0.05f });
        host.Frame();
        // 1.8 units a step: far more than the wall and the shot together are thick.
        body.velocity = new Vec2(90, 0);

        host.RunSeconds(0.2);

        Assert.Equal(passes, node.position.x > 3);
    }
}
