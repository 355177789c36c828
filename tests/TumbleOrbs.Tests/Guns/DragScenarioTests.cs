/*
 * Plays the gun handling with the pointer, as a player would: buying, opening a slot, dragging,
 * placing and merging. The first test is one long scenario in which each step relies on the slots
 * left by the step before, and it ends by reading the saved level back from the store. The second
 * moves the pointer frame by frame to pin down when a press becomes a drag and where a gun goes
 * when it is dropped on nothing.
 */
using TumbleOrbs.Game.Guns;
using TumbleOrbs.Game.Level;
using TumbleOrbs.Platform.Json;
using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Tests.Game;

namespace TumbleOrbs.Tests.Guns;

public class DragScenarioTests
{
    [Fact]
    public void The_mouse_alone_buys_guns_opens_a_slot_places_and_merges_guns_and_the_snapshot_keeps_it()
    {
        using var g = new GameHarness().Playing();
        var level = g.level;
        var panel = g.mc.pm.panelLevel;
        // The long waits keep new balls out of the scenario, so the money changes only through
        // purchases.
        level.waitBallCreate = 1e6f;
        level.waitBallCreate2 = 1e6f;
        level.moneyTotal = 1000;
        var buy = panel.btnNewGun.node.position.xy;
        Pointer.Click(g, buy);
        Pointer.Click(g, buy);
        Assert.Equal(2, panel.gunPCsList.Count(x => x != null));
        // The two guns cost 50 together: 1000 - 50 = 950.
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
        // The reference is taken before the drag, because the interface slot no longer holds the
        // gun afterwards.
        var second = panel.gunPCsList[1]!;
        Pointer.Drag(g, panel.ballReceiver[1].node.position.xy, Pointer.Screen(g, r0.node.position));
        // In a merge the dragged gun survives. It takes over the board slot and rises from level 0
        // to 1, while the gun that was there is destroyed.
        Assert.Same(second, r0.connecttedGun);
        Assert.Equal(1, second.gunLevel);
        Assert.True(first.node.isDestroyed);
        Assert.Equal(r0.node.position, second.node.position);

        // Two more guns, merged in the interface slots.
        Pointer.Click(g, buy);
        // Both interface slots were emptied by the drags, so the two new guns land in slots 0 and
        // 1 again.
        Pointer.Click(g, buy);
        Pointer.Drag(g, panel.ballReceiver[0].node.position.xy, panel.ballReceiver[1].node.position.xy);
        Assert.Null(panel.gunPCsList[0]);
        Assert.Equal(1, panel.gunPCsList[1]!.gunLevel);

        Assert.True(JsonRecordCodec.TryFromJson<JsonLevelSave>(g.host.store.GetString(JsonLevelSave.key), out var s, out _));
        // The first slot, open and holding a gun, is saved as 3; the seven untouched ones stay at
        // 1.
        Assert.Equal([3, 1, 1, 1, 1, 1, 1, 1], s.gunReceiveStatus);
        Assert.Equal(1, s.gunsReceiveGuns[0]);
        // An empty interface slot is saved as -1, and slot 1 holds the merged gun of level 1.
        Assert.Equal([-1, 1, -1, -1, -1, -1], s.gunsUI);
        // Four guns were bought, and the merges that left only two do not lower this number.
        Assert.Equal(4, s.gunsCreateLevels);
    }

    [Fact]
    public void A_press_that_does_not_move_starts_no_drag_and_one_that_slides_onto_a_gun_picks_it_up()
    {
        using var g = new GameHarness().Playing();
        var panel = g.mc.pm.panelLevel;
        var game = g.mc.pm.panelGame;
        g.level.createGun(0, false);
        var slot = panel.ballReceiver[0].node.position.xy;
        // Five frames of pressing without movement on a slot that holds a gun must not start a
        // drag.
        g.engine.input.SetPointer(true, slot);
        g.host.Frames(5);
        Assert.False(game.isDragging);
        g.engine.input.SetPointer(false, slot);
        g.host.Frame();
        // Start beside the slots, slide onto slot 0.
        var beside = slot + new Vec2(0, 140);
        // The press starts 140 points from the slot's centre. Moving 70 still leaves it off the
        // gun, so the drag begins only when the pointer reaches the slot itself.
        g.engine.input.SetPointer(true, beside);
        g.host.Frame();
        g.engine.input.SetPointer(true, beside + new Vec2(0, -70));
        g.host.Frame();
        Assert.False(game.isDragging);
        g.engine.input.SetPointer(true, slot);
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
        // Being listed in slot 0 is not enough: the gun's picture must also hang under that slot's
        // node again.
        Assert.Equal(panel.ballReceiver[0].node, panel.gunPCsList[0]!.imgGun!.node.parent);
    }
}
