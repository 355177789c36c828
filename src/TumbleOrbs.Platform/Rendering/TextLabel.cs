using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Scene;

namespace TumbleOrbs.Platform.Rendering;

/// <summary>
/// A text. On the interface layer <see cref="fontSize"/> is in screen points and the text sits in its node's
/// <c>UiRect</c>; on the board it is in world units, centred on the node.
/// </summary>
public sealed class TextLabel : Component, IDrawable
{
    public string text = "";
    public Color color = Color.white;
    public float fontSize = 24f;
    public TextAlign align = TextAlign.Center;

    /// <summary>Draw a dark outline under the glyphs, for text on busy backgrounds.</summary>
    public bool outline;

    public int sortingOrder = 10;

    /// <summary>Draw the text level even when its node is turned (numbers on rolling balls stay readable).</summary>
    public bool upright;

    /// <summary>Whether the interface raycaster may find this label.</summary>
    public bool raycastTarget;

    /// <summary>
    /// On the board: centred on the node, <see cref="fontSize"/> world units per line, turned with the node unless
    /// <see cref="upright"/>, placed by <see cref="sortingOrder"/>. On the interface: in its node's rectangle, vertically
    /// centred, starting at the left edge, centred or ending at the right edge by <see cref="align"/>.
    /// </summary>
    /// <summary>
    /// The drawing host's own note on this label (the desktop painter keeps the laid-out text here, so a frame finds
    /// it without a look-up); the engine never reads or sets it, and a clone starts without one.
    /// </summary>
    public object? hostCache { get; set; }

    protected internal override void OnCloned(Component original) => hostCache = null;

    public void AddDrawItems(DrawList list, in DrawPose pose)
    {
        if (string.IsNullOrEmpty(text))
        {
            return;
        }
        var item = new DrawItem
        {
            kind = DrawItemKind.Text,
            source = this,
            layer = pose.layer,
            text = text,
            outline = outline,
            fillAmount = 1,
        };
        if (pose.layer == DrawLayer.Board)
        {
            item.sortingOrder = sortingOrder;
            item.center = list.WorldToPoints(pose.position);
            item.size = new Vec2(0, fontSize * MathF.Abs(pose.scale.y) * list.pointsPerUnit);
            item.rotation = upright ? 0 : pose.rotation;
            item.align = TextAlign.Center;
            item.color = color;
        }
        else
        {
            if (!pose.hasRect)
            {
                return;
            }
            var min = pose.rectMin;
            var size = pose.rectSize;
            var x = align switch
            {
                TextAlign.Left => min.x,
                TextAlign.Right => min.x + size.x,
                _ => min.x + size.x / 2,
            };
            item.center = new Vec2(x, min.y + size.y / 2);
            // The width is the rectangle's: a host shrinks a line that would not fit, so no text leaves its panel.
            item.size = new Vec2(size.x, fontSize * MathF.Abs(pose.scale.y));
            item.align = align;
            item.color = pose.Tint(color);
        }
        list.Add(item);
    }
}
