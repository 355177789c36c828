using TumbleOrbs.Game.Ui;
using TumbleOrbs.Platform.Mathematics;

namespace TumbleOrbs.Tests.Game.Ui;

public sealed class TutorialHandTests
{
    private static GameHarness Quiet(GameHarness g)
    {
        g.level.waitBallCreate = 1e6f;
        g.level.waitBallCreate2 = 1e6f;
        g.level.moneyTotal = 1000;
        return g;
    }

    private static Vec2 Hand(GameHarness g) => g.mc.zUHelp.helpHand!.node.position.xy;

    private static bool Shown(GameHarness g) => g.mc.zUHelp.helpHand!.node.activeSelfFlag;

    /// <summary>Runs <paramref name="seconds"/> and keeps the hand's positions, one a frame.</summary>
    private static List<Vec2> Track(GameHarness g, double seconds)
    {
        var path = new List<Vec2>();
        var end = g.engine.time.time + seconds;
        while (g.engine.time.time < end)
        {
            g.host.Frame();
            path.Add(Hand(g));
        }
        return path;
    }

    private static void AssertNear(Vec2 expected, Vec2 actual, float tolerance = 0.01f) =>
        Assert.True(Vec2.Distance(expected, actual) <= tolerance, $"expected {expected}, was {actual}");

    [Fact]
    public void A_first_run_taps_the_buy_button_then_the_third_board_slot_then_glides_from_the_slot_to_the_open_board_slot()
    {
        using var g = Quiet(new GameHarness().Playing());
        var help = g.mc.zUHelp;
        var panel = g.mc.pm.panelLevel;
        var receivers = g.level.ballReceivePCs;

        // Move 1: a tap on the buy button's hand point, 20 right and 20 down and back, once a second.
        Assert.True(Shown(g));
        var point = panel.btnNewGun.node.FindChild("HandPoint")!.position.xy;
        var path = Track(g, 2.2);
        Assert.All(path, p => Assert.InRange(p.x, point.x - 0.01f, point.x + ZUHelp.tapStep + 0.01f));
        Assert.All(path, p => Assert.Equal(p.x - point.x, point.y - p.y, 0.01f));
        Assert.Contains(path, p => Vec2.Distance(p, point + new Vec2(20, -20)) < 0.3f);
        Assert.Contains(path, p => Vec2.Distance(p, point) < 0.3f);

        // Move 2: after buying a gun, the tap moves to the third board slot, offset by (1, −2).
        panel.buttonClickedIndex(11);
        Assert.True(help.control1);
        Assert.False(help.control2);
        var third = g.engine.camera.WorldToScreenPoint(receivers[2].node.position).xy + new Vec2(1, -2);
        AssertNear(third, Hand(g));
        path = Track(g, 1.2);
        Assert.Contains(path, p => Vec2.Distance(p, third + new Vec2(20, -20)) < 0.3f);

        // Move 3: with a slot open, the hand glides to the gun's interface slot in 0.7 s, then to the slot in 1.5 s.
        g.level.openControl_BallReceive(receivers[0]);
        Assert.True(help.control2);
        var slot = panel.ballReceiver[0].node.position.xy + new Vec2(1, -2);
        var board = g.engine.camera.WorldToScreenPoint(receivers[0].node.position).xy + new Vec2(1, -2);
        var start = g.engine.time.time;
        Assert.True(g.host.RunUntil(() => Vec2.Distance(Hand(g), slot) < 0.01f, 100));
        Assert.Equal(ZUHelp.dragToSlot, g.engine.time.time - start, 0.05);
        Assert.True(g.host.RunUntil(() => Vec2.Distance(Hand(g), board) < 0.01f, 200));
        Assert.Equal(ZUHelp.dragToSlot + ZUHelp.dragToBoard, g.engine.time.time - start, 0.05);
        // And again, from the board slot back to the interface slot.
        Assert.True(g.host.RunUntil(() => Vec2.Distance(Hand(g), slot) < 0.01f, 100));
        Assert.True(Shown(g));

        // The drop ends the tutorial for good.
        Pointer.Drag(g, panel.ballReceiver[0].node.position.xy, Pointer.Screen(g, receivers[0].node.position));
        Assert.True(receivers[0].isConnected);
        Assert.False(help.isHelp);
        Assert.False(Shown(g));
        Assert.Equal(1, g.mc.zuPrefs.gameJson.isHelpControl);
        Assert.Contains("\"isHelpControl\":1", g.host.store.GetString("gameStr"));

        // A later start-up ends it at its first check; the hand stays hidden.
        g.mc.firstSetting();
        g.host.Frames(30);
        Assert.False(help.isHelp);
        Assert.False(Shown(g));
    }

    [Fact]
    public void The_hand_stays_still_on_move_three_when_there_is_no_gun_in_an_interface_slot()
    {
        using var g = Quiet(new GameHarness().Playing());
        var receivers = g.level.ballReceivePCs;
        // Move 3 starts from a gun in an interface slot; with the only gun held elsewhere there is no start, and
        // the hand stays shown where move 2 left it.
        g.mc.pm.panelLevel.buttonClickedIndex(11);
        var gun = g.mc.pm.panelLevel.gunPCsList[0]!;
        g.mc.pm.panelLevel.gunPCsList[0] = null;
        receivers[5].connecttedGun = gun;
        g.level.openControl_BallReceive(receivers[0]);
        var at = Hand(g);
        g.host.Frames(60);
        Assert.True(Shown(g));
        AssertNear(at, Hand(g));
    }

    [Fact]
    public void A_restored_level_with_a_gun_on_an_open_slot_ends_the_tutorial_in_its_first_check_and_never_shows_the_hand()
    {
        using var g = CoreLoopScenarioTests.WithBoardGuns(2);
        var help = g.mc.zUHelp;
        Assert.False(help.isHelp);
        Assert.True(help.control1 && help.control2 && help.control3);
        Assert.False(Shown(g));
        Assert.Equal(1, g.mc.zuPrefs.gameJson.isHelpControl);
        // One check ran: its opening line, then the nested checks, and no closing line of the outer check.
        Assert.Equal(4, g.host.log.lines.Count(l => l.StartsWith("open Control 1: Help : ", StringComparison.Ordinal)));
        Assert.Equal(0, g.host.log.lines.Count(l => l.StartsWith("open Control 2: Help : ", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_record_that_says_the_tutorial_was_done_ends_it_at_once_on_an_empty_board()
    {
        using var g = new GameHarness();
        g.host.RunUntil(() => g.mc.startupCount > 0, 100);
        g.mc.zuPrefs.gameJson.isHelpControl = 1;
        g.mc.zuPrefs.setGameJson();
        g.mc.firstSetting();
        g.host.Frames(10);
        Assert.False(g.mc.zUHelp.isHelp);
        Assert.False(g.mc.zUHelp.control1);
        Assert.False(Shown(g));
    }
}
