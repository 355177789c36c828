/*
 * Plays whole mouse gestures against a running game and checks what they do to guns, slots, money
 * and the saved level. Each test starts its own game past the loading overlay, since the pointer
 * cannot reach the interface before that. Input is a state and not an event: a test sets the
 * pointer, then runs a frame so that the game sees the change, and the next call replaces it. The
 * helpers click, hold and drag in that way, while tests about the start or cancelling of a drag
 * set the pointer frame by frame.
 */
using TumbleOrbs.Game.Guns;
using TumbleOrbs.Game.Level;
using TumbleOrbs.Platform.Json;
using TumbleOrbs.Platform.Mathematics;

namespace TumbleOrbs.Tests.Game.Guns;

public class DragScenarioTests
{
    [Fact]
    public void The_mouse_alone_buys_guns_opens_a_slot_places_and_merges_guns_and_the_snapshot_keeps_it()
    {
        using var g = new GameHarness().Playing();
        var level = g.level;
        var panel = g.mc.pm.panelLevel;
        // The pipe is held back so that no ball can earn money during the test; the exact balance
        // checked below depends on it.
        level.waitBallCreate = 1e6f;
        level.waitBallCreate2 = 1e6f;
        level.moneyTotal = 1000;
        var buy = panel.btnNewGun.node.position.xy;
        Pointer.Click(g, buy);
        Pointer.Click(g, buy);
        Assert.Equal(2, panel.gunPCsList.Count(x => x != null));
        // Two guns took 50 from the 1000, and the free slot opened next leaves the balance alone.
        Assert.Equal(950, level.moneyTotal);

        // Resting on the locked first slot buys it (it costs 0).
        var r0 = level.ballReceivePCs[0];
        Pointer.Hold(g, Pointer.Screen(g, r0.node.position), 3);
        Assert.True(r0.isOpened);

        // The gun in interface slot 0 goes onto the board slot, then the one in slot 1 merges with it there.
        var first = panel.gunPCsList[0]!;
        Pointer.Drag(g, panel.ballReceiver[0].node.position.xy, Pointer.Screen(g, r0.node.position));
        Assert.Same(first, r0.connecttedGun);
        Assert.Equal(EnumGunState.GameGround, first.gunState);
        Assert.Null(panel.gunPCsList[0]);
        // The reference is taken before the drag, because the merge empties this interface slot.
        var second = panel.gunPCsList[1]!;
        Pointer.Drag(g, panel.ballReceiver[1].node.position.xy, Pointer.Screen(g, r0.node.position));
        // In a merge the dragged gun survives and takes the slot: two level 0 guns leave the
        // second one at level 1, and the one that stood there is destroyed.
        Assert.Same(second, r0.connecttedGun);
        Assert.Equal(1, second.gunLevel);
        Assert.True(first.node.isDestroyed);
        Assert.Equal(r0.node.position, second.node.position);

        // Two more guns, merged in the interface slots.
        Pointer.Click(g, buy);
        Pointer.Click(g, buy);
        Pointer.Drag(g, panel.ballReceiver[0].node.position.xy, panel.ballReceiver[1].node.position.xy);
        Assert.Null(panel.gunPCsList[0]);
        Assert.Equal(1, panel.gunPCsList[1]!.gunLevel);

        Assert.True(JsonRecordCodec.TryFromJson<JsonLevelSave>(g.host.store.GetString(JsonLevelSave.key), out var s, out _));
        // Status 3 is a slot holding a gun and 1 a locked one, so only the first slot has changed.
        // In the gun lists, -1 marks an empty slot and other numbers are gun levels.
        Assert.Equal([3, 1, 1, 1, 1, 1, 1, 1], s.gunReceiveStatus);
        Assert.Equal(1, s.gunsReceiveGuns[0]);
        Assert.Equal([-1, 1, -1, -1, -1, -1], s.gunsUI);
        // Four guns were bought, and the count stays at 4 although two merges have left only two
        // of them.
        Assert.Equal(4, s.gunsCreateLevels);
    }

    [Fact]
    public void A_press_that_does_not_move_starts_no_drag_one_that_slides_onto_a_gun_carries_nothing_and_one_that_leaves_it_does()
    {
        using var g = new GameHarness().Playing();
        var panel = g.mc.pm.panelLevel;
        var game = g.mc.pm.panelGame;
        g.level.createGun(0, false);
        var slot = panel.ballReceiver[0].node.position.xy;
        // The press rests on the gun for five frames, so time alone must not start a drag.
        g.engine.input.SetPointer(true, slot);
        g.host.Frames(5);
        Assert.False(game.isDragging);
        g.engine.input.SetPointer(false, slot);
        g.host.Frame();
        // Start beside the slots, slide onto slot 0: a swipe never picks up a gun it did not go down on.
        var beside = slot + new Vec2(0, 140);
        g.engine.input.SetPointer(true, beside);
        g.host.Frame();
        // The approach has a stop halfway, so the pointer arrives at the gun as a slide with the
        // button already down.
        g.engine.input.SetPointer(true, beside + new Vec2(0, -70));
        g.host.Frame();
        g.engine.input.SetPointer(true, slot);
        g.host.Frames(2);
        Assert.False(game.isDragging);
        g.engine.input.SetPointer(false, slot);
        g.host.Frame();
        // Down on the gun and away: it is carried.
        g.engine.input.SetPointer(true, slot);
        // This frame registers the press point on the gun; the move after it is measured from
        // there and is long enough to start the drag.
        g.host.Frame();
        g.engine.input.SetPointer(true, slot + new Vec2(12, 12));
        g.host.Frame();
        Assert.True(game.isDragging);
        Assert.Same(panel.gunPCsList[0], game.targetGun);
        // While dragged every open empty board slot shows its circle.
        g.level.ballReceivePCs[3].setViewStatus(2);
        g.engine.input.SetPointer(true, slot + new Vec2(30, 30));
        g.host.Frame();
        // Released far from any slot: the gun goes home to slot 0.
        g.engine.input.SetPointer(false, new Vec2(500, 900));
        g.host.Frame();
        Assert.False(game.isDragging);
        Assert.NotNull(panel.gunPCsList[0]);
        // The gun's picture is a child of its slot's node, so its parent shows which slot it went
        // back to.
        Assert.Equal(panel.ballReceiver[0].node, panel.gunPCsList[0]!.imgGun!.node.parent);
    }

    [Theory]
    [InlineData("escape")]
    [InlineData("cancel")]
    public void A_cancelled_drag_sends_the_gun_home_and_the_press_picks_nothing_else_up(string how)
    {
        using var g = new GameHarness().Playing();
        var panel = g.mc.pm.panelLevel;
        var game = g.mc.pm.panelGame;
        g.level.createGun(0, false);
        // The second gun has the same level as the first, so a release over it would merge them if
        // the drag were still alive.
        g.level.createGun(0, true);
        var from = panel.ballReceiver[0].node.position.xy;
        var input = g.engine.input;
        input.SetPointer(true, from);
        g.host.Frame();
        input.SetPointer(true, from + new Vec2(12, 0));
        g.host.Frame();
        Assert.True(game.isDragging);
        // The gun is carried over its merge partner before the cancel, which makes the cancel the
        // only thing that prevents a merge.
        input.SetPointer(true, panel.ballReceiver[1].node.position.xy);
        g.host.Frame();
        if (how == "escape")
        {
            input.SetKey(TumbleOrbs.Platform.Input.Key.Escape, true);
        }
        else
        {
            input.RequestCancel();
        }
        g.host.Frame();
        // The key goes up only after the frame that had to see it down. In the other case it was
        // never down.
        input.SetKey(TumbleOrbs.Platform.Input.Key.Escape, false);
        Assert.False(game.isDragging);
        // Still pressed and moving over the other gun: nothing is picked up, and the release merges nothing.
        input.SetPointer(true, panel.ballReceiver[1].node.position.xy + new Vec2(5, 5));
        g.host.Frames(3);
        Assert.False(game.isDragging);
        input.SetPointer(false, panel.ballReceiver[1].node.position.xy);
        g.host.Frame();
        // Both guns are still at level 0; a merge would have left one slot empty and a level 1 gun
        // in the other.
        Assert.Equal([0, 0], panel.gunPCsList.Take(2).Select(x => x!.gunLevel));
        Assert.Equal(panel.ballReceiver[0].node, panel.gunPCsList[0]!.imgGun!.node.parent);
    }

    [Fact]
    public void The_pointer_turns_to_a_hand_over_what_it_can_press_and_a_button_lights_up_under_it()
    {
        using var g = new GameHarness().Playing();
        var panel = g.mc.pm.panelLevel;
        var input = g.engine.input;
        // The button stays up throughout this test, so the cursor and highlight come from hovering
        // alone.
        input.SetPointer(false, new Vec2(270, 560));
        g.host.Frame();
        Assert.Equal(TumbleOrbs.Platform.Input.PointerCursor.Arrow, input.cursor);
        input.SetPointer(false, panel.btnNewGun.node.position.xy);
        g.host.Frame();
        Assert.Equal(TumbleOrbs.Platform.Input.PointerCursor.Hand, input.cursor);
        Assert.True(panel.btnNewGun.isHovered);
        var list = g.engine.BuildDrawList();
        var i = list.IndexOf(panel.btnNewGun.node.GetComponent<TumbleOrbs.Platform.Ui.UiImage>()!);
        Assert.True(i >= 0);
        var lit = list[i].color;
        input.SetPointer(false, new Vec2(270, 560));
        g.host.Frame();
        // The list is built again after the pointer has left, and the image is looked up afresh
        // because its index belongs to one list. A lower green value than before shows that the
        // highlight is gone.
        list = g.engine.BuildDrawList();
        Assert.True(lit.g > list[list.IndexOf(panel.btnNewGun.node.GetComponent<TumbleOrbs.Platform.Ui.UiImage>()!)].color.g);
        // A locked board slot can be pressed too.
        input.SetPointer(false, Pointer.Screen(g, g.level.ballReceivePCs[0].node.position));
        g.host.Frame();
        Assert.Equal(TumbleOrbs.Platform.Input.PointerCursor.Hand, input.cursor);
    }
}
