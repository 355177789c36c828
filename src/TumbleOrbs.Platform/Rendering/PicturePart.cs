using TumbleOrbs.Platform.Mathematics;

namespace TumbleOrbs.Platform.Rendering;

/// <summary>
/// One stroke of a <see cref="Picture"/>, in the picture's unit square (−0.5…0.5 on both axes, y up).
/// Circles and rings use <see cref="center"/> and <see cref="radius"/>; rings and lines <see cref="thickness"/>;
/// arcs also <see cref="startAngle"/>/<see cref="endAngle"/> (degrees, counter-clockwise from +x); rectangles
/// <see cref="center"/>, <see cref="size"/> and <see cref="corner"/> (rounding radius); polygons and lines <see cref="points"/>.
/// </summary>
public sealed record PicturePart(PictureKind kind, Color color)
{
    public Vec2 center { get; init; }
    public float radius { get; init; } = 0.5f;
    public float thickness { get; init; } = 0.05f;
    public float startAngle { get; init; }
    public float endAngle { get; init; } = 360;
    public Vec2 size { get; init; } = Vec2.one;
    public float corner { get; init; }
    public Vec2[] points { get; init; } = [];
}
