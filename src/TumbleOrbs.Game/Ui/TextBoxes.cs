using TumbleOrbs.Balance;
using TumbleOrbs.Game.Level;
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
    /// Adds the shown texts on the board under <paramref name="root"/>'s children (balls, slots, guns), each placed as
    /// the draw list places it: a child that moves as a body from its interpolated pose, its descendants through the
    /// poses of their parents. A body whose centre lies further than <paramref name="reach"/> points from the screen
    /// heights <paramref name="fromY"/>…<paramref name="toY"/> is passed over (its texts lie within that of it).
    /// </summary>
    public void AddBoard(SceneNode root, MainCamera camera, float interpolation, float fromY, float toY, float reach)
    {
        if (!root.activeInHierarchy)
        {
            return;
        }
        var k = camera.pointsPerUnit;
        var shake = camera.drawOffset;
        // The band in world units, so a body is judged before anything of it is worked out.
        var worldFrom = camera.ScreenToWorldPoint(new Vec3(0, fromY - reach - shake.y, 0)).y;
        var worldTo = camera.ScreenToWorldPoint(new Vec3(0, toY + reach - shake.y, 0)).y;
        var rootAt = root.position;
        var rootScale = root.lossyScale;
        var rootPose = new Pose(rootAt.x, rootAt.y, root.worldRotationZ, rootScale.x, rootScale.y);
        var children = root.childNodes;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.activeSelfFlag)
            {
                continue;
            }
            PhysicsBody? body = null;
            BallPC? ball = null;
            var comps = c.allComponents;
            for (var j = 0; j < comps.Count; j++)
            {
                if (comps[j] is PhysicsBody { kind: BodyKind.Dynamic, isDestroyed: false } b)
                {
                    body = b;
                }
                else if (comps[j] is BallPC { isDestroyed: false } p)
                {
                    ball = p;
                }
            }
            var pose = rootPose.Child(c);
            if (body != null)
            {
                var (at, degrees) = body.InterpolatedPose(interpolation);
                if (at.y < worldFrom || at.y > worldTo)
                {
                    continue;
                }
                pose = new Pose(at.x, at.y, degrees, pose.sx, pose.sy);
            }
            if (ball != null)
            {
                // A ball's texts are its number and, on a gold ball, its two faces: its other looks carry none.
                AddBallTexts(ball, pose, camera, k);
                continue;
            }
            AddBoardTexts(c, pose, camera, k);
        }
    }

    private void AddBallTexts(BallPC ball, Pose pose, MainCamera camera, float k)
    {
        var score = ball.textScore?.node;
        if (score != null && score.activeSelfFlag)
        {
            AddBoardTexts(score, pose.Child(score), camera, k);
        }
        var gold = (int)EnumBallType.BallGold;
        if (ball.ballType == EnumBallType.BallGold && gold < ball.ballsTransforms.Length && ball.ballsTransforms[gold] is { activeSelfFlag: true } look)
        {
            AddBoardTexts(look, pose.Child(look), camera, k);
        }
    }

    /// <summary>A board node's world pose: position, rotation in degrees, scale.</summary>
    private readonly record struct Pose(float x, float y, float rotation, float sx, float sy)
    {
        /// <summary>The pose of <paramref name="child"/> of the node with this pose, as the draw list composes it.</summary>
        public Pose Child(SceneNode child)
        {
            var lp = child.localPosition;
            var ls = child.localScale;
            var ox = lp.x * sx;
            var oy = lp.y * sy;
            if (rotation != 0 && (ox != 0 || oy != 0))
            {
                var r = rotation * (MathF.PI / 180f);
                var (sin, cos) = MathF.SinCos(r);
                (ox, oy) = (ox * cos - oy * sin, ox * sin + oy * cos);
            }
            return new Pose(x + ox, y + oy, rotation + child.localEulerAngles.z, sx * ls.x, sy * ls.y);
        }
    }

    private void AddBoardTexts(SceneNode n, Pose pose, MainCamera camera, float k)
    {
        var comps = n.allComponents;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is TextLabel { isDestroyed: false } t && t.text.Length > 0 && t.color.a > 0.02f)
            {
                var s = camera.WorldToScreenPoint(new Vec3(pose.x, pose.y, 0));
                var anchor = new Vec2(s.x + camera.drawOffset.x, s.y + camera.drawOffset.y);
                Add(BoxOf(t.text, anchor, t.fontSize * MathF.Abs(pose.sy) * k, TextAlign.Center));
            }
        }
        var children = n.childNodes;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (c.activeSelfFlag)
            {
                AddBoardTexts(c, pose.Child(c), camera, k);
            }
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
