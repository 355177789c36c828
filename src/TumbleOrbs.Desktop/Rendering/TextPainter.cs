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
            var shadow = new Color((byte)12, (byte)12, (byte)18, (byte)(color.A * 0.85f));
            Pass(layout, set, anchor, pixelHeight, align, rotation, shadow, true, ref sink);
        }
        Pass(layout, set, anchor, pixelHeight, align, rotation, color, false, ref sink);
    }

    private static void Pass<TSink>(TextLayout layout, GlyphSet set, Vector2 anchor, float pixelHeight,
        TextAlign align, float rotation, Color color, bool outline, ref TSink sink) where TSink : struct, IGlyphSink
    {
        var k = pixelHeight / set.pixelSize;
        var halfBlock = layout.lineCount * pixelHeight / 2;
        var rotated = rotation != 0;
        float cos = 1, sin = 0;
        if (rotated)
        {
            var r = rotation * (MathF.PI / 180f);
            cos = MathF.Cos(r);
            sin = MathF.Sin(r);
        }
        var glyphs = set.glyphs;
        for (var i = 0; i < layout.count; i++)
        {
            var g = glyphs[layout.GlyphAt(i)];
            if (!g.visible)
            {
                continue;
            }
            var line = layout.LineOf(i);
            var lineWidth = layout.LineWidth(line) * k;
            var lineX = align switch
            {
                TextAlign.Left => 0f,
                TextAlign.Right => -lineWidth,
                _ => -lineWidth / 2,
            };
            var pad = outline ? g.outlinePad : 1;
            var src = outline ? g.outlineSource : g.source;
            var lx = lineX + (layout.PenX(i) + g.offsetX - pad) * k;
            var ly = -halfBlock + line * pixelHeight + (g.offsetY - pad) * k;
            var w = src.Width * k;
            var h = src.Height * k;
            if (!rotated)
            {
                sink.Glyph(src, new Rectangle(anchor.X + lx, anchor.Y + ly, w, h), Vector2.Zero, 0, color);
            }
            else
            {
                var cx = lx + w / 2;
                var cy = ly + h / 2;
                var px = anchor.X + cx * cos - cy * sin;
                var py = anchor.Y + cx * sin + cy * cos;
                sink.Glyph(src, new Rectangle(px, py, w, h), new Vector2(w / 2, h / 2), rotation, color);
            }
        }
    }
}
