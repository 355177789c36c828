using TumbleOrbs.Game.Level;
using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Rendering;
using TumbleOrbs.Platform.Scene;

namespace TumbleOrbs.Tests.Game.Content;

/// <summary>What the player sees of the real game, read from its draw list: what lies on top must cover what lies under it.</summary>
public sealed class GameDrawOrderTests
{
    private static bool Overlap(in DrawItem a, in DrawItem b)
    {
        var ah = new Vec2(MathF.Abs(a.size.x) / 2, MathF.Abs(a.size.y) / 2);
        var bh = new Vec2(MathF.Abs(b.size.x) / 2, MathF.Abs(b.size.y) / 2);
        return MathF.Abs(a.center.x - b.center.x) < ah.x + bh.x && MathF.Abs(a.center.y - b.center.y) < ah.y + bh.y;
    }

    /// <summary>A ball of the running level, moved to <paramref name="world"/> and left there for a few physics steps.</summary>
    private static BallPC BallAt(GameHarness g, Vec3 world)
    {
        Assert.True(g.host.RunUntil(() => g.Balls().Count > 0, 600));
        var ball = g.Balls()[0];
        ball.node.position = world;
        ball.physicsBody!.velocity = Vec2.zero;
        g.host.Frames(2);
        return ball;
    }

    [Fact]
    public void A_ball_rolling_over_a_closed_receiver_hides_its_lock_and_price()
    {
        using var g = new GameHarness().Started();
        var receiver = g.level.ballReceivePCs[0];
        Assert.True(receiver.background1.activeInHierarchy);
        var ball = BallAt(g, receiver.node.position + new Vec3(0, -0.15f, 0));

        var list = g.engine.BuildDrawList();
        var look = list.IndexOf(ball.mesh!);
        var lockIcon = list.IndexOf(receiver.background1.GetComponent<ShapeRenderer>()!);
        var price = list.IndexOf(receiver.text);
        var number = list.IndexOf(ball.textScore);

        Assert.True(Overlap(list[look], list[lockIcon]) && Overlap(list[look], list[price]), $"{list[look]} should lie over {list[lockIcon]}");
        Assert.True(lockIcon < look && price < look, "the receiver is drawn before the ball on it");
        Assert.Equal(1f, list[look].color.a);
        Assert.True(number > look, "the ball's number is drawn on the ball");
    }

    [Fact]
    public void Each_ball_draws_with_its_number_as_one_piece_so_a_ball_over_another_hides_the_others_number()
    {
        // Pipe balls pass through board balls, so two may lie on one spot: nothing of another ball may come between
        // a ball's look and its number.
        using var g = new GameHarness().Started();
        Assert.True(g.host.RunUntil(() => g.Balls().Count >= 3, 900));
        var list = g.engine.BuildDrawList();
        foreach (var ball in g.Balls())
        {
            var look = list.IndexOf(ball.mesh!);
            var number = list.IndexOf(ball.textScore);
            Assert.True(look >= 0 && number > look, $"ball {ball.ballIndex}: look at {look}, number at {number}");
            for (var i = look; i <= number; i++)
            {
                Assert.True(IsUnder(list[i].source.node, ball.node), $"{list[i]} comes between ball {ball.ballIndex}'s look and number");
            }
        }
    }

    private static bool IsUnder(SceneNode node, SceneNode root)
    {
        for (var n = node; n != null; n = n.parent)
        {
            if (n == root)
            {
                return true;
            }
        }
        return false;
    }

    [Fact]
    public void A_ball_at_the_top_of_the_pipe_stays_hidden_under_the_top_bar()
    {
        using var g = new GameHarness().Started();
        var ball = BallAt(g, new Vec3(0, 8.25f, 0));

        var list = g.engine.BuildDrawList();
        var look = list.IndexOf(ball.mesh!);
        var bar = list.IndexOf(g.mc.pm.topUI!.GetComponent<TumbleOrbs.Platform.Ui.UiImage>()!);

        Assert.True(Overlap(list[look], list[bar]), $"{list[look]} should lie under {list[bar]}");
        Assert.True(bar > look);
        Assert.Equal(1f, list[bar].color.a);
        for (var i = 0; i < list.count; i++)
        {
            // Whatever of the board is drawn after the bar would show through it.
            Assert.False(i > bar && list[i].layer == DrawLayer.Board, $"{list[i]} is drawn over the top bar");
        }
    }

    [Fact]
    public void The_player_sees_the_money_and_the_buy_button_with_their_texts()
    {
        using var g = new GameHarness().Started();
        var list = g.engine.BuildDrawList();
        var texts = list.ToArray().Where(i => i.kind == DrawItemKind.Text && i.layer == DrawLayer.Interface).ToList();

        var money = texts.Single(t => t.source.node.name == "MoneyTotal");
        Assert.Equal("$0", money.text);
        Assert.InRange(money.center.y, 880, 960);
        var buy = texts.Single(t => t.text == "BUY GUN");
        Assert.InRange(buy.center.x, 270, 540);
        Assert.InRange(buy.center.y, 0, 262);
    }

    [Fact]
    public void Steady_frames_of_the_game_build_the_draw_list_without_allocating()
    {
        using var g = new GameHarness().Started();
        g.host.RunSeconds(5);
        // Enough builds first for the runtime to finish compiling the path (its tiering can allocate on the way).
        for (var i = 0; i < 200; i++)
        {
            g.engine.BuildDrawList();
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++)
        {
            g.engine.BuildDrawList();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
