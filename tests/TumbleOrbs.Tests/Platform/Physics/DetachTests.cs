/*
 * Checks that a node detached from the scene, and not destroyed, also drops out of the physics
 * world.
 */
using TumbleOrbs.Platform.Loop;
using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Physics;

namespace TumbleOrbs.Tests.Platform.Physics;

public class DetachTests
{
    [Fact]
    public void A_node_taken_out_of_the_scene_leaves_the_physics_world()
    {
        using var host = new HeadlessHost();
        var holder = host.engine.CreateRoot("holder");
        var ball = holder.AddChild("ball");
        var body = ball.AddComponent(new PhysicsBody { useGravity = false });
        ball.AddComponent(new ContactVolume { radius = 0.5f, isTrigger = true });
        var zone = host.engine.CreateRoot("zone");
        zone.AddComponent(new ContactVolume { radius = 2f, isTrigger = true });
        host.Frames(3);
        Assert.True(body.isLive);
        Assert.True(host.engine.physics.contactCount > 0);

        // A null parent takes the node out of the scene instead of making it a root. Ball and zone
        // still overlap at the origin, so only the detachment can end the contact.
        ball.SetParent(null);
        host.Frames(2);
        Assert.False(body.isLive);
        Assert.Equal(0, host.engine.physics.contactCount);
        Assert.DoesNotContain(host.engine.physics.QueryPoint(Vec2.zero), v => v.node == ball);
    }
}
