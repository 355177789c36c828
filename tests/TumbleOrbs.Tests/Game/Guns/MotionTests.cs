/*
 * Covers the camera's follow movement, the joystick's dead zone and the purchase of a locked slot
 * by pressing it. Each test changes a target or the pointer, runs frames, and compares the
 * resulting position, direction or balance.
 */
using TumbleOrbs.Platform.Mathematics;

namespace TumbleOrbs.Tests.Game.Guns;

public class MotionTests
{
    [Fact]
    public void The_camera_glides_after_a_target_on_the_horizontal_plane_and_keeps_its_height()
    {
        using var g = new GameHarness().Started();
        var cam = g.mc.zUCamera!;
        var target = g.engine.CreateRoot("Target");
        target.position = new Vec3(0, -10, 0);
        var start = cam.node.position;
        cam.startFollow(target);
        // The target moves by (4, 30, 3). The camera keeps its starting offset, so it ends 4 and 3
        // further along x and z and ignores the 30 in height.
        target.position = new Vec3(4, 20, 3);
        g.host.RunSeconds(2);
        Assert.Equal(start.y, cam.node.position.y, 3);
        Assert.Equal(4 + start.x, cam.node.position.x, 1);
        Assert.Equal(3 + start.z, cam.node.position.z, 1);
        var parent = g.engine.CreateRoot("Holder");
        // Going back to the first position also ends the follow and hangs the camera under the
        // given parent.
        cam.setFirstPosition(parent);
        Assert.False(cam.following);
        Assert.Equal(start, cam.node.position);
        Assert.Same(parent, cam.node.parent);
    }

    [Fact]
    public void An_untouched_joystick_reports_nothing_and_a_press_only_past_its_dead_zone()
    {
        using var g = new GameHarness().Playing();
        var joystick = g.mc.motionControl!.variableJoystick;
        g.host.Frame();
        Assert.Equal(Vec2.zero, joystick.direction);
        Assert.Equal(0f, g.mc.motionControl.speed);
        var p = new Vec2(270, 600);
        g.engine.input.SetPointer(true, p);
        g.host.Frame();
        g.engine.input.SetPointer(true, p + new Vec2(4, 0));
        g.host.Frame();
        // A 4 pixel move is still within the dead zone.
        Assert.Equal(Vec2.zero, joystick.direction);
        g.engine.input.SetPointer(true, p + new Vec2(30, 0));
        g.host.Frame();
        // 30 pixels give 0.5, so full deflection is 60 pixels, and the 3 pixels below give 0.05.
        Assert.Equal(0.5f, joystick.direction.x, 3);
        Assert.Equal(p + new Vec2(30, 0), joystick.handlePosition);
        // Back inside the dead zone of the same press: live until the very centre.
        g.engine.input.SetPointer(true, p + new Vec2(3, 0));
        g.host.Frame();
        Assert.Equal(0.05f, joystick.direction.x, 3);
    }

    [Fact]
    public void A_tap_on_a_locked_slot_asks_to_buy_it_once_and_buys_it_when_the_money_covers_it()
    {
        using var g = new GameHarness().Playing();
        var r = g.level.ballReceivePCs[0];
        // The first slot is opened directly, so the second is the one to buy.
        g.level.openControl_BallReceive(r);
        var next = g.level.ballReceivePCs[1];
        var at = Pointer.Screen(g, next.node.position);
        var asked = g.host.log.lines.Count(l => l.StartsWith("recive açıldı", StringComparison.Ordinal));
        Pointer.Hold(g, at, 5);
        Assert.False(next.isOpened);
        // The press lasts several steps but adds one log line, so a long hold does not repeat the
        // request.
        Assert.Equal(asked + 1, g.host.log.lines.Count(l => l.StartsWith("recive açıldı", StringComparison.Ordinal)));
        g.level.moneyTotal = 50;
        Pointer.Hold(g, at, 5);
        Assert.True(next.isOpened);
        // The slot took exactly the 50 available, so a balance equal to the price is enough.
        Assert.Equal(0, g.level.moneyTotal);
        Assert.Equal(asked + 2, g.host.log.lines.Count(l => l.StartsWith("recive açıldı", StringComparison.Ordinal)));
    }
}
