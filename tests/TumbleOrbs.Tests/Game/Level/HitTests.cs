/*
 * Checks what happens to a ball from a bullet's hit to its sale. The hit tests call hitBall
 * directly with a still bullet and inspect the resulting balls before any frame runs, so neither
 * gravity nor contacts have changed them. The line tests place a ball beyond a line and let a few
 * frames pass for the game to notice. The last one follows the timing of the door through which
 * balls are sold, and the reports that come after it.
 */
using TumbleOrbs.Balance;
using TumbleOrbs.Game.Guns;
using TumbleOrbs.Game.Level;
using TumbleOrbs.Platform.Mathematics;

namespace TumbleOrbs.Tests.Game.Level;

public class HitTests
{
    /// <summary>
    /// A copy of the sample gun's bullet with no rotation, so its forward push is along y and its
    /// sideways push along x, and the two can be checked apart.
    /// </summary>
    private static BulletPC Bullet(GameHarness g, int score)
    {
        var bullet = g.engine.Instantiate(g.levelControl.sampleGun.sampleBullet, g.level.node);
        bullet.score = score;
        bullet.node.eulerAngles = Vec3.zero;
        bullet.node.SetActive(true);
        return bullet;
    }

    /// <summary>
    /// Ball indices grow as balls are made, so a higher index picks out the balls born from the
    /// hit, and the sorting puts them in the order of the expected pushes.
    /// </summary>
    private static List<BallPC> NewBalls(GameHarness g, BallPC old) =>
        g.Balls().Where(b => b != old && b.ballIndex > old.ballIndex).OrderBy(b => b.ballIndex).ToList();

    [Theory]
    // kind, old level, old score, bullet score: count, sideways velocity of each, scale
    [InlineData(EnumBallType.BallNormal, 0, 1, 1, new[] { 3f, -3f }, 0.8f)]
    [InlineData(EnumBallType.BallSplit3, 0, 1, 2, new[] { 3f, -3f, 0f }, 0.8f)]
    [InlineData(EnumBallType.BallSplit4, 2, 9, 4, new[] { 3f, -3f, 1.5f, 1.5f }, 0.7f)]
    [InlineData(EnumBallType.BallGold, 3, 5, 1, new[] { 3f, -3f }, 0.8f)]
    [InlineData(EnumBallType.BallGems, 9, 5, 1, new[] { 3f, -3f }, 0.8f)]
    [InlineData(EnumBallType.BallNormal, 12, 5, 1, new[] { 3f, -3f }, 0.51f)]
    public void A_hit_splits_a_ball_into_balls_of_the_next_level_with_a_higher_number(EnumBallType kind, int level, int score, int bulletScore, float[] sideways, float scale)
    {
        using var g = new GameHarness().Started();
        var old = g.level.createBall(level, score, kind, true);
        // The count of hits is handed down: 2 on the old ball becomes 3 on each new one.
        old.fireCount = 2;
        var hitsBefore = g.level.levelFireCountTotal;
        g.level.hitBall(old, Bullet(g, bulletScore));
        var made = NewBalls(g, old);
        Assert.True(old.isDestroy);
        Assert.False(old.node.activeSelfFlag);
        Assert.Equal(hitsBefore + 1, g.level.levelFireCountTotal);
        Assert.Equal(sideways.Length, made.Count);
        for (var i = 0; i < made.Count; i++)
        {
            var b = made[i];
            // For example, a BallSplit4 of level 2 and number 9 hit by a bullet of 4 gives four
            // balls of level 3 and number 13.
            Assert.Equal((kind, level + 1, score + bulletScore, 3), (b.ballType, b.ballLevel, b.score, b.fireCount));
            Assert.Equal(scale, b.node.localScale.x, 3);
            Assert.Equal(old.node.localPosition, b.node.localPosition);
            // Mass 1: each impulse is the velocity it gives: 5 along the bullet, the sideways push along its right.
            Assert.Equal(sideways[i], b.physicsBody!.velocity.x, 3);
            Assert.Equal(5f, b.physicsBody.velocity.y, 3);
        }
        if (kind == EnumBallType.BallGold)
        {
            // The gold label shows 5 although the number is by now 5 + 1 = 6; 5 is also the factor
            // by which gold sells.
            Assert.All(made, b => Assert.Equal("5", b.ballsTransforms[(int)EnumBallType.BallGold].FindDeep("Text1")!.GetComponent<TumbleOrbs.Platform.Rendering.TextLabel>()!.text));
        }
    }

    [Fact]
    public void A_growing_ball_grows_instead_of_splitting_and_keeps_its_label()
    {
        using var g = new GameHarness().Started();
        var ball = g.level.createBall(0, 10, EnumBallType.BallIncresase, true);
        g.level.hitBall(ball, Bullet(g, 3));
        Assert.Empty(NewBalls(g, ball));
        // The number goes from 10 to 16, up by twice the bullet's 3, while the label keeps showing
        // 10.
        Assert.Equal((16, 1, 1), (ball.score, ball.ballLevel, ball.fireCount));
        Assert.Equal(0.9f, ball.node.localScale.x, 3);
        Assert.Equal("10", ball.textScore.text);
        Assert.Equal(6f, ball.addForceDown, 3);
        Assert.Equal(8f, ball.physicsBody!.velocity.y, 3);
    }

    /// <summary>
    /// By the default economy split3 sells at 6 times its number, gold at 5, gems and smile at 3
    /// and the others at 1.
    /// </summary>
    [Theory]
    [InlineData(EnumBallType.BallNormal, 10, 10)]
    [InlineData(EnumBallType.BallSplit3, 40, 240)]
    [InlineData(EnumBallType.BallSplit4, 40, 40)]
    [InlineData(EnumBallType.BallGems, 10, 30)]
    [InlineData(EnumBallType.BallSmile, 10, 30)]
    [InlineData(EnumBallType.BallGold, 10, 50)]
    [InlineData(EnumBallType.BallIncresase, 7, 7)]
    public void A_ball_at_the_destroy_line_sells_for_its_number_times_its_kind(EnumBallType kind, int score, int money)
    {
        using var g = new GameHarness().Started();
        var ball = g.level.createBall(0, score, kind, true);
        // Put straight below the destroy line, the ball skips the first end line, where its value
        // would have been added to the pending sale. The sale still subtracts it, hence the
        // negative amount below.
        ball.node.position = new Vec3(0, -5.2f, 0);
        g.host.Frames(3);
        Assert.True(ball.node.isDestroyed);
        Assert.Equal(money, g.level.moneyTotal);
        // It never passed the first end line, yet the pending sale is lowered all the same.
        Assert.Equal(-money, g.mc.pm.panelLevel.sellMoney);
    }

    [Fact]
    public void A_ball_crossing_the_first_end_line_stops_being_a_target_and_raises_the_pending_sale()
    {
        using var g = new GameHarness().Started();
        var ball = g.level.createBall(0, 12, EnumBallType.BallGems, true);
        ball.node.position = new Vec3(0, -1.9f, 0);
        g.host.Frames(2);
        Assert.Equal(EnumCatchType.BallEnd, ball.zUCatch.catchType);
        Assert.True(ball.isDestroy);
        Assert.True(ball.physicsBody!.useGravity);
        var panel = g.mc.pm.panelLevel;
        // Number 12 times 3 for gems.
        Assert.Equal(36, panel.sellMoney);
        Assert.Equal("$36", panel.btnSell_Text!.text);
        Assert.Equal(36, panel.bestMoney);
    }

    [Fact]
    public void Overlapping_door_openings_close_with_the_first_and_each_reports_once_two_seconds_after_it()
    {
        var http = new RecordingHttpClient();
        using var g = new GameHarness(http: http, settings: new Dictionary<string, string> { ["server.baseUrl"] = "http://127.0.0.1:9/" }).Started();
        var door = g.level.levelDownDoor.GetComponent<TumbleOrbs.Platform.Physics.ContactVolume>()!;
        g.level.sellBall_OpenDownDoor(1.4f, false);
        // The door is open while its contact volume is disabled.
        Assert.False(door.enabled);
        g.host.RunSeconds(0.5);
        // The money changes between the two openings, so each report can show which starting
        // amount it measured from.
        g.level.moneyTotal += 25;
        g.level.sellBall_OpenDownDoor(0.82f, true);
        g.host.RunSeconds(0.85);
        // The first opening (1.4 s) ended at 1.4 s; the second (0.82 s from 0.5 s) ended before it, at 1.32 s.
        Assert.True(door.enabled);
        g.host.RunSeconds(2);
        var sales = http.LevelEvents().Where(e => e.type is 21 or 22).ToList();
        Assert.Equal(2, sales.Count);
        // v1 is the money at the time of the report and v2 the gain since that opening. The first
        // opened at 0 and gained 25; the second opened when the 25 was already there and gained 0.
        // Type 22 stands for the sell button and 21 for an automatic opening.
        Assert.Equal((22, 25, 25), (sales[0].type, sales[0].v1, sales[0].v2));
        Assert.Equal((21, 25, 0), (sales[1].type, sales[1].v1, sales[1].v2));
        Assert.StartsWith("Para Geldi, Sell Butonuna Tıklandı", sales[0].info, StringComparison.Ordinal);
        Assert.StartsWith("Para Geldi Otomatik", sales[1].info, StringComparison.Ordinal);
    }
}
