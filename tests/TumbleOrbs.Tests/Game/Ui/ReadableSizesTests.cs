using TumbleOrbs.Game.Level;
using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Rendering;
using TumbleOrbs.Balance;

namespace TumbleOrbs.Tests.Game.Ui;

/// <summary>
/// Readable at the default window (540 × 960 points, one point a pixel): every ball's number at least 12 high, the
/// next-map amounts at least 14, the progress bar seen from the first percent, and a rising money label clear of the
/// best marker and of the number of the ball it rose from.
/// </summary>
public class ReadableSizesTests
{
    [Fact]
    public void Every_ball_number_of_every_kind_and_level_is_at_least_12_points_high()
    {
        using var g = new GameHarness().Playing();
        g.level.isPlay = false;
        var balls = new List<BallPC>();
        foreach (var kind in new[] { EnumBallType.BallNormal, EnumBallType.BallSplit3, EnumBallType.BallSplit4, EnumBallType.BallGems, EnumBallType.BallSmile, EnumBallType.BallGold, EnumBallType.BallIncresase })
        {
            for (var level = 0; level <= 12; level += 3)
            {
                // Placed as a split places its balls: the smallest sizes come from the deepest levels.
                var ball = g.level.createBall(level, 123, kind, false);
                var scale = kind is EnumBallType.BallGems or EnumBallType.BallSmile or EnumBallType.BallGold ? 0.8f : g.level.ballSize[Math.Min(ball.ballLevel + 1, 10)];
                ball.node.localScale = new Vec3(scale, scale, scale);
                ball.node.position = new Vec3(-3 + balls.Count % 7, -2 + balls.Count / 7, 0);
                ball.node.SetActive(true);
                balls.Add(ball);
            }
        }
        g.host.Frame();
        var list = g.engine.BuildDrawList();
        var numbers = 0;
        foreach (ref readonly var item in list.items)
        {
            if (item.kind == DrawItemKind.Text && item.layer == DrawLayer.Board && item.source.node.GetComponentInParent<BallPC>() != null)
            {
                numbers++;
                Assert.True(item.size.y >= 12, $"'{item.text}' is {item.size.y:0.0} points high");
            }
        }
        Assert.True(numbers >= balls.Count);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(10_000, 0.05)]
    [InlineData(30_000, 0.05)]
    [InlineData(250_000, 0.25)]
    public void The_next_map_bar_shows_from_the_first_percent_and_its_amounts_are_14_points_high(double money, double fill)
    {
        using var g = new GameHarness().Playing();
        var panel = g.mc.pm.panelLevel;
        g.level.moneyTotal = money;
        panel.setMoneyTotal();
        Assert.Equal(fill, panel.nextMapFill!.fillAmount, 3);
        var list = g.engine.BuildDrawList();
        var amounts = list.items.ToArray().Single(i => i.source == panel.nextMapProgress);
        Assert.True(amounts.size.y >= 14);
    }

    [Fact]
    public void A_rising_money_label_starts_clear_of_the_best_marker_and_of_its_ball_number()
    {
        using var g = new GameHarness().Playing();
        var panel = g.mc.pm.panelLevel;
        var ball = g.level.createBall(0, 7, EnumBallType.BallNormal, false);
        ball.node.position = new Vec3(2, g.level.ZUCatchLevelEnd1.node.position.y, 0);
        ball.node.localScale = new Vec3(0.9f, 0.9f, 0.9f);
        ball.node.SetActive(true);
        panel.createSampleMoney(12345, ball.node, 3);
        g.host.Frame();
        var items = g.engine.BuildDrawList().items.ToArray();
        var label = items.Single(i => i.kind == DrawItemKind.Text && i.source.node.parent!.name.StartsWith("SampleMoney", StringComparison.Ordinal));
        var best = items.Single(i => i.source == panel.textBest);
        var number = items.Single(i => i.source == ball.textScore);
        // Text is drawn centred on its anchor, one line high.
        static bool apart(DrawItem a, DrawItem b) => MathF.Abs(a.center.y - b.center.y) >= (a.size.y + b.size.y) / 2;
        Assert.True(apart(label, best), $"label at {label.center.y:0}, marker at {best.center.y:0}");
        Assert.True(apart(label, number), $"label at {label.center.y:0}, number at {number.center.y:0}");
    }
}
