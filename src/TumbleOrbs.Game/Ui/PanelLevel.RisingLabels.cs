using System.Globalization;
using TumbleOrbs.Game.Shell;
using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Rendering;
using TumbleOrbs.Platform.Scene;
using TumbleOrbs.Platform.Tweens;

namespace TumbleOrbs.Game.Ui;

/// <summary>
/// The money labels that rise from balls at the end line, kept clear of every other text while they rise.
/// <para>Each frame (<see cref="riseLabels"/>) every label moves along its path (<see cref="riseHeight"/> points up in
/// <see cref="riseSeconds"/>, growing to <see cref="riseGrowth"/> more), oldest first, then is checked against the
/// texts the player sees: ball numbers, slot prices, gun badges, the best marker, banners and the labels already
/// placed. A shown label that would cover one hops aside by the least that clears it, up or sideways (up is
/// cheaper), at most <see cref="labelHopMost"/> points in a frame, and keeps that offset, so it never falls back onto
/// what it cleared. When no hop clears (a ball falling right through it on a crowded board), it is hidden at once and,
/// in the same frame, moved to the clear spot nearest where it stood (with <see cref="relocateClearance"/> of room),
/// where it fades in over <see cref="labelFadeIn"/> s; only when no such spot exists does it stay hidden. A label
/// never strays further than <see cref="labelDriftUp"/> / <see cref="labelDriftSide"/> from its own path, nor past
/// the board's walls. A new label shows whole at its first clear spot; its last <see cref="labelFadeOut"/> s fade it
/// out. Looks only: nothing outside the labels is written, and nothing random is drawn.</para>
/// </summary>
public sealed partial class PanelLevel
{
    /// <summary>
    /// A rising label that a new one would overlap where its own path has it by now (before any step aside: closer
    /// than half their two widths across, their height up or down) takes the new one's money instead. Widths are
    /// judged from the text's length.
    /// </summary>
    public const float labelMergeHeight = 36f, labelGlyphWidth = 0.8f;

    /// <summary>How far above the ball that crossed the line its money label starts, screen points.</summary>
    public const float risingLabelLift = 30f;

    /// <summary>How far a label rises along its own path, points, and in what time, seconds.</summary>
    public const float riseHeight = 50f, riseSeconds = 1.5f;

    /// <summary>How much larger a label is at the end of its rise (0.2: a fifth).</summary>
    public const float riseGrowth = 0.2f;

    /// <summary>Clear space a label keeps from other texts, points.</summary>
    public const float labelGap = 3f;

    /// <summary>The most a label moves aside in one frame, points (about one label height: it hops over a number).</summary>
    public const float labelHopMost = 40f;

    /// <summary>The furthest a label moves from its own path, up and to either side, points.</summary>
    public const float labelDriftUp = 100f, labelDriftSide = 110f;

    /// <summary>
    /// The grid a hidden label's new spot is sought on, points, and the room that spot keeps from other texts (more
    /// than <see cref="labelGap"/>, so a ball falling nearby does not hide it again at once).
    /// </summary>
    public const float relocateStep = 6f, relocateClearance = 10f;

    /// <summary>Frames a hidden label that found no clear spot waits before it searches again.</summary>
    public const int relocateRetryFrames = 3;

    /// <summary>Seconds a label takes to fade back in after being hidden, and to fade out at the end of its rise.</summary>
    public const float labelFadeIn = 0.12f, labelFadeOut = 0.25f;

    // Moving sideways costs this much more than moving up: labels rise anyway, so a hop up reads as part of the rise.
    private const float sideCost = 1.5f;

    // Moving down (only while hidden) costs most: the label is meant to rise.
    private const float downCost = 2f;

    /// <summary>The rising labels in the order they started; finished ones are given back to <see cref="spareLabels"/>.</summary>
    private readonly List<RisingLabel> risingLabels = new();

    private readonly Stack<RisingLabel> spareLabels = new();

    private readonly TextBoxes shownTexts = new();

    // The texts near one label, while a spot is sought for it, and those level with one row of spots.
    private readonly TextBoxes nearTexts = new();
    private readonly TextBoxes rowTexts = new();

    /// <summary>The label's name on the effects layer (the template's and every clone's).</summary>
    private string labelName = "SampleMoney";

    internal sealed class RisingLabel
    {
        public SceneNode node = null!;
        public TextLabel? text;
        public long money;
        public Vec2 start;
        public float age;
        public Vec2 offset;

        /// <summary>How much of the label shows, 0 to 1.</summary>
        public float shown;

        /// <summary>False until the label's first placement.</summary>
        public bool placed;

        /// <summary>The first frame a hidden label that found no spot searches again.</summary>
        public long searchAgainFrame;
    }

    /// <summary>The rising labels now on the screen, oldest first (tests and tools).</summary>
    internal IReadOnlyList<RisingLabel> risingLabelsNow => risingLabels;

    /// <summary>
    /// A money label rises from where a ball crossed the line. Balls crossing together at one spot share one label
    /// that shows their sum, so a busy line never piles labels into an unreadable clump. Labels sit on the effects
    /// layer, under every dialog; they show from their first placement in this frame's update.
    /// </summary>
    private void risingLabel(int money, Vec2 screen)
    {
        var size = sampleMoney!.node.FindChild("Text")?.GetComponent<TextLabel>()?.fontSize ?? 26;
        float width(string t, float scale) => t.Length * size * labelGlyphWidth * scale;
        var newWidth = width("$" + money.ToString(CultureInfo.InvariantCulture), 1);
        foreach (var l in risingLabels)
        {
            // Judged where the label's own path has it by now: one that stepped aside still speaks for its spot.
            var at = pathAt(l);
            var reach = (width(l.text?.text ?? "", l.node.localScale.x) + newWidth) / 2;
            if (MathF.Abs(at.x - screen.x) < reach && MathF.Abs(at.y - screen.y) < labelMergeHeight)
            {
                l.money += money;
                if (l.text != null)
                {
                    l.text.text = "$" + ZuFunc.moneyToDecimal(l.money);
                }
                return;
            }
        }
        labelName = sampleMoney.node.name;
        var clone = engine.Instantiate(sampleMoney.node);
        var text = clone.FindChild("Text")?.GetComponent<TextLabel>();
        if (text != null)
        {
            text.text = "$" + money.ToString(CultureInfo.InvariantCulture);
            text.color = text.color.WithAlpha(0);
        }
        clone.SetParent(sampleMoney.node.parent ?? node, worldPositionStays: true);
        clone.position = new Vec3(screen.x, screen.y, 0);
        clone.SetActive(true);
        var label = spareLabels.Count > 0 ? spareLabels.Pop() : new RisingLabel();
        label.node = clone;
        label.text = text;
        label.money = money;
        label.start = screen;
        label.age = 0;
        label.offset = Vec2.zero;
        label.shown = 0;
        label.placed = false;
        label.searchAgainFrame = 0;
        risingLabels.Add(label);
    }

    /// <summary>One frame of the rising labels: along their paths, clear of every shown text, or hidden (see the type's summary).</summary>
    internal void riseLabels(float dt)
    {
        if (risingLabels.Count == 0)
        {
            return;
        }
        var fromY = float.MaxValue;
        var toY = float.MinValue;
        for (var i = risingLabels.Count - 1; i >= 0; i--)
        {
            var l = risingLabels[i];
            l.age += dt;
            if (l.age >= riseSeconds || l.node.isDestroyed)
            {
                l.node.Destroy();
                l.node = null!;
                l.text = null;
                risingLabels.RemoveAt(i);
                spareLabels.Push(l);
                continue;
            }
            fromY = MathF.Min(fromY, l.start.y);
            toY = MathF.Max(toY, l.start.y);
        }
        if (risingLabels.Count == 0)
        {
            return;
        }
        var level = pm.mc.levelControl?.currentLevel;
        shownTexts.Clear();
        if (level != null)
        {
            // The heights a label's box, with its room, can cover: from half a label under its start to its drift over
            // the top of its path. A body's texts stand within a world unit of its centre (a grown ball's number is
            // half a unit high), so bodies further than that from those heights are passed over.
            var room = labelMergeHeight / 2 + relocateClearance;
            shownTexts.AddBoard(level.node, engine.camera, engine.time.interpolation,
                fromY - room, toY + riseHeight + labelDriftUp + room, engine.camera.pointsPerUnit);
        }
        shownTexts.AddInterface(engine.ui.root, labelName);
        var (wallLeft, wallRight) = labelWalls();
        foreach (var l in risingLabels)
        {
            placeLabel(l, dt, wallLeft, wallRight);
        }
    }

    /// <summary>How far along its rise a label is, 0 to 1 (eased).</summary>
    private static float riseProgress(RisingLabel l) => Tween.Evaluate(Ease.OutQuad, Math.Clamp(l.age / riseSeconds, 0, 1));

    /// <summary>Where the label's own path has it now, points (before any step aside).</summary>
    private static Vec2 pathAt(RisingLabel l) => new(l.start.x, l.start.y + riseHeight * riseProgress(l));

    private void placeLabel(RisingLabel l, float dt, float wallLeft, float wallRight)
    {
        var scale = 1 + riseGrowth * riseProgress(l);
        var path = pathAt(l);
        var text = l.text;
        var rect = l.node.GetComponent<Platform.Ui.UiRect>();
        var box = text == null || rect == null
            ? default
            : TextBoxes.BoxOf(text.text, Vec2.zero, text.fontSize * scale, TextAlign.Center, rect.size.x * scale);
        // Inside the walls first: a label from a ball at the wall starts where it can be read.
        var inside = Math.Clamp(path.x + l.offset.x, wallLeft - box.minX, wallRight - box.maxX) - path.x;
        l.offset = new Vec2(inside, l.offset.y);
        var at = path + l.offset;
        var visible = text != null;
        var moved = false;
        gatherNear(box.Moved(path.x, path.y));
        if (visible && !fits(box.Moved(at.x, at.y), l.offset, wallLeft, wallRight))
        {
            // A shown label hops aside; one not yet seen, or hopping nowhere, looks for the nearest clear spot.
            if (l.shown > 0 && findClearing(box, path, l.offset, wallLeft, wallRight, out var move))
            {
                l.offset += move;
            }
            else if (engine.time.frameCount >= l.searchAgainFrame && relocate(box, path, l.offset, wallLeft, wallRight, out var spot))
            {
                l.offset = spot;
                moved = l.placed;
            }
            else
            {
                visible = false;
                // Nowhere to go: the whole drift was searched. The board changes little in a frame or two, so the
                // next searches wait (a crowded board would otherwise search every hidden label every frame).
                if (engine.time.frameCount >= l.searchAgainFrame)
                {
                    l.searchAgainFrame = engine.time.frameCount + relocateRetryFrames;
                }
            }
            at = path + l.offset;
        }
        l.node.position = new Vec3(at.x, at.y, 0);
        l.node.localScale = new Vec3(scale, scale, scale);
        if (text == null)
        {
            return;
        }
        // Hidden at once when it would cover a text; faded in where it reappears (or after hiding); the first
        // placement shows it whole.
        l.shown = !visible ? 0 : !l.placed ? 1 : MathF.Min(1, (moved ? 0 : l.shown) + dt / labelFadeIn);
        l.placed |= visible;
        // The last moments of the rise fade it out rather than cut it off.
        text.color = text.color.WithAlpha(l.shown * MathF.Min(1, (riseSeconds - l.age) / labelFadeOut));
        if (visible)
        {
            shownTexts.Add(box.Moved(at.x, at.y));
        }
    }

    /// <summary>
    /// The clear spot nearest where the label stands now (up costs least, sideways more, down most) within its drift
    /// from its path, on a grid of <see cref="relocateStep"/> points: for a label the player does not see now, so it
    /// may move further than a hop, and stays near where the eye last found it.
    /// </summary>
    private bool relocate(in TextBoxes.Box own, Vec2 path, Vec2 now, float wallLeft, float wallRight, out Vec2 offset)
    {
        offset = now;
        var home = own.Moved(path.x, path.y);
        var best = float.MaxValue;
        var rows = (int)(labelDriftUp / relocateStep);
        var columns = (int)(2 * labelDriftSide / relocateStep);
        for (var row = 0; row <= rows; row++)
        {
            var oy = row * relocateStep;
            var dy = oy - now.y;
            var rowCost = dy >= 0 ? dy : downCost * -dy;
            if (rowCost >= best)
            {
                continue;
            }
            // Only the texts level with this row can be in the way of its spots.
            var rowBox = new TextBoxes.Box(home.minX - labelDriftSide, home.minY + oy, home.maxX + labelDriftSide, home.maxY + oy)
                .Grown(relocateClearance);
            rowTexts.Clear();
            for (var i = 0; i < nearTexts.count; i++)
            {
                if (nearTexts[i].Overlaps(rowBox))
                {
                    rowTexts.Add(nearTexts[i]);
                }
            }
            for (var column = 0; column <= columns; column++)
            {
                var ox = -labelDriftSide + column * relocateStep;
                var cost = rowCost + sideCost * MathF.Abs(ox - now.x);
                if (cost >= best)
                {
                    continue;
                }
                var b = home.Moved(ox, oy);
                if (b.minX >= wallLeft && b.maxX <= wallRight && rowTexts.IsClear(b.Grown(relocateClearance)))
                {
                    best = cost;
                    offset = new Vec2(ox, oy);
                }
            }
        }
        return best < float.MaxValue;
    }

    /// <summary>True when the label's box (placed, in points), <paramref name="offset"/> from its path, is clear of every text, its limits kept.</summary>
    private bool fits(in TextBoxes.Box box, Vec2 offset, float wallLeft, float wallRight) =>
        offset.y >= 0 && offset.y <= labelDriftUp && MathF.Abs(offset.x) <= labelDriftSide
        && box.minX >= wallLeft - 0.01f && box.maxX <= wallRight + 0.01f
        && nearTexts.IsClear(box.Grown(labelGap));

    /// <summary>
    /// Gathers the shown texts a label could meet this frame (within its drift of its path, with room) into
    /// <see cref="nearTexts"/>: every test of its spots then reads those few, not the whole board.
    /// </summary>
    private void gatherNear(in TextBoxes.Box home)
    {
        var region = new TextBoxes.Box(home.minX - labelDriftSide, home.minY, home.maxX + labelDriftSide, home.maxY + labelDriftUp)
            .Grown(relocateClearance);
        nearTexts.Clear();
        for (var i = 0; i < shownTexts.count; i++)
        {
            if (shownTexts[i].Overlaps(region))
            {
                nearTexts.Add(shownTexts[i]);
            }
        }
    }

    /// <summary>
    /// The cheapest move within one hop that clears every text: the label's edge against a near text's edge, up, left
    /// or right (a clear spot always has one such edge, or it is where the label stands).
    /// </summary>
    private bool findClearing(in TextBoxes.Box own, Vec2 path, Vec2 offset, float wallLeft, float wallRight, out Vec2 move)
    {
        move = Vec2.zero;
        var box = own.Moved(path.x + offset.x, path.y + offset.y);
        var bestCost = float.MaxValue;
        var near = box.Grown(labelHopMost + labelGap);
        for (var i = 0; i < nearTexts.count; i++)
        {
            ref readonly var o = ref nearTexts[i];
            if (!o.Overlaps(near))
            {
                continue;
            }
            try3(o.maxY + labelGap - box.minY, 0, ref move, ref bestCost, own);
            try3(0, o.minX - labelGap - box.maxX, ref move, ref bestCost, own);
            try3(0, o.maxX + labelGap - box.minX, ref move, ref bestCost, own);
        }
        // Against the walls too: a label at a wall slides along it.
        try3(0, wallLeft - box.minX, ref move, ref bestCost, own);
        try3(0, wallRight - box.maxX, ref move, ref bestCost, own);
        return bestCost < float.MaxValue;

        void try3(float dy, float dx, ref Vec2 chosen, ref float best, in TextBoxes.Box b)
        {
            // Nudged a hair past the edge, so the moved box does not touch what it cleared.
            dy = dy > 0 ? dy + 0.01f : dy;
            dx = dx > 0 ? dx + 0.01f : dx < 0 ? dx - 0.01f : dx;
            if (dy < 0 || MathF.Abs(dx) + dy > labelHopMost || (dx == 0 && dy == 0))
            {
                return;
            }
            var cost = dy + sideCost * MathF.Abs(dx);
            if (cost >= best)
            {
                return;
            }
            var to = new Vec2(offset.x + dx, offset.y + dy);
            if (fits(b.Moved(path.x + to.x, path.y + to.y), to, wallLeft, wallRight))
            {
                chosen = new Vec2(dx, dy);
                best = cost;
            }
        }
    }

    /// <summary>
    /// The board's inner walls on the screen, points: the best marker's right edge stands at the right wall, and the
    /// board is centred.
    /// </summary>
    private (float left, float right) labelWalls()
    {
        var screen = engine.camera.screenSize.x;
        var right = screen;
        if (textBest?.node.GetComponent<Platform.Ui.UiRect>() is { } r)
        {
            var (min, size) = r.ScreenRect();
            right = min.x + size.x;
        }
        return (screen - right, right);
    }
}
