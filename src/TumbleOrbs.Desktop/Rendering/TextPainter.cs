using System.Numerics;
using TumbleOrbs.Platform.Rendering;

namespace TumbleOrbs.Desktop.Rendering;

/// <summary>Receives the placed glyph quads of a text.</summary>
public interface IGlyphSink
{
    void Glyph(Rectangle source, Rectangle dest, Vector2 origin, float rotation, Color tint);
}

/// <summary>Draws laid-out text as glyph quads from the atlas texture, so text never switches textures.</summary>
public static class TextPainter
{
    /// <summary>
    /// Draws <paramref name="layout"/> <paramref name="pixelHeight"/> pixels per line. The block is centred vertically on
    /// <paramref name="anchor"/>; horizontally each line starts, centres or ends there by <paramref name="align"/>.
    /// <paramref name="rotation"/> turns it about the anchor, degrees clockwise on the screen.
    /// </summary>
    public static void Draw(Texture2D texture, TextLayout layout, Vector2 anchor, float pixelHeight, TextAlign align,
        float rotation, Color color, bool outline)
    {
        var sink = new RaylibQuads(texture);
        Place(layout, anchor, pixelHeight, align, rotation, color, outline, ref sink);
    }

    /// <summary>Places the glyphs <see cref="Draw"/> would draw (the outline pass first) and hands each to <paramref name="sink"/>.</summary>
    public static void Place<TSink>(TextLayout layout, Vector2 anchor, float pixelHeight, TextAlign align,
        float rotation, Color color, bool outline, ref TSink sink) where TSink : struct, IGlyphSink
    {
        var set = layout.set;
        if (set == null || layout.count == 0 || color.A == 0)
        {
            return;
        }
        if (outline)
        {
            Pass(layout, set, anchor, pixelHeight, align, rotation, TextStamps.OutlineShade(color), true, ref sink);
        }
        Pass(layout, set, anchor, pixelHeight, align, rotation, color, false, ref sink);
    }

    /// <summary>
    /// Places <paramref name="stamp"/> (composed from <paramref name="layout"/>, one line) as one quad where
    /// <see cref="Place"/> would put the glyphs it holds; its colours are its own, so the tint is white.
    /// </summary>
    public static void PlaceStamp<TSink>(TextStamps.Stamp stamp, TextLayout layout, Vector2 anchor, float pixelHeight,
        TextAlign align, float rotation, ref TSink sink) where TSink : struct, IGlyphSink
    {
        var k = pixelHeight / layout.set!.pixelSize;
        var lineX = LineStart(layout.LineWidth(0) * k, align);
        var src = stamp.source;
        var (cos, sin) = Turn(rotation);
        Emit(src, anchor, lineX + stamp.left * k, -pixelHeight / 2 + stamp.top * k, src.Width * k, src.Height * k,
            rotation, cos, sin, Color.White, ref sink);
    }

    private static float LineStart(float lineWidth, TextAlign align) => align switch
    {
        TextAlign.Left => 0f,
        TextAlign.Right => -lineWidth,
        _ => -lineWidth / 2,
    };

    private static (float cos, float sin) Turn(float rotation)
    {
        if (rotation == 0)
        {
            return (1, 0);
        }
        var r = rotation * (MathF.PI / 180f);
        return (MathF.Cos(r), MathF.Sin(r));
    }

    /// <summary>Hands on one quad at (<paramref name="lx"/>, <paramref name="ly"/>) from the anchor, turned about the anchor by <paramref name="rotation"/>.</summary>
    private static void Emit<TSink>(Rectangle src, Vector2 anchor, float lx, float ly, float w, float h, float rotation,
        float cos, float sin, Color color, ref TSink sink) where TSink : struct, IGlyphSink
    {
        if (rotation == 0)
        {
            sink.Glyph(src, new Rectangle(anchor.X + lx, anchor.Y + ly, w, h), Vector2.Zero, 0, color);
            return;
        }
        var cx = lx + w / 2;
        var cy = ly + h / 2;
        var px = anchor.X + cx * cos - cy * sin;
        var py = anchor.Y + cx * sin + cy * cos;
        sink.Glyph(src, new Rectangle(px, py, w, h), new Vector2(w / 2, h / 2), rotation, color);
    }

    private static void Pass<TSink>(TextLayout layout, GlyphSet set, Vector2 anchor, float pixelHeight,
        TextAlign align, float rotation, Color color, bool outline, ref TSink sink) where TSink : struct, IGlyphSink
    {
        var k = pixelHeight / set.pixelSize;
        var halfBlock = layout.lineCount * pixelHeight / 2;
        var (cos, sin) = Turn(rotation);
        var glyphs = set.glyphs;
        for (var i = 0; i < layout.count; i++)
        {
            var g = glyphs[layout.GlyphAt(i)];
            if (!g.visible)
            {
                continue;
            }
            var line = layout.LineOf(i);
            var lineX = LineStart(layout.LineWidth(line) * k, align);
            var pad = outline ? g.outlinePad : 1;
            var src = outline ? g.outlineSource : g.source;
            var lx = lineX + (layout.PenX(i) + g.offsetX - pad) * k;
            var ly = -halfBlock + line * pixelHeight + (g.offsetY - pad) * k;
            Emit(src, anchor, lx, ly, src.Width * k, src.Height * k, rotation, cos, sin, color, ref sink);
        }
    }
}
