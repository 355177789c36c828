using System.Runtime.CompilerServices;
using TumbleOrbs.Platform.Loop;
using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Physics;
using TumbleOrbs.Platform.Scene;

namespace TumbleOrbs.Tests.Platform.Physics;

public class ReleaseTests
{
    /// <summary>
    /// The physics library keeps removed bodies and fixtures in its scratch arrays and free tree nodes until they
    /// are overwritten; a destroyed node must not be kept alive through them.
    /// </summary>
    [Fact]
    public void Destroyed_bodies_and_volumes_keep_nothing_of_the_scene_alive()
    {
        using var host = new HeadlessHost();
        var floor = host.engine.CreateRoot("floor");
        floor.AddComponent(new ContactVolume { shape = VolumeShape.Box, size = new Vec2(40, 1) });
        var gone = Pile(host, 12);
        host.Frames(3);
        Assert.Equal(1, host.engine.physics.bodyCount);

        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        Assert.Equal(0, gone.Count(w => w.TryGetTarget(out _)));
    }

    /// <summary>Balls with a trigger each, piled on the floor (so they touch and are solved together), then destroyed.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<WeakReference<SceneNode>> Pile(HeadlessHost host, int count)
    {
        var refs = new List<WeakReference<SceneNode>>();
        var balls = new List<SceneNode>();
        for (var i = 0; i < count; i++)
        {
            var ball = host.engine.CreateRoot("ball");
            ball.position = new Vec3(i % 4 - 1.5f, 1 + i / 4, 0);
            ball.AddComponent(new PhysicsBody());
            ball.AddComponent(new ContactVolume { radius = 0.45f });
            var sensor = ball.AddChild("sensor");
            sensor.AddComponent(new ContactVolume { radius = 0.6f, isTrigger = true });
            refs.Add(new WeakReference<SceneNode>(ball));
            refs.Add(new WeakReference<SceneNode>(sensor));
            balls.Add(ball);
        }
        host.RunSeconds(2);
        Assert.True(host.engine.physics.contactCount > 0);
        foreach (var b in balls)
        {
            b.Destroy();
        }
        host.Frame();
        return refs;
    }
}
