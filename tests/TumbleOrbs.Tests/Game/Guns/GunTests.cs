/*
 * Checks how a gun picks, turns to and fires at balls, how its level sets reach and interval, and
 * when its bullets disappear. Most tests take a game with one gun on the first board slot and stop
 * the pipe, so the only balls are those they place themselves. A ball put within reach is found by
 * the gun, while balls outside it are written into the gun's list by hand to fix the order of
 * targets. Shots are seen by counting bullets under the level node and by comparing the gun's up
 * direction with the line to the ball.
 */
using TumbleOrbs.Balance;
using TumbleOrbs.Game.Guns;
using TumbleOrbs.Game.Level;
using TumbleOrbs.Platform.Mathematics;

namespace TumbleOrbs.Tests.Game.Guns;

public class GunTests
{
    /// <summary>A game with one gun of <paramref name="level"/> on receiver 0 and the pipe stream held back.</summary>
    private static (GameHarness g, GunPC gun) OneGun(int level = 0)
    {
        // The caller owns the returned game and must dispose it, which is why the tests bind it to
        // a second variable with using.
        var g = CoreLoopScenarioTests.WithBoardGuns(level);
        g.level.waitBallCreate = 1e6f;
        g.level.waitBallCreate2 = 1e6f;
        return (g, g.level.ballReceivePCs[0].connecttedGun!);
    }

    /// <summary>A board ball held still at a point (no pull, no gravity) so it stays where it is put.</summary>
    private static BallPC StillBall(GameHarness g, Vec3 at)
    {
        var b = g.level.createBall(0, 1, EnumBallType.BallNormal, false);
        // The ball is placed before it is activated, so it does not appear anywhere else first.
        b.node.position = at;
        b.node.SetActive(true);
        b.addForceDown = 1;
        return b;
    }

    /// <summary>
    /// For two unit vectors this is the cosine of the angle between them, so a result above 0.99
    /// means they are within about 8 degrees.
    /// </summary>
    private static float Dot(Vec3 a, Vec3 b) => a.x * b.x + a.y * b.y + a.z * b.z;

    private static int Bullets(GameHarness g) => g.level.node.GetComponentsInDescendants<BulletPC>().Count;

    [Fact]
    public void An_idle_gun_fires_as_soon_as_a_ball_enters_and_each_shot_takes_the_ball_off_the_list()
    {
        var (g, gun) = OneGun();
        using var _g = g;
        // A second without balls lets the countdown run out, so the first shot does not have to
        // wait for the interval.
        g.host.RunSeconds(1);
        Assert.True(gun.fireCountdown <= 0);
        Assert.Equal(0, Bullets(g));
        var p = gun.node.position;
        var ball = StillBall(g, p + new Vec3(1.5f, 0.5f, 0));
        g.host.RunUntil(() => Bullets(g) > 0, 10);
        Assert.Equal(1, Bullets(g));
        Assert.DoesNotContain(ball, gun.connectedBalls);
        // The shot has just reset the countdown to the full interval; one decimal leaves room for
        // the frame in which it happened.
        Assert.Equal(GunPC.fireWaitByLevel[0], gun.fireCountdown, 1);
        // The gun's up now points at the ball.
        var aim = (ball.node.position - p).normalized;
        Assert.True(Dot(gun.node.up, aim) > 0.99f, $"up {gun.node.up} aim {aim}");
    }

    [Fact]
    public void A_ball_on_its_way_out_at_the_front_is_dropped_and_the_gun_turns_to_the_next_before_firing()
    {
        var (g, gun) = OneGun();
        using var _g = g;
        g.host.RunSeconds(1);
        var p = gun.node.position;
        // Outside the reach, so only the list below decides what the gun fires at.
        var gone = StillBall(g, p + new Vec3(3.2f, 0, 0));
        var next = StillBall(g, p + new Vec3(-3.2f, 0.5f, 0));
        var last = StillBall(g, p + new Vec3(0, -3.2f, 0));
        gone.isDestroy = true;
        last.isDestroy = true;
        // The list, target and flag are set together, as the gun would have them had the balls
        // come within reach in this order.
        gun.connectedBalls.AddRange([gone, next, last]);
        gun.target = gone.node;
        gun.isConnectedBall = true;
        // One frame is enough to drop the flagged front ball, but not to turn to the next one, so
        // nothing has been fired yet.
        g.host.Frame();
        Assert.Equal(0, Bullets(g));
        g.host.RunUntil(() => Bullets(g) > 0, 30);
        // Fired at the second ball after the 0.1 s turn; the flagged last ball stays until it reaches the front.
        Assert.Equal([last], gun.connectedBalls);
        var aim = (next.node.position - p).normalized;
        Assert.True(Dot(gun.node.up, aim) > 0.99f);
    }

    [Fact]
    public void A_ball_gone_while_on_the_reach_list_keeps_its_place_there_but_is_not_kept_alive()
    {
        var (g, gun) = OneGun();
        using var _g = g;
        g.host.RunSeconds(1);
        var p = gun.node.position;
        // Outside the reach, so only the list decides what the gun fires at.
        var first = StillBall(g, p + new Vec3(3.2f, 0, 0));
        var last = StillBall(g, p + new Vec3(0, -3.2f, 0));
        // The middle ball is created in a separate method, so no local variable here can keep it
        // alive when the collector runs.
        var gone = ListAndDestroyBetween(g, gun, first, last, p + new Vec3(-3.2f, 0.5f, 0));
        // Destroyed at the end of this frame; the gun's next step fires at the front ball and sees the other gone.
        g.host.Frames(2);
        Assert.Equal(1, Bullets(g));

        // The second collection takes what became free only after the finalizers had run.
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        Assert.False(gone.TryGetTarget(out _));
        // Its place still counts: the gun keeps waiting on the list, which drops the place when it reaches the front.
        Assert.Equal(2, gun.connectedBalls.Count);
        Assert.NotSame(last, gun.connectedBalls[0]);
        Assert.Same(last, gun.connectedBalls[1]);
        Assert.True(gun.isConnectedBall);
    }

    /// <summary>
    /// Inlining would bring the ball's local into the calling test, where it could survive the
    /// collection and make the weak reference check fail.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference<BallPC> ListAndDestroyBetween(GameHarness g, GunPC gun, BallPC first, BallPC last, Vec3 at)
    {
        var ball = StillBall(g, at);
        gun.connectedBalls.AddRange([first, ball, last]);
        gun.target = first.node;
        gun.isConnectedBall = true;
        ball.node.Destroy();
        return new WeakReference<BallPC>(ball);
    }

    /// <summary>
    /// The normal reach is 120 plus 10 per level. When recording video it is 1.3 times that, for
    /// example 130 * 1.3 = 169 at level 1, except at level 0, where 187.2 is 1.56 times 120 and so
    /// more than levels 1 and 2 get.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 120f, 130, 140, 150, 160, 170, 180, 190, 200, 210 })]
    [InlineData(true, new[] { 187.2f, 169, 182, 195, 208, 221, 234, 247, 260, 273 })]
    public void Reach_and_interval_follow_the_level(bool videoRecord, float[] reach)
    {
        using var g = new GameHarness().Started();
        // The flag is set before any gun is created, so that it applies to each of them.
        g.mc.isVideoRecord = videoRecord;
        for (var level = 0; level < 10; level++)
        {
            var gun = g.level.createGun2(level);
            Assert.Equal(reach[level], gun.zUCatch.node.localScale.x, 1);
            Assert.Equal(reach[level], gun.circleGM!.localScale.x, 1);
            Assert.Equal(GunPC.fireWaitByLevel[level], gun.fireWait);
            Assert.Equal(level + 1, gun.score);
            Assert.True(gun.gunsTransforms[level].activeSelfFlag);
            // Together with the line above, this proves that the model of the gun's own level is
            // the one shown.
            Assert.Equal(1, gun.gunsTransforms.Count(t => t.activeSelfFlag));
            Assert.Equal("Lvl. " + (level + 1), gun.imgGun!.node.FindChild("Text")!.GetComponent<TumbleOrbs.Platform.Rendering.TextLabel>()!.text);
        }
        // A gun raised from level 2 to 3 scores 3, one less than the 4 of a gun created at level
        // 3.
        var merged = g.level.createGun2(2);
        merged.setGunLevel(3);
        Assert.Equal(3, merged.score);
    }

    [Fact]
    public void A_bullet_that_meets_nothing_goes_after_five_seconds_and_a_strange_boundary_does_not_stop_it()
    {
        var (g, gun) = OneGun(9);
        using var _g = g;
        var bullet = g.engine.Instantiate(gun.sampleBullet, g.level.node);
        bullet.node.position = gun.node.position;
        bullet.gun = gun;
        bullet.bulletAnimationSpeed = 0;
        bullet.bulletShoot(3);
        var effect = bullet.bulletActivePC!;
        Assert.True(effect.node.activeInHierarchy);
        // The two runs bracket the lifetime: the bullet is there after 4.9 s and gone after 5.1 s.
        g.host.RunSeconds(4.9);
        Assert.False(bullet.node.isDestroyed);
        g.host.RunSeconds(0.2);
        Assert.True(bullet.node.isDestroyed);
        Assert.True(effect.node.isDestroyed);
    }

    [Fact]
    public void A_bullet_leaving_its_own_guns_boundary_vanishes_at_once_and_goes_soon_after()
    {
        var (g, gun) = OneGun(0);
        using var _g = g;
        // A second gun supplies a boundary that does not belong to the bullet's gun.
        var other = g.level.createGun2(0);
        var bullet = g.engine.Instantiate(gun.sampleBullet, g.level.node);
        bullet.node.position = gun.node.position;
        bullet.gun = gun;
        bullet.bulletShoot(0);
        // Leaving a boundary that is not its gun's changes nothing.
        bullet.zuOnTriggerExit(bullet.node.GetComponent<ZUCatch>()!, other.zUCatch.node.FindChild("BulletEnd")!.GetComponent<TumbleOrbs.Platform.Physics.ContactVolume>()!, EnumCatchType.Bullet, EnumCatchType.GunEnd);
        Assert.True(bullet.node.activeSelfFlag);
        g.host.RunUntil(() => !bullet.node.activeSelfFlag, 200);
        var hiddenAt = g.engine.time.time;
        // A flight under one second rules out the five second lifetime as the reason it vanished.
        Assert.True(bullet.flightTime < 1, $"flew {bullet.flightTime} s");
        Assert.False(bullet.bulletActivePC!.node.activeSelfFlag);
        g.host.RunUntil(() => bullet.node.isDestroyed, 100);
        // The hidden bullet is destroyed about 0.2 s later; the range allows for whole frames.
        Assert.InRange(g.engine.time.time - hiddenAt, 0.18, 0.26);
    }
}
