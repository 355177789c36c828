using TumbleOrbs.Game.Level;
using TumbleOrbs.Platform.Json;
using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Ui;

namespace TumbleOrbs.Tests.Game.Guns;

/// <summary>
/// What a press may touch: nothing behind a dialog or a panel, nothing in the first moments after one closes, a
/// locked slot only by a tap on it, the gun under the press point however fast the pointer leaves it (and no gun it
/// merely slides over), and the slot under the release point however fast the pointer got there. Board slots 0 and 1 hold guns of levels 1 and 2, slot 2 is
/// open, slot 3 is locked; the money covers everything.
/// </summary>
public class PressTests
{
    private static GameHarness Board()
    {
        var g = new GameHarness();
        var save = new JsonLevelSave
        {
            levelNumber = 1,
            gunReceiveStatus = [3, 3, 2, 1, 1, 1, 1, 1],
            gunsReceiveGuns = [1, 2, -1, -1, -1, -1, -1, -1],
            gunsUI = [-1, -1, -1, -1, -1, -1],
            openBallReceiveCount = 3,
            moneyTotal = 100000,
        };
        g.host.store.SetString(JsonLevelSave.key, JsonRecordCodec.ToJson(save));
        g.Playing();
        g.level.waitBallCreate = 1e6f;
        g.level.waitBallCreate2 = 1e6f;
        return g;
    }

    private static Vec2 Slot(GameHarness g, int i) => Pointer.Screen(g, g.level.ballReceivePCs[i].node.position);

    private static void MoveTo(UiButton b, Vec2 screen) => b.node.position = new Vec3(screen.x, screen.y, 0);

    [Fact]
    public void Over_the_rate_dialog_a_click_or_a_slide_buys_nothing_and_drags_nothing_behind_it()
    {
        using var g = Board();
        var locked = g.level.ballReceivePCs[3];
        var money = g.level.moneyTotal;
        var rate = g.mc.zURateUs;
        rate.setRateUs();
        g.host.Frame();
        // The dimmed backdrop over the locked slot: a click there does nothing at all.
        Pointer.Click(g, Slot(g, 3));
        Assert.True(rate.gm.activeSelfFlag);
        // The dialog's button moved over the locked slot: its click closes the dialog and nothing else.
        MoveTo(rate.button_Like!, Slot(g, 3));
        Pointer.Click(g, Slot(g, 3));
        Assert.False(rate.gm.activeSelfFlag);
        Assert.False(locked.isOpened);
        Assert.Equal(money, g.level.moneyTotal);

        // A slide that starts on the backdrop over a board gun carries nothing.
        var gun = g.level.ballReceivePCs[0].connecttedGun;
        rate.setRateUs();
        g.host.Frame();
        Pointer.Drag(g, Slot(g, 0), Slot(g, 2), steps: 10);
        Assert.False(g.mc.pm.panelGame.isDragging);
        Assert.Same(gun, g.level.ballReceivePCs[0].connecttedGun);
        Assert.Equal(2, g.level.ballReceivePCs[2].status);
    }

    [Fact]
    public void The_next_map_confirmation_takes_every_press_and_its_stay_button_buys_nothing_behind_it()
    {
        using var g = Board();
        var panel = g.mc.pm.panelLevel;
        g.level.moneyTotal = g.levelControl.nextLevelMoney + 10;
        var money = g.level.moneyTotal;
        panel.buttonClickedIndex(TumbleOrbs.Game.Ui.PanelLevel.buttonNextMap);
        var stay = panel.levelRestartControlPanel!.node.FindChild("Box")!.FindChild("BtnCancel")!.GetComponent<UiButton>()!;
        MoveTo(stay, Slot(g, 3));
        Pointer.Click(g, Slot(g, 3));
        Assert.False(panel.levelRestartControlPanel.node.activeSelfFlag);
        Assert.False(g.level.ballReceivePCs[3].isOpened);
        Assert.Equal(money, g.level.moneyTotal);
    }

    [Fact]
    public void A_swipe_across_a_locked_slot_buys_nothing_and_a_tap_on_it_buys_it()
    {
        using var g = Board();
        var locked = g.level.ballReceivePCs[3];
        var money = g.level.moneyTotal;
        var price = locked.money;
        // Across the slot from beside it, and from the slot itself out of it.
        Pointer.Drag(g, Slot(g, 3) + new Vec2(-150, 0), Slot(g, 3) + new Vec2(150, 0), steps: 20);
        Pointer.Drag(g, Slot(g, 3), Slot(g, 3) + new Vec2(0, 200), steps: 20);
        // Pressed beside it and released on it.
        g.engine.input.SetPointer(true, Slot(g, 3) + new Vec2(0, 200));
        g.host.Frame();
        g.engine.input.SetPointer(false, Slot(g, 3));
        g.host.Frame();
        Assert.False(locked.isOpened);
        Assert.Equal(money, g.level.moneyTotal);

        // A gun dropped on it goes home and buys nothing either.
        Pointer.Drag(g, Slot(g, 0), Slot(g, 3));
        Assert.False(locked.isOpened);
        Assert.Equal(3, g.level.ballReceivePCs[0].status);

        // A tap, even a long one with a wobble inside the dead zone, buys it once.
        g.engine.input.SetPointer(true, Slot(g, 3));
        g.host.Frames(10);
        g.engine.input.SetPointer(true, Slot(g, 3) + new Vec2(3, 2));
        g.host.Frames(3);
        Assert.False(locked.isOpened);
        g.engine.input.SetPointer(false, Slot(g, 3) + new Vec2(3, 2));
        g.host.Frame();
        Assert.True(locked.isOpened);
        Assert.Equal(money - price, g.level.moneyTotal);
    }

    [Fact]
    public void A_fast_drag_carries_the_gun_under_the_press_point_not_the_one_it_crosses()
    {
        using var g = Board();
        var game = g.mc.pm.panelGame;
        var l1 = g.level.ballReceivePCs[0].connecttedGun!;
        var l2 = g.level.ballReceivePCs[1].connecttedGun!;
        var input = g.engine.input;
        // Down on the level-1 gun, and by the next frame already over the level-2 gun.
        input.SetPointer(true, Slot(g, 0));
        g.host.Frame();
        input.SetPointer(true, Slot(g, 1));
        g.host.Frame();
        Assert.True(game.isDragging);
        Assert.Same(l1, game.targetGun);
        input.SetPointer(true, Slot(g, 2));
        g.host.Frames(2);
        input.SetPointer(false, Slot(g, 2));
        g.host.Frame();
        Assert.Same(l1, g.level.ballReceivePCs[2].connecttedGun);
        Assert.Same(l2, g.level.ballReceivePCs[1].connecttedGun);
    }

    [Fact]
    public void A_double_click_on_rate_closes_the_dialog_and_the_second_click_buys_nothing_under_it()
    {
        using var g = Board();
        var locked = g.level.ballReceivePCs[3];
        var money = g.level.moneyTotal;
        var rate = g.mc.zURateUs;
        rate.setRateUs();
        g.host.Frame();
        MoveTo(rate.button_Like!, Slot(g, 3));
        // Pressed, released, and pressed again about 150 ms after the first release: the dialog is gone by then.
        Pointer.Click(g, Slot(g, 3));
        Assert.False(rate.gm.activeSelfFlag);
        g.host.Frames(7);
        Pointer.Click(g, Slot(g, 3));
        Assert.False(locked.isOpened);
        Assert.Equal(money, g.level.moneyTotal);
        // A moment later the same tap is the player's own and buys the slot.
        g.host.Frames(12);
        Pointer.Click(g, Slot(g, 3));
        Assert.True(locked.isOpened);
    }

    public static TheoryData<string> Closers => new() { "next map: stay", "pause: resume", "admin: close", "rate: maybe later" };

    /// <summary>Every way a dialog or panel closes keeps the next 0.3 s of real time off the board and off the buttons.</summary>
    [Theory]
    [MemberData(nameof(Closers))]
    public void A_press_just_after_a_dialog_or_panel_closes_reaches_neither_the_board_nor_a_button(string closer)
    {
        using var g = Board();
        var panel = g.mc.pm.panelLevel;
        var locked = g.level.ballReceivePCs[3];
        var money = g.level.moneyTotal;
        var guns = panel.gunPCsList.Count(x => x != null);
        switch (closer)
        {
            case "next map: stay":
                g.level.moneyTotal = g.levelControl.nextLevelMoney + 10;
                money = g.level.moneyTotal;
                panel.buttonClickedIndex(TumbleOrbs.Game.Ui.PanelLevel.buttonNextMap);
                panel.buttonClickedIndex(TumbleOrbs.Game.Ui.PanelLevel.buttonNextMapCancel);
                break;
            case "pause: resume":
                g.mc.panelPause!.pause();
                // Paused, game time stands still: the pause after closing runs on real time.
                g.host.Frames(30);
                g.mc.panelPause.buttonClickedIndex(TumbleOrbs.Game.Ui.PanelPause.buttonResume);
                break;
            case "admin: close":
                g.mc.panelAdmin.buttonClickedIndex(TumbleOrbs.Game.Ui.PanelAdmin.buttonToggle);
                g.host.Frame();
                g.mc.panelAdmin.buttonClickedIndex(TumbleOrbs.Game.Ui.PanelAdmin.buttonToggle);
                break;
            case "rate: maybe later":
                g.mc.zURateUs.setRateUs();
                g.host.Frame();
                g.mc.zURateUs.buttonClickedIndex(TumbleOrbs.Game.Ui.ZURateUs.buttonMaybeLater);
                break;
        }
        g.host.Frames(2);
        Pointer.Click(g, Slot(g, 3));
        Pointer.Click(g, g.mc.pm.panelLevel.btnNewGun.node.position.xy);
        Pointer.Drag(g, Slot(g, 0), Slot(g, 2), steps: 4);
        Assert.True(g.engine.time.realTime < 10);
        Assert.False(locked.isOpened);
        Assert.Equal(money, g.level.moneyTotal);
        Assert.Equal(guns, panel.gunPCsList.Count(x => x != null));
        Assert.NotNull(g.level.ballReceivePCs[0].connecttedGun);
        g.host.Frames(20);
        Pointer.Click(g, Slot(g, 3));
        Assert.True(locked.isOpened);
    }

    [Fact]
    public void A_swipe_from_empty_board_over_guns_moves_swaps_and_merges_nothing()
    {
        using var g = Board();
        var game = g.mc.pm.panelGame;
        var l1 = g.level.ballReceivePCs[0].connecttedGun!;
        var l2 = g.level.ballReceivePCs[1].connecttedGun!;
        var panel = g.mc.pm.panelLevel;
        g.level.createGun(0, false);
        g.level.createGun(0, false);
        // From the open empty board slot over both board guns, and released on the first.
        g.engine.input.SetPointer(true, Slot(g, 2));
        g.host.Frame();
        foreach (var at in new[] { Slot(g, 1), Slot(g, 0) })
        {
            g.engine.input.SetPointer(true, at);
            g.host.Frames(2);
            Assert.False(game.isDragging);
        }
        g.engine.input.SetPointer(false, Slot(g, 0));
        g.host.Frame();
        // From beside the interface slots over the one gun and onto the other.
        var beside = panel.ballReceiver[0].node.position.xy + new Vec2(0, 140);
        Pointer.Drag(g, beside, panel.ballReceiver[0].node.position.xy, steps: 6);
        Pointer.Drag(g, beside, panel.ballReceiver[1].node.position.xy, steps: 6);
        Assert.Same(l1, g.level.ballReceivePCs[0].connecttedGun);
        Assert.Same(l2, g.level.ballReceivePCs[1].connecttedGun);
        Assert.Null(g.level.ballReceivePCs[2].connecttedGun);
        Assert.Equal([0, 0], panel.gunPCsList.Take(2).Select(x => x!.gunLevel));
    }

    [Fact]
    public void A_flick_is_dropped_where_the_button_comes_up_not_where_the_pointer_was_a_frame_before()
    {
        using var g = Board();
        var l1 = g.level.ballReceivePCs[0].connecttedGun!;
        var l2 = g.level.ballReceivePCs[1].connecttedGun!;
        var input = g.engine.input;
        // Down on the level-1 gun, over the level-2 gun the next frame, and let go over the open slot in the frame
        // after: the pointer never rested on the slot before the release.
        input.SetPointer(true, Slot(g, 0));
        g.host.Frame();
        input.SetPointer(true, Slot(g, 1));
        g.host.Frame();
        input.SetPointer(false, Slot(g, 2));
        g.host.Frame();
        Assert.Same(l1, g.level.ballReceivePCs[2].connecttedGun);
        Assert.Same(l2, g.level.ballReceivePCs[1].connecttedGun);
        Assert.Null(g.level.ballReceivePCs[0].connecttedGun);
    }
}
