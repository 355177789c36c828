using System.Numerics;
using TumbleOrbs.Platform.Mathematics;

namespace TumbleOrbs.Desktop.Rendering;

/// <summary>
/// The letterbox: the game's screen of points (origin bottom left, y up) scaled uniformly into the window's pixels
/// (origin top left, y down) and centred. The one place that converts between the two.
/// </summary>
public readonly struct ScreenTransform
{
    public ScreenTransform(Vec2 screenPoints, int windowWidth, int windowHeight)
    {
        pointsSize = screenPoints;
        windowPixels = new Vector2(windowWidth, windowHeight);
        scale = MathF.Max(1e-4f, MathF.Min(windowWidth / screenPoints.x, windowHeight / screenPoints.y));
        offset = new Vector2((windowWidth - screenPoints.x * scale) / 2, (windowHeight - screenPoints.y * scale) / 2);
    }

    /// <summary>Pixels per point.</summary>
    public float scale { get; }

    /// <summary>Top-left corner of the game's screen in the window, pixels.</summary>
    public Vector2 offset { get; }

    public Vec2 pointsSize { get; }

    public Vector2 windowPixels { get; }

    /// <summary>The game's screen inside the window, pixels.</summary>
    public Rectangle viewport => new(offset.X, offset.Y, pointsSize.x * scale, pointsSize.y * scale);

    public float ToPixelX(float x) => offset.X + x * scale;

    public float ToPixelY(float y) => offset.Y + (pointsSize.y - y) * scale;

    public Vector2 ToPixels(Vec2 point) => new(ToPixelX(point.x), ToPixelY(point.y));

    /// <summary>A rectangle given by its bottom-left corner and size in points, as a raylib rectangle in pixels.</summary>
    public Rectangle ToPixels(Vec2 min, Vec2 size) =>
        new(ToPixelX(min.x), ToPixelY(min.y + size.y), size.x * scale, size.y * scale);

    public Vec2 ToPoints(Vector2 pixel) => new((pixel.X - offset.X) / scale, pointsSize.y - (pixel.Y - offset.Y) / scale);
}
