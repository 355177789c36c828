using System.Numerics;
using TumbleOrbs.Platform.Rendering;
using TumbleOrbs.Platform.Ui;

namespace TumbleOrbs.Desktop.Rendering;

/// <summary>Receives the raylib calls one draw item turns into (a sprite, a rounded block or a radial fill).</summary>
public interface IQuadSink
{
    void Sprite(Rectangle source, Rectangle dest, Vector2 origin, float rotation, Color tint);

    void Rounded(Rectangle dest, float roundness, Color tint);

    void Radial(Rectangle source, Rectangle dest, float fill, Color tint);
}

/// <summary>
/// Where a picture or block item lands on the screen: pixel rectangle, atlas source (flipped for a negative size,
/// cut for a partial fill), rounded corners. The scene renderer issues the result straight to raylib.
/// </summary>
public static class QuadPlacement
{
    /// <summary>Places <paramref name="it"/>; an item whose picture is not in the atlas yet gives nothing.</summary>
    public static void Place<TSink>(in DrawItem it, AtlasEntry? entry, Rectangle whiteSource, in ScreenTransform screen, ref TSink sink)
        where TSink : struct, IQuadSink
    {
        if (it.picture != null && entry is not { ready: true })
        {
            return;
        }
        var src = entry?.source ?? whiteSource;
        var tint = Colors.ToRaylib(it.color);
        var w = it.size.x * screen.scale;
        var h = it.size.y * screen.scale;
        var aw = MathF.Abs(w);
        var ah = MathF.Abs(h);
        var cx = screen.ToPixelX(it.center.x);
        var cy = screen.ToPixelY(it.center.y);
        var method = it.fillAmount >= 1 ? FillMethod.None : it.fillMethod;
        var box = new Rectangle(cx - aw / 2, cy - ah / 2, aw, ah);
        var fill = Math.Clamp(it.fillAmount, 0, 1);
        if (it.picture == null && it.cornerRadius > 0 && method is FillMethod.None or FillMethod.Horizontal or FillMethod.Vertical)
        {
            var shown = Cut(box, method, fill);
            var radius = it.cornerRadius * screen.scale;
            sink.Rounded(shown, Math.Clamp(2 * radius / MathF.Max(1, MathF.Min(shown.Width, shown.Height)), 0, 1), tint);
            return;
        }
        switch (method)
        {
            case FillMethod.None:
                sink.Sprite(Flip(src, w, h), new Rectangle(cx, cy, aw, ah), new Vector2(aw / 2, ah / 2), -it.rotation, tint);
                break;
            case FillMethod.Horizontal or FillMethod.Vertical:
                sink.Sprite(Cut(src, method, fill), Cut(box, method, fill), Vector2.Zero, 0, tint);
                break;
            case FillMethod.Radial360:
                sink.Radial(src, box, fill, tint);
                break;
            default:
                sink.Sprite(src, box, Vector2.Zero, 0, tint);
                break;
        }
    }

    private static Rectangle Flip(Rectangle src, float w, float h)
    {
        if (w < 0)
        {
            src.X += src.Width;
            src.Width = -src.Width;
        }
        if (h < 0)
        {
            src.Y += src.Height;
            src.Height = -src.Height;
        }
        return src;
    }

    /// <summary>The part of <paramref name="r"/> a horizontal or vertical fill shows (from the left, from the bottom).</summary>
    private static Rectangle Cut(Rectangle r, FillMethod method, float fill) => method switch
    {
        FillMethod.Horizontal => new Rectangle(r.X, r.Y, r.Width * fill, r.Height),
        FillMethod.Vertical => new Rectangle(r.X, r.Y + r.Height * (1 - fill), r.Width, r.Height * fill),
        _ => r,
    };
}

/// <summary>Issues placed quads to raylib from one texture.</summary>
public readonly struct RaylibQuads(Texture2D texture) : IQuadSink, IGlyphSink
{
    public void Sprite(Rectangle source, Rectangle dest, Vector2 origin, float rotation, Color tint) =>
        DrawTexturePro(texture, source, dest, origin, rotation, tint);

    public void Rounded(Rectangle dest, float roundness, Color tint) => DrawRectangleRounded(dest, roundness, 0, tint);

    public void Radial(Rectangle source, Rectangle dest, float fill, Color tint) => RadialFill.Draw(texture, source, dest, fill, tint);

    public void Glyph(Rectangle source, Rectangle dest, Vector2 origin, float rotation, Color tint) =>
        DrawTexturePro(texture, source, dest, origin, rotation, tint);
}
