using TumbleOrbs.Platform.Mathematics;

namespace TumbleOrbs.Platform.Rendering;

/// <summary>
/// A node's final pose as the draw list hands it to the node's <see cref="IDrawable"/> components.
/// On the board: world position (interpolated between physics states), rotation and scale. On the interface layer:
/// the node's screen point and its <c>UiRect</c> on the screen, both in points and already shrunk when a button
/// above it is held, and the colour factor of that press.
/// </summary>
public readonly struct DrawPose
{
    public DrawPose(DrawLayer layer, Vec2 position, float rotation, Vec2 scale, bool hasRect, Vec2 rectMin, Vec2 rectSize, float shade)
    {
        this.layer = layer;
        this.position = position;
        this.rotation = rotation;
        this.scale = scale;
        this.hasRect = hasRect;
        this.rectMin = rectMin;
        this.rectSize = rectSize;
        this.shade = shade;
    }

    public DrawLayer layer { get; }

    /// <summary>Board: world units. Interface: screen points.</summary>
    public Vec2 position { get; }

    /// <summary>Degrees counter-clockwise (the board's world rotation; 0 on the interface).</summary>
    public float rotation { get; }

    /// <summary>The node's world scale (x and y).</summary>
    public Vec2 scale { get; }

    /// <summary>True on the interface when the node has a <c>UiRect</c>.</summary>
    public bool hasRect { get; }

    /// <summary>Bottom-left corner of the node's rectangle on the screen, points.</summary>
    public Vec2 rectMin { get; }

    public Vec2 rectSize { get; }

    public Vec2 rectCenter => new(rectMin.x + rectSize.x / 2, rectMin.y + rectSize.y / 2);

    /// <summary>Factor on red, green and blue: below 1 while a button above the node is held.</summary>
    public float shade { get; }

    /// <summary>The colour with the pose's shade applied.</summary>
    public Color Tint(Color c) => shade == 1 ? c : new Color(MathF.Min(1, c.r * shade), MathF.Min(1, c.g * shade), MathF.Min(1, c.b * shade), c.a);
}
