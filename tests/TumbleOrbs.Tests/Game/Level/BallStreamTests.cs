/*
 * Checks how balls enter a level: the queue of kinds the pipe draws from, the countdown between
 * releases, the limit on live balls, and what a made ball looks like. The tests step a harness
 * frame by frame or for a span of seconds and then read the level's counters and balls. Pipe
 * releases and direct calls to createBall share one countdown and one running total, but the
 * live-ball limit holds back the pipe alone. The timing tests therefore depend on no ball being
 * made before the moment they measure.
 */
using TumbleOrbs.Balance;
using TumbleOrbs.Game.Guns;
using TumbleOrbs.Platform.Mathematics;

namespace TumbleOrbs.Tests.Game.Level;

public class BallStreamTests
{
    /// <summary>
    /// A release takes one kind off the queue first, and the size check comes after. From 51 the
    /// queue drops to 50, which still earns ten new kinds and gives 60; from 52 it drops to 51 and
    /// stays there.
    /// </summary>
    [Theory]
    [InlineData(50, 59)]
    [InlineData(51, 60)]
    [InlineData(52, 51)]
    public void Kind_queue_refills_only_while_at_most_fifty_after_a_release(int before, int after)
    {
        using var g = new GameHarness().Started();
        var level = g.level;
        level.randomCreateBallTypeList.Clear();
        for (var i = 0; i < before; i++)
        {
            level.randomCreateBallTypeList.Add(EnumBallType.BallNormal);
        }
        // So short a countdown runs out within the next frame, which makes that one frame perform
        // exactly one release.
        level.waitBallCreate2 = 0.001f;
        g.host.Frame();
        Assert.Equal(after, level.randomCreateBallTypeList.Count);
    }

    [Fact]
    public void Random_draws_give_only_the_stream_kinds_and_never_fail()
    {
        using var g = new GameHarness().Started();
        var level = g.level;
        var counts = new Dictionary<EnumBallType, int>();
        for (var round = 0; round < 400; round++)
        {
            level.randomCreateBallTypeList.Clear();
            // This seed entry is not a draw, so Skip(1) leaves it out of the counts. Each round
            // then adds ten drawn kinds, and 400 rounds give 4000.
            level.randomCreateBallTypeList.Add(EnumBallType.BallNormal);
            level.randomCreateBallTypes();
            foreach (var k in level.randomCreateBallTypeList.Skip(1))
            {
                counts[k] = counts.GetValueOrDefault(k) + 1;
            }
        }
        Assert.DoesNotContain(EnumBallType.BallIncresase, counts.Keys);
        Assert.DoesNotContain(EnumBallType.Blank, counts.Keys);
        // Five special kinds plus the normal one; a special kind that was never drawn would have
        // no key here.
        Assert.Equal(6, counts.Count);
        // 4000 draws: each special kind about 1/16 (250), normal about 11/16.
        foreach (var special in new[] { EnumBallType.BallSplit3, EnumBallType.BallSplit4, EnumBallType.BallGems, EnumBallType.BallSmile, EnumBallType.BallGold })
        {
            // With 250 expected and a standard deviation near 15, the bounds lie more than five
            // deviations away, so chance alone will hardly ever fail the test.
            Assert.InRange(counts[special], 170, 330);
        }
    }

    [Fact]
    public void First_ball_comes_after_one_second_and_the_first_ten_are_normal_pipe_balls()
    {
        using var g = new GameHarness().Started();
        // The two runs bracket the one-second mark: nothing at 0.95 s, one ball by 1.05 s.
        g.host.RunSeconds(0.95);
        Assert.Empty(g.Balls());
        g.host.RunSeconds(0.1);
        var first = Assert.Single(g.Balls());
        Assert.Equal((0, 1, EnumBallType.BallNormal), (first.ballLevel, first.score, first.ballType));
        Assert.Equal(EnumCatchType.BallStart, first.zUCatch.catchType);
        Assert.Equal("ball", g.engine.layers.LayerToName(first.node.layer));
        // The countdown is not carried over, so each release comes in the first frame after a full second.
        g.host.RunUntil(() => g.level.ballIndex == 10, 700);
        Assert.All(g.Balls(), b => Assert.Equal(EnumBallType.BallNormal, b.ballType));
        // RunUntil's result is dropped above, so this also catches a wait that gave up before the
        // tenth release.
        Assert.Equal(10, g.level.ballIndex);
        Assert.Equal(10, g.level.levelBallTotal);
    }

    [Fact]
    public void A_pipe_ball_becomes_a_board_ball_half_a_second_after_leaving_the_pipe()
    {
        using var g = new GameHarness().Started();
        g.host.RunSeconds(1.05);
        var ball = Assert.Single(g.Balls());
        // A pipe ball starts as BallStart on the "ball" layer. The change of catch type is the
        // signal waited for, and by then both the ball node and its catch node must have moved to
        // the Default layer.
        Assert.True(g.host.RunUntil(() => ball.zUCatch.catchType == EnumCatchType.Ball, 200));
        Assert.Equal("Default", g.engine.layers.LayerToName(ball.node.layer));
        Assert.Equal("Default", g.engine.layers.LayerToName(ball.zUCatch.node.layer));
        Assert.True(ball.node.position.y < 6.3f);
    }

    [Fact]
    public void Video_record_mode_releases_every_0_8_seconds()
    {
        using var g = new GameHarness().Started();
        g.mc.isVideoRecord = true;
        // The harness has already started the level in normal mode, so setup and start are run
        // again for the record flag to take effect.
        g.level.firstSetting(g.mc);
        g.level.playGame();
        // At the normal pace of one second no ball would exist yet after 0.85 s, so a single ball
        // shows the shorter interval.
        g.host.RunSeconds(0.85);
        Assert.Single(g.Balls());
    }

    [Fact]
    public void Every_ball_made_restarts_the_countdown_and_counts()
    {
        using var g = new GameHarness().Started();
        var level = g.level;
        // The pipe is now 0.1 s from its first release, which is what makes a restart of the
        // countdown visible.
        g.host.RunSeconds(0.9);
        var split = level.createBall(1, 2, EnumBallType.BallNormal, true);
        Assert.Equal(level.waitBallCreate, level.waitBallCreate2);
        Assert.Equal(0, split.ballIndex);
        // The total counts a ball made by a direct call too, although that ball's own index stays
        // 0.
        Assert.Equal(1, level.levelBallTotal);
        g.host.RunSeconds(0.5);
        // Without the restart the pipe would have released at 1.0 s. At 1.4 s the split ball is
        // still alone, because the full wait began again at 0.9 s.
        Assert.Single(g.Balls());
    }

    [Fact]
    public void The_live_ball_limit_holds_the_pipe_while_the_board_is_full_and_the_count_follows_every_ball()
    {
        // Each TryWith changes one field of an economy and returns a new result, so the interval
        // and the limit are chained. The limit is turned into text with the invariant culture so
        // that the machine's locale cannot alter it.
        static Economy With(int limit) => Economy.Defaults.TryWith("pipeInterval", "0.1", out var e, out _)
            && e!.TryWith("liveBallLimit", limit.ToString(System.Globalization.CultureInfo.InvariantCulture), out var l, out _) ? l! : throw new InvalidOperationException();
        int Live(GameHarness g) => g.Balls().Count(b => !b.isDestroyed);

        // A limit of 0 means no limit, which makes this run the yardstick for the held one.
        using var open = new GameHarness(economy: With(0)).Started();
        using var held = new GameHarness(economy: With(4)).Started();
        var heldAtFull = 0;
        for (var frame = 0; frame < 60 * 40; frame++)
        {
            open.host.Frame();
            held.host.Frame();
            // Comparing the counter with a fresh count in every frame pins a missed or doubled
            // update to the frame where it happens.
            Assert.Equal(Live(open), open.level.liveBallCount);
            Assert.Equal(Live(held), held.level.liveBallCount);
            // No gun stands on the board, so nothing splits: only the pipe adds balls, and it never passes the limit.
            Assert.InRange(held.level.liveBallCount, 0, 4);
            // Being held matters only once the countdown has also run out; before that the pipe
            // would not release anyway. Counting these frames proves that the limit really delayed
            // a release and that the range check above did not pass idly.
            if (held.level.pipeHeld && held.level.waitBallCreate2 <= 0)
            {
                heldAtFull++;
            }
        }
        Assert.True(heldAtFull > 0, "the pipe never had to wait");
        Assert.True(Live(open) > 4, $"{Live(open)} balls without the limit");
        Assert.True(held.level.levelBallTotal < open.level.levelBallTotal, $"{held.level.levelBallTotal} against {open.level.levelBallTotal}");

        // Split balls are never held back: a hit on a full board still makes its balls.
        var ball = held.Balls().First(b => !b.isDestroyed);
        held.level.createBall(1, 2, EnumBallType.BallNormal, true);
        held.level.createBall(1, 2, EnumBallType.BallNormal, true);
        held.host.Frame();
        Assert.Equal(Live(held), held.level.liveBallCount);
        // The node is destroyed directly instead of through the level, and the live count must
        // still follow.
        ball.node.Destroy();
        held.host.Frame();
        Assert.Equal(Live(held), held.level.liveBallCount);
    }

    [Theory]
    [InlineData(EnumBallType.BallNormal, 0.9f, true)]
    [InlineData(EnumBallType.BallSplit3, 0.9f, true)]
    [InlineData(EnumBallType.BallSplit4, 0.9f, true)]
    [InlineData(EnumBallType.BallIncresase, 0.7f, true)]
    [InlineData(EnumBallType.BallGems, 0.8f, true)]
    [InlineData(EnumBallType.BallSmile, 0.8f, false)]
    [InlineData(EnumBallType.BallGold, 0.8f, false)]
    public void Made_balls_take_their_kind_scale_and_colour(EnumBallType kind, float scale, bool paletteColour)
    {
        using var g = new GameHarness().Started();
        // This is the template's own look for the kind, fetched before the ball is made so that it
        // can be compared with the ball's copy afterwards.
        var look = g.levelControl.sampleBall.ballsTransforms[(int)kind].GetComponent<TumbleOrbs.Platform.Rendering.ShapeRenderer>()!;
        var ball = g.level.createBall(3, 7, kind, true);
        Assert.Equal(new Vec3(scale, scale, scale), ball.node.localScale);
        Assert.Equal(g.level.pointBallStart.localPosition, ball.node.localPosition);
        Assert.Same(g.level.node, ball.node.parent);
        Assert.Equal("7", ball.textScore.text);
        Assert.True(ball.ballsTransforms[(int)kind].activeSelfFlag);
        // The ball wears its own copy of its kind's look and carries no other kind's (every ball made copies what
        // the template holds).
        Assert.Same(ball.node, ball.ballsTransforms[(int)kind].parent);
        // Finding just one child named "Look…" shows that the looks of the other kinds were not
        // copied along.
        Assert.Single(ball.node.childNodes, n => n.name.StartsWith("Look", StringComparison.Ordinal));
        Assert.Same(ball.ballsTransforms[(int)kind].GetComponent<TumbleOrbs.Platform.Rendering.ShapeRenderer>(), ball.mesh);
        var c = ball.mesh!.material.color;
        if (paletteColour)
        {
            var p = g.mc.zUColour.getColorBall(kind, 3);
            // The palette supplies red, green and blue for the kind and level, while alpha is
            // replaced by 0.95. Smile and gold balls skip the palette and keep the template's
            // colour.
            Assert.Equal(new Color(p.r, p.g, p.b, 0.95f), c);
        }
        else
        {
            Assert.Equal(look.material.color, c);
        }
        // The template keeps its own look untouched.
        Assert.NotSame(look.material, ball.mesh.material);
    }

    [Fact]
    public void Inactive_balls_stay_hidden_until_shown()
    {
        using var g = new GameHarness().Started();
        var ball = g.level.createBall(1, 2, EnumBallType.BallNormal, false);
        Assert.False(ball.node.activeInHierarchy);
        // A hidden ball must stay out of the simulation as well, or it could fall and collide
        // unseen.
        Assert.False(ball.physicsBody!.isLive);
    }
}
