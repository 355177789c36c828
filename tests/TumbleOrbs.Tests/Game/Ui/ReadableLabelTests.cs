/*
 * Checks that labels can be read in the places where they might collide: money labels with each
 * other, labels and the tutorial hand with dialogs, and the best marker with the wall and the
 * board slots. The first test reads label texts from the scene, the second compares positions in
 * the engine's draw list, and the third compares rectangles in screen points. RisingTexts and
 * Under are the helpers that find the nodes concerned.
 */
using TumbleOrbs.Game.Ui;
using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Rendering;
using TumbleOrbs.Platform.Scene;
using TumbleOrbs.Platform.Ui;

namespace TumbleOrbs.Tests.Game.Ui;

/// <summary>The money labels and the best marker stay readable: no clumps, never over a slot or a dialog.</summary>
public class ReadableLabelTests
{
    /// <summary>
    /// Looks through the siblings of the sample label and returns the texts of the active ones, in
    /// child order.
    /// </summary>
    private static List<string> RisingTexts(GameHarness g) =>
        g.mc.pm.panelLevel.sampleMoney!.node.parent!.childNodes
            .Where(n => n.activeSelfFlag && n.name.StartsWith("SampleMoney", StringComparison.Ordinal))
            .Select(n => n.FindChild("Text")!.GetComponent<TextLabel>()!.text).ToList();

    [Fact]
    public void Balls_crossing_together_at_one_spot_share_one_label_with_their_sum_and_a_spot_apart_gets_its_own()
    {
        using var g = new GameHarness().Playing();
        var panel = g.mc.pm.panelLevel;
        var spot = g.engine.CreateRoot("spot");
        // The spots lie 0.2 and 3 world units from this one: the first is near enough to share a
        // label, the second is not.
        spot.position = new Vec3(0, -4, 0);
        var near = g.engine.CreateRoot("near");
        near.position = new Vec3(0.2f, -4, 0);
        var far = g.engine.CreateRoot("far");
        far.position = new Vec3(3, -4, 0);
        var before = panel.sellMoney;
        panel.createSampleMoney(48, spot, 1);
        panel.createSampleMoney(48, near, 1);
        g.host.Frame();
        // This sale comes a frame after the first two and still joins their label: 48 + 48 + 30 =
        // 126. The far one keeps its own 72.
        panel.createSampleMoney(30, spot, 1);
        panel.createSampleMoney(72, far, 1);
        Assert.Equal(["$126", "$72"], RisingTexts(g));
        // The pending sale still counts each ball.
        Assert.Equal(before + 198, panel.sellMoney);
        // Once the label has risen clear of the spot, the spot starts a label of its own.
        g.host.RunSeconds(1.2);
        panel.createSampleMoney(5, spot, 1);
        Assert.Contains("$5", RisingTexts(g));
    }

    [Fact]
    public void Dialogs_are_drawn_above_every_money_label_and_the_tutorial_hand_and_the_pause_panel_above_everything()
    {
        using var g = new GameHarness().Playing();
        var panel = g.mc.pm.panelLevel;
        var spot = g.engine.CreateRoot("spot");
        spot.position = new Vec3(0, 0, 0);
        panel.createSampleMoney(48, spot, 1);
        // A new player's tutorial hand, pointing at the buy button when the next-map question comes up.
        var hand = g.mc.zUHelp.helpHand!.node;
        hand.SetActive(true);
        panel.levelRestartControlPanel!.node.SetActive(true);
        g.mc.zURateUs.setRateUs();
        g.mc.panelPause!.pause();
        g.host.Frame();
        var list = g.engine.BuildDrawList();
        // A later item in the draw list is drawn over an earlier one, so "A is below B" means that
        // the last item of A comes before the first item of B. A root that drew nothing gives -1
        // here, which is why the labels and the hand are first checked to be at least 0.
        int last(SceneNode root) => Enumerable.Range(0, list.items.Length).Where(i => Under(list[i].source.node, root)).DefaultIfEmpty(-1).Max();
        int first(SceneNode root) => Enumerable.Range(0, list.items.Length).Where(i => Under(list[i].source.node, root)).DefaultIfEmpty(int.MaxValue).Min();
        var labels = panel.sampleMoney!.node.parent!;
        Assert.True(last(labels) >= 0);
        Assert.True(last(labels) < first(panel.levelRestartControlPanel.node));
        Assert.True(last(hand) >= 0);
        Assert.True(last(hand) < first(panel.levelRestartControlPanel.node));
        Assert.True(last(labels) < first(g.mc.zURateUs.gm));
        var pauseFirst = first(g.mc.panelPause.panel);
        // The very last item of the whole list belongs to the pause panel, so nothing is drawn
        // over it.
        Assert.Equal(list.items.Length - 1, last(g.mc.panelPause.panel));
        Assert.All(Enumerable.Range(0, pauseFirst), i => Assert.False(Under(list[i].source.node, g.mc.panelPause.panel)));
    }

    [Fact]
    public void The_best_marker_lies_inside_the_board_and_over_no_slot_even_with_its_longest_text()
    {
        using var g = new GameHarness().Playing();
        var panel = g.mc.pm.panelLevel;
        // Very large values make the text long, and a right-aligned text grows to the left,
        // towards the slots.
        panel.textBest!.text = PanelLevel.bestText(1_999_999_999, 99);
        var rect = panel.textBest.node.GetComponent<UiRect>()!;
        var (min, size) = rect.ScreenRect();
        // Right-aligned: the text runs left from the rectangle's right edge; its length at 18 points is at most ~0.6 em a glyph.
        var right = min.x + size.x;
        var left = right - panel.textBest.text.Length * panel.textBest.fontSize * 0.6f;
        // The line is taken as one font size high and centred in the rectangle, so it reaches half
        // a font size below and above the middle.
        var bottom = min.y + size.y / 2 - panel.textBest.fontSize / 2;
        var top = bottom + panel.textBest.fontSize;
        var wall = Pointer.Screen(g, g.level.node.FindChild("WallRight")!.position);
        Assert.True(right <= wall.x, $"the marker ends at {right}, the wall is at {wall.x}");
        foreach (var r in g.level.ballReceivePCs)
        {
            var c = Pointer.Screen(g, r.node.position);
            // Converts a half-width of 0.7 world units to screen points. Subtracting the slot's
            // centre removes the camera's offset and leaves only the size.
            var half = Pointer.Screen(g, r.node.position + new Vec3(0.7f, 0.7f, 0)) - c;
            // Two rectangles overlap only if they cross on both axes; edges that merely touch do
            // not count.
            var overlaps = left < c.x + half.x && right > c.x - half.x && bottom < c.y + half.y && top > c.y - half.y;
            Assert.False(overlaps, $"the marker ({left}..{right}, {bottom}..{top}) covers slot {r.receiveIndex} at {c}");
        }
    }

    /// <summary>
    /// Walks up the parents until it meets root or runs out. A node counts as being under itself,
    /// so items drawn by root are included.
    /// </summary>
    private static bool Under(SceneNode n, SceneNode root)
    {
        for (SceneNode? p = n; p != null; p = p.parent)
        {
            if (p == root)
            {
                return true;
            }
        }
        return false;
    }
}
