using TumbleOrbs.Balance;
using TumbleOrbs.Game.Level;
using TumbleOrbs.Game.Shell;
using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Rendering;
using TumbleOrbs.Platform.Scene;
using TumbleOrbs.Platform.Ui;

namespace TumbleOrbs.Tests.Game.Shell;

/// <summary>
/// The interface's own boxes laid over the board (the save notice under the top bar, the gift offer beside its
/// button) cover whatever of the board passes under them and lie under the dialogs.
/// </summary>
public sealed class OverBoardBoxTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tumbleorbs-overboard-" + Guid.NewGuid().ToString("N"));

    // A folder where the save should be: the store cannot make its file, so the notice shows from the start.
    public OverBoardBoxTests() => Directory.CreateDirectory(Path.Combine(folder, "prefs.db"));

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    private static bool Under(SceneNode node, SceneNode root)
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

    private static bool Overlap(in DrawItem a, in DrawItem b) =>
        MathF.Abs(a.center.x - b.center.x) < (MathF.Abs(a.size.x) + MathF.Abs(b.size.x)) / 2
        && MathF.Abs(a.center.y - b.center.y) < (MathF.Abs(a.size.y) + MathF.Abs(b.size.y)) / 2;

    /// <summary>A ball of the running level held still at the screen point <paramref name="screen"/>.</summary>
    private static BallPC BallAt(GameHarness g, Vec2 screen)
    {
        Assert.True(g.host.RunUntil(() => g.Balls().Count > 0, 600));
        var ball = g.Balls()[0];
        var world = g.engine.camera.ScreenToWorldPoint(screen);
        ball.node.position = new Vec3(world.x, world.y, 0);
        ball.physicsBody!.velocity = Vec2.zero;
        g.host.Frames(1);
        return ball;
    }

    /// <summary>
    /// With a ball held under <paramref name="box"/> and the dialogs up: the box covers the ball opaquely (its back
    /// is drawn after every board item and lies over the ball) and every dialog is drawn after all of the box.
    /// </summary>
    private static void AssertOverBoardUnderDialogs(GameHarness g, SceneNode box)
    {
        var back = box.GetComponent<UiImage>()!;
        var centre = box.GetComponent<UiRect>()!.ScreenRect();
        var ball = BallAt(g, centre.min + centre.size / 2);
        var list = g.engine.BuildDrawList();
        var at = list.IndexOf(back);
        Assert.True(at >= 0, box.name + " is drawn");
        var look = list.IndexOf(ball.mesh!);
        Assert.True(look >= 0 && Overlap(list[look], list[at]), $"{list[look]} should lie under {list[at]}");
        Assert.Equal(1f, list[at].color.a, 2);
        for (var i = at; i < list.count; i++)
        {
            Assert.False(list[i].layer == DrawLayer.Board, $"{list[i]} of the board is drawn over {box.name}");
        }

        var panel = g.mc.pm.panelLevel;
        panel.levelRestartControlPanel!.node.SetActive(true);
        g.mc.zURateUs.setRateUs();
        g.mc.panelPause!.pause();
        g.host.Frame();
        list = g.engine.BuildDrawList();
        var boxLast = Enumerable.Range(0, list.count).Where(i => Under(list[i].source.node, box)).Max();
        foreach (var dialog in new[] { panel.levelRestartControlPanel.node, g.mc.zURateUs.gm, g.mc.panelPause.panel })
        {
            var first = Enumerable.Range(0, list.count).Where(i => Under(list[i].source.node, dialog)).DefaultIfEmpty(-1).Min();
            Assert.True(first > boxLast, $"{dialog.name} starts at {first}, before the end of {box.name} at {boxLast}");
        }
    }

    [Fact]
    public void The_save_notice_covers_a_ball_coming_out_of_the_pipe_and_lies_under_the_dialogs()
    {
        using var g = new GameHarness(storePath: Path.Combine(folder, "prefs.db")).Playing();
        var strip = g.mc.pm.node.FindDeep(SaveNotice.nodeName)!;
        Assert.True(strip.activeInHierarchy);
        AssertOverBoardUnderDialogs(g, strip);
    }

    [Fact]
    public void The_gift_offer_has_a_box_of_its_own_inside_the_board_beside_the_button_that_covers_the_balls()
    {
        using var g = new GameHarness().Playing();
        var panel = g.mc.pm.panelLevel;
        var box = panel.giftOffer!.node.parent!;
        Assert.False(box.activeInHierarchy);
        // The longest of the offer's words.
        panel.newGiftSetting((int)EnumBallType.BallSplit3);
        g.host.Frame();
        Assert.True(box.activeInHierarchy);
        Assert.Equal("Free: 3-4 triple-split balls\n15 s left", panel.giftOffer.text);

        var (min, size) = box.GetComponent<UiRect>()!.ScreenRect();
        var max = min + size;
        // Inside the board: right of its left wall's inner edge (40 points), above the bottom panel (262), below
        // the top bar, clear of the right wall.
        Assert.InRange(min.x, 40, 500);
        Assert.InRange(max.x, 40, 500);
        Assert.InRange(min.y, 262, 880);
        Assert.InRange(max.y, 262, 880);
        // Beside the gift button, not on it, and level with it.
        var (gMin, gSize) = panel.btnGift!.GetComponent<UiRect>()!.ScreenRect();
        Assert.True(min.x >= gMin.x + gSize.x, $"the box starts at {min.x}, inside the button ending at {gMin.x + gSize.x}");
        Assert.InRange(min.y + size.y / 2, gMin.y, gMin.y + gSize.y);
        // Its words sit inside it (the renderer shrinks what is wider than their rectangle).
        var (tMin, tSize) = panel.giftOffer.node.GetComponent<UiRect>()!.ScreenRect();
        Assert.True(tMin.x >= min.x && tMin.y >= min.y && tMin.x + tSize.x <= max.x && tMin.y + tSize.y <= max.y);
        Assert.True(tSize.y >= 2 * panel.giftOffer.fontSize, "room for both lines");
        // Nothing else of the interface shares its spot while it shows (the best marker, the notice).
        var list = g.engine.BuildDrawList();
        var back = list.IndexOf(box.GetComponent<UiImage>()!);
        for (var i = 0; i < list.count; i++)
        {
            var item = list[i];
            if (item.layer == DrawLayer.Interface && item.kind == DrawItemKind.Text && item.text is { Length: > 0 } && !Under(item.source.node, box)
                && !Under(item.source.node, g.mc.zUHelp.helpHand!.node) && item.source.node.activeInHierarchy)
            {
                Assert.False(Overlap(item, list[back]), $"{item} lies on the gift offer");
            }
        }

        AssertOverBoardUnderDialogs(g, box);

        g.mc.panelPause!.resume();
        g.host.RunSeconds(16);
        Assert.False(panel.btnGift.node.activeSelfFlag);
        Assert.False(box.activeInHierarchy);
    }
}
