using TumbleOrbs.Platform.Rendering;

namespace TumbleOrbs.Tests.Game.Ui;

/// <summary>
/// Rising money labels never cover text while they rise: not the numbers of the balls falling past them, not the
/// best marker, the slot prices or each other. Judged on the draw list, as the player sees it.
/// </summary>
public class RisingLabelTests
{
    // A bold digit of the game's font is about 0.6 of the line height wide; every other glyph is narrower or close.
    private const float glyphWidth = 0.6f;

    private readonly record struct Box(float minX, float minY, float maxX, float maxY)
    {
        public bool Overlaps(Box o) => minX < o.maxX && o.minX < maxX && minY < o.maxY && o.minY < maxY;
    }

    /// <summary>Where a text item's glyphs lie: its line height high, as wide as its longest line (an interface text no wider than its rectangle).</summary>
    private static Box BoxOf(in DrawItem item)
    {
        var text = item.text ?? "";
        var lines = text.Split('\n');
        var h = item.size.y;
        var w = lines.Max(l => l.Length) * h * glyphWidth;
        if (item.layer == DrawLayer.Interface)
        {
            w = MathF.Min(w, item.size.x);
        }
        var left = item.align switch
        {
            TextAlign.Left => item.center.x,
            TextAlign.Right => item.center.x - w,
            _ => item.center.x - w / 2,
        };
        var half = h * lines.Length / 2;
        return new Box(left, item.center.y - half, left + w, item.center.y + half);
    }

    private static bool IsRisingLabel(in DrawItem item) => item.source.node.parent?.name == "SampleMoney";

    /// <summary>Overlaps of a shown money label with any other shown text in the frame, described for the failure message.</summary>
    private static List<string> Overlaps(DrawItem[] items)
    {
        var found = new List<string>();
        for (var i = 0; i < items.Length; i++)
        {
            ref readonly var label = ref items[i];
            if (label.kind != DrawItemKind.Text || !IsRisingLabel(label) || label.color.a <= 0.02f)
            {
                continue;
            }
            var box = BoxOf(label);
            for (var j = 0; j < items.Length; j++)
            {
                ref readonly var other = ref items[j];
                if (j == i || other.kind != DrawItemKind.Text || other.color.a <= 0.02f || string.IsNullOrEmpty(other.text))
                {
                    continue;
                }
                if (box.Overlaps(BoxOf(other)))
                {
                    found.Add($"'{label.text}' at {label.center} over '{other.text}' at {other.center} ({other.source.node.name})");
                }
            }
        }
        return found;
    }

    /// <summary>A ball from the pipe every tenth of a second and eight guns: splits everywhere, balls pouring over the end line.</summary>
    private static GameHarness BusyBoard()
    {
        Assert.True(TumbleOrbs.Balance.Economy.TryParse("""{"pipeInterval": 0.1}""", out var economy, out var error), error);
        var g = CoreLoopScenarioTests.WithBoardGuns(economy, 2, 3, 4, 4, 3, 2, 1, 0);
        g.host.RunSeconds(12);
        return g;
    }

    /// <summary>A label from a ball just above the end line (the <paramref name="pick"/>-th from the left, wrapping).</summary>
    private static void LabelNearTheLine(GameHarness g, int pick, int money)
    {
        var line = g.level.ZUCatchLevelEnd1.node.position.y;
        var near = g.Balls().Where(b => b.node.activeInHierarchy && b.node.position.y > line && b.node.position.y < line + 1.5f)
            .OrderBy(b => b.node.position.x).ToList();
        if (near.Count > 0)
        {
            g.mc.pm.panelLevel.createSampleMoney(money, near[pick % near.Count].node, 0);
        }
    }

    [Fact]
    public void On_a_busy_board_no_shown_money_label_covers_any_text_while_it_rises()
    {
        using var g = BusyBoard();
        var shownLabels = 0;
        var allLabels = 0;
        var problems = new List<string>();
        for (var frame = 0; frame < 120; frame++)
        {
            // Besides the board's own sales, a label every few frames from a ball just above the line, so labels
            // start among falling balls and meet each other.
            if (frame % 4 == 0)
            {
                LabelNearTheLine(g, frame / 4, 1000 + frame);
            }
            g.host.Frame();
            var items = g.engine.BuildDrawList().ToArray();
            shownLabels += items.Count(i => i.kind == DrawItemKind.Text && IsRisingLabel(i) && i.color.a > 0.02f);
            allLabels += items.Count(i => i.kind == DrawItemKind.Text && IsRisingLabel(i));
            foreach (var p in Overlaps(items))
            {
                problems.Add($"frame {frame}: {p}");
            }
        }
        Assert.True(problems.Count == 0, problems.Count + " overlaps, first: " + string.Join("\n", problems.Take(8)));
        Assert.True(g.Balls().Count > 30, $"a busy board: {g.Balls().Count} balls");
        // Seen, not hidden away: on this crowded a board, a label shows in at least a third of its frames.
        Assert.True(shownLabels * 3 > allLabels, $"{shownLabels} of {allLabels} label frames shown");
    }

    [Fact]
    public void Keeping_the_labels_clear_allocates_nothing_frame_to_frame()
    {
        using var g = BusyBoard();
        for (var i = 0; i < 12; i++)
        {
            LabelNearTheLine(g, i, 500 + i);
            g.host.Frame();
        }
        var panel = g.mc.pm.panelLevel;
        Assert.True(panel.risingLabelsNow.Count >= 6, panel.risingLabelsNow.Count + " labels");
        // The runtime compiles the path first (its tiering can allocate on the way); no label ends meanwhile.
        for (var i = 0; i < 200; i++)
        {
            panel.riseLabels(0.0001f);
        }
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++)
        {
            panel.riseLabels(0.0001f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
