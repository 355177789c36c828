using TumbleOrbs.Platform.Camera;
using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Physics;
using TumbleOrbs.Platform.Rendering;
using TumbleOrbs.Platform.Scene;
using TumbleOrbs.Platform.Ui;

namespace TumbleOrbs.Game.Ui;

/// <summary>
/// The screen boxes (points, y up) of the texts shown in one frame, gathered from the scene where the draw list will
/// place them: board texts at their bodies' interpolated poses and through the camera's shake, interface texts in
/// their rectangles. A box is one line height per line high and as wide as the longest line is judged to be
/// (<see cref="glyphWidth"/> of the line height a glyph, no wider than an interface text's rectangle, which the host
/// shrinks a line to). The storage is kept from frame to frame: gathering allocates nothing.
/// </summary>
public sealed class TextBoxes
{
    /// <summary>A glyph's judged width, of the line height: a bold digit of the game's font is 0.6, most letters less.</summary>
    public const float glyphWidth = 0.62f;

    /// <summary>A box on the screen, points.</summary>
    public readonly record struct Box(float minX, float minY, float maxX, float maxY)
    {
        public bool Overlaps(in Box o) => minX < o.maxX && o.minX < maxX && minY < o.maxY && o.minY < maxY;

        public Box Grown(float by) => new(minX - by, minY - by, maxX + by, maxY + by);

        public Box Moved(float dx, float dy) => new(minX + dx, minY + dy, maxX + dx, maxY + dy);
    }

    private Box[] boxes = new Box[64];

    public int count { get; private set; }

    public ref readonly Box this[int index] => ref boxes[index];

    public void Clear() => count = 0;

    public void Add(in Box box)
    {
        if (count == boxes.Length)
        {
            Array.Resize(ref boxes, count * 2);
        }
        boxes[count++] = box;
    }

    /// <summary>True when <paramref name="box"/> overlaps none of the boxes gathered.</summary>
    public bool IsClear(in Box box)
    {
        for (var i = 0; i < count; i++)
        {
            if (boxes[i].Overlaps(box))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The box of a text of <paramref name="lineHeight"/> points per line, aligned to <paramref name="anchor"/> as the draw list aligns it.</summary>
    public static Box BoxOf(string text, Vec2 anchor, float lineHeight, TextAlign align, float widest = float.MaxValue)
    {
        var (lines, longest) = Measure(text);
        var w = MathF.Min(longest * lineHeight * glyphWidth, widest);
        var left = align switch
        {
            TextAlign.Left => anchor.x,
            TextAlign.Right => anchor.x - w,
            _ => anchor.x - w / 2,
        };
        var half = lineHeight * lines / 2;
        return new Box(left, anchor.y - half, left + w, anchor.y + half);
    }

    private static (int lines, int longest) Measure(string text)
    {
        int lines = 1, longest = 0, run = 0;
        foreach (var c in text)
        {
            if (c == '\n')
            {
                lines++;
                run = 0;
                continue;
            }
            run++;
            longest = Math.Max(longest, run);
        }
        return (lines, longest);
    }

    /// <summary>
    /// Adds the shown texts on the board under <paramref name="root"/>'s children (balls, slots, guns). A child that
    /// moves as a body and lies outside the screen heights <paramref name="fromY"/>…<paramref name="toY"/> (points)
    /// is passed over: its texts lie within <paramref name="reach"/> points of its centre.
    /// </summary>
    public void AddBoard(SceneNode root, MainCamera camera, float interpolation, float fromY, float toY, float reach)
    {
        if (!root.activeInHierarchy)
        {
            return;
        }
        var k = camera.pointsPerUnit;
        var children = root.childNodes;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.activeSelfFlag)
            {
                continue;
            }
            // A body is drawn between its last two physics states: its texts move with it.
            var shift = Vec2.zero;
            if (c.GetComponent<PhysicsBody>() is { kind: BodyKind.Dynamic, isDestroyed: false } body)
            {
                var (at, _) = body.InterpolatedPose(interpolation);
                var p = c.position;
                shift = new Vec2(at.x - p.x, at.y - p.y);
                var y = camera.WorldToScreenPoint(new Vec3(at.x, at.y, 0)).y + camera.drawOffset.y;
                if (y < fromY - reach || y > toY + reach)
                {
                    continue;
                }
            }
            AddBoardTexts(c, camera, k, shift);
        }
    }

    private void AddBoardTexts(SceneNode n, MainCamera camera, float k, Vec2 shift)
    {
        if (!n.activeSelfFlag)
        {
            return;
        }
        var comps = n.allComponents;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is TextLabel { isDestroyed: false } t && t.text.Length > 0 && t.color.a > 0.02f)
            {
                var p = n.position;
                var s = camera.WorldToScreenPoint(new Vec3(p.x + shift.x, p.y + shift.y, 0));
                var anchor = new Vec2(s.x + camera.drawOffset.x, s.y + camera.drawOffset.y);
                Add(BoxOf(t.text, anchor, t.fontSize * MathF.Abs(n.lossyScale.y) * k, TextAlign.Center));
            }
        }
        var children = n.childNodes;
        for (var i = 0; i < children.Count; i++)
        {
            AddBoardTexts(children[i], camera, k, shift);
        }
    }

    /// <summary>
    /// Adds the shown interface texts under <paramref name="root"/>, passing over the subtrees of nodes named
    /// <paramref name="skipName"/> (the texts being placed).
    /// </summary>
    public void AddInterface(SceneNode root, string skipName)
    {
        if (!root.activeSelfFlag || root.name == skipName)
        {
            return;
        }
        var comps = root.allComponents;
        UiRect? rect = null;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is UiRect { isDestroyed: false } r)
            {
                rect = r;
            }
        }
        if (rect != null)
        {
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is TextLabel { isDestroyed: false } t && t.text.Length > 0 && t.color.a > 0.02f)
                {
                    var (min, size) = rect.ScreenRect();
                    var x = t.align switch
                    {
                        TextAlign.Left => min.x,
                        TextAlign.Right => min.x + size.x,
                        _ => min.x + size.x / 2,
                    };
                    Add(BoxOf(t.text, new Vec2(x, min.y + size.y / 2), t.fontSize * MathF.Abs(root.lossyScale.y), t.align, size.x));
                }
            }
        }
        var children = root.childNodes;
        for (var i = 0; i < children.Count; i++)
        {
            AddInterface(children[i], skipName);
        }
    }
}
