using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Scene;
using TumbleOrbs.Platform.Ui;

namespace TumbleOrbs.Platform.Rendering;

/// <summary>
/// One thing the player sees, in its final place: screen points with the origin at the bottom left and y up (the
/// interface layer's space), already through the camera, physics interpolation and the pressed-button look.
/// A host only maps points to its pixels and paints. Items of a <see cref="DrawList"/> are in drawing order.
/// </summary>
public struct DrawItem
{
    public DrawItemKind kind;

    /// <summary>The component that made the item (tests find items by it; hosts key cached text layouts on it).</summary>
    public Component source;

    public DrawLayer layer;

    /// <summary>
    /// The item's own board order (0 on the interface layer, which keeps scene order). Inside a
    /// <see cref="SortingGroup"/> it orders the item only within the group; the group's order places the whole.
    /// </summary>
    public int sortingOrder;

    /// <summary>The order the item is being sorted by inside the sorting group now being closed.</summary>
    internal int sortKey;

    /// <summary>The picture to paint; null paints a plain block (rounded by <see cref="cornerRadius"/>).</summary>
    public Picture? picture;

    /// <summary>Quad: centre of the rectangle. Text: the anchor the lines are aligned to (vertically centred on it). Points.</summary>
    public Vec2 center;

    /// <summary>Quad: width and height, points; a negative side mirrors the picture. Text: y is the line height, x unused.</summary>
    public Vec2 size;

    /// <summary>Degrees counter-clockwise about <see cref="center"/>.</summary>
    public float rotation;

    /// <summary>Tint (pictures) or paint (plain blocks, text), alpha included.</summary>
    public Color color;

    /// <summary>How the quad is cut when <see cref="fillAmount"/> is below 1.</summary>
    public FillMethod fillMethod;

    /// <summary>Shown part of the quad, 0 to 1.</summary>
    public float fillAmount;

    /// <summary>Corner radius of a plain block, points.</summary>
    public float cornerRadius;

    public string? text;

    /// <summary>Where each text line sits against <see cref="center"/>: starting at it, centred on it or ending at it.</summary>
    public TextAlign align;

    /// <summary>A dark outline under the glyphs.</summary>
    public bool outline;

    public override readonly string ToString() => kind == DrawItemKind.Text
        ? $"Text '{text}' at {center} h {size.y:0.##} ({layer} {sortingOrder}, {source.node.name})"
        : $"Quad {picture?.name ?? "plain"} at {center} size {size} ({layer} {sortingOrder}, {source.node.name})";
}
