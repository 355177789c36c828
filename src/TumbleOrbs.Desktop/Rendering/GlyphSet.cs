namespace TumbleOrbs.Desktop.Rendering;

/// <summary>
/// The glyphs of the font rasterised at one pixel size, with a thickened copy of each for outlined text. The bitmaps
/// stay on the CPU; <see cref="TextureAtlas"/> packs them and fills in each glyph's atlas rectangles.
/// </summary>
public sealed class GlyphSet
{
    /// <summary>The characters the game writes: ASCII and the Turkish letters.</summary>
    public const string extraCharacters = "çğıİöşüÇĞÖŞÜ";

    private const int lookupSize = 0x180;
    private readonly int[] lookup;
    private readonly int fallback;

    private GlyphSet(int pixelSize, Glyph[] glyphs, int[] lookup)
    {
        this.pixelSize = pixelSize;
        this.glyphs = glyphs;
        this.lookup = lookup;
        fallback = Math.Max(0, IndexOf('?'));
        outlineRadius = Math.Max(1, (int)MathF.Round(pixelSize * 0.07f));
        foreach (var g in glyphs)
        {
            g.MakeOutline(outlineRadius);
        }
    }

    /// <summary>Line height the glyphs were made for, pixels.</summary>
    public int pixelSize { get; }

    /// <summary>How far the outline reaches beyond the glyph, pixels of this set.</summary>
    public int outlineRadius { get; }

    public Glyph[] glyphs { get; }

    /// <summary>The glyph for a character; '?' for characters the font was not loaded with.</summary>
    public int IndexOf(char c)
    {
        var i = c < lookupSize ? lookup[c] : -1;
        return i >= 0 ? i : fallback;
    }

    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++)
        {
            list.Add(c);
        }
        foreach (var c in extraCharacters)
        {
            list.Add(c);
        }
        return list.ToArray();
    }

    /// <summary>Rasterises the TTF font in <paramref name="fontBytes"/> at <paramref name="pixelSize"/>; null when it cannot be read.</summary>
    public static unsafe GlyphSet? FromTtf(byte[] fontBytes, int pixelSize)
    {
        var codepoints = Codepoints();
        GlyphInfo* infos;
        fixed (byte* data = fontBytes)
        fixed (int* cps = codepoints)
        {
            infos = LoadFontData(data, fontBytes.Length, pixelSize, cps, codepoints.Length, FontType.Default);
        }
        if (infos == null)
        {
            return null;
        }
        var glyphs = new Glyph[codepoints.Length];
        for (var i = 0; i < codepoints.Length; i++)
        {
            var info = infos[i];
            var img = info.Image;
            var w = img.Data == null ? 0 : img.Width;
            var h = img.Data == null ? 0 : img.Height;
            var alpha = new byte[w * h];
            if (w > 0 && h > 0)
            {
                // LoadFontData gives one grey byte per pixel: the coverage.
                new ReadOnlySpan<byte>(img.Data, w * h).CopyTo(alpha);
            }
            glyphs[i] = new Glyph(codepoints[i], info.OffsetX, info.OffsetY, info.AdvanceX, w, h, alpha);
        }
        UnloadFontData(infos, codepoints.Length);
        return new GlyphSet(pixelSize, glyphs, BuildLookup(glyphs));
    }

    /// <summary>The glyphs of raylib's built-in bitmap font: the fallback when no TTF font is installed.</summary>
    public static unsafe GlyphSet FromDefaultFont()
    {
        var font = GetFontDefault();
        var image = LoadImageFromTexture(font.Texture);
        ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        var pixels = (byte*)image.Data;
        var glyphs = new Glyph[font.GlyphCount];
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var info = font.Glyphs[i];
            var rec = font.Recs[i];
            var w = (int)rec.Width;
            var h = (int)rec.Height;
            var alpha = new byte[w * h];
            for (var y = 0; y < h; y++)
            {
                for (var x = 0; x < w; x++)
                {
                    var sx = (int)rec.X + x;
                    var sy = (int)rec.Y + y;
                    alpha[y * w + x] = pixels[(sy * image.Width + sx) * 4 + 3];
                }
            }
            var advance = info.AdvanceX == 0 ? w : info.AdvanceX;
            // The bitmap font's letters sit one pixel apart when spaced by the raylib default of size / 10.
            glyphs[i] = new Glyph(info.Value, info.OffsetX, info.OffsetY, advance + 1, w, h, alpha);
        }
        UnloadImage(image);
        return new GlyphSet(font.BaseSize, glyphs, BuildLookup(glyphs));
    }

    private static int[] BuildLookup(Glyph[] glyphs)
    {
        var lookup = new int[lookupSize];
        Array.Fill(lookup, -1);
        for (var i = 0; i < glyphs.Length; i++)
        {
            var c = glyphs[i].codepoint;
            if (c >= 0 && c < lookupSize && lookup[c] < 0)
            {
                lookup[c] = i;
            }
        }
        return lookup;
    }

    /// <summary>One glyph: metrics in pixels of its set, bitmaps, and where the atlas holds them.</summary>
    public sealed class Glyph
    {
        internal Glyph(int codepoint, int offsetX, int offsetY, int advanceX, int width, int height, byte[] alpha)
        {
            this.codepoint = codepoint;
            this.offsetX = offsetX;
            this.offsetY = offsetY;
            this.advanceX = advanceX;
            this.width = width;
            this.height = height;
            this.alpha = alpha;
            visible = width > 0 && height > 0 && Array.Exists(alpha, a => a > 0);
        }

        public int codepoint { get; }
        public int offsetX { get; }

        /// <summary>Distance from the top of the line to the top of the bitmap, pixels.</summary>
        public int offsetY { get; }

        public int advanceX { get; }
        public int width { get; }
        public int height { get; }
        public bool visible { get; }
        public byte[] alpha { get; }

        public byte[] outlineAlpha { get; private set; } = [];
        public int outlinePad { get; private set; }

        /// <summary>The glyph's bitmap in the atlas, with one pixel of transparent border on each side.</summary>
        public Rectangle source;

        /// <summary>The thickened bitmap in the atlas (<see cref="outlinePad"/> pixels larger on each side).</summary>
        public Rectangle outlineSource;

        internal void MakeOutline(int radius)
        {
            if (!visible)
            {
                return;
            }
            outlinePad = radius + 1;
            var w = width + 2 * outlinePad;
            var h = height + 2 * outlinePad;
            // Chamfer distance (in pixels, 3-4 weights / 3) from every pixel to the nearest inked one.
            var dist = new float[w * h];
            Array.Fill(dist, 1e6f);
            for (var y = 0; y < height; y++)
            {
                for (var x = 0; x < width; x++)
                {
                    var a = alpha[y * width + x];
                    if (a >= 96)
                    {
                        dist[(y + outlinePad) * w + x + outlinePad] = 0;
                    }
                }
            }
            const float straight = 1f;
            const float diagonal = 1.4142f;
            for (var y = 0; y < h; y++)
            {
                for (var x = 0; x < w; x++)
                {
                    var i = y * w + x;
                    var d = dist[i];
                    if (x > 0) { d = MathF.Min(d, dist[i - 1] + straight); }
                    if (y > 0) { d = MathF.Min(d, dist[i - w] + straight); }
                    if (x > 0 && y > 0) { d = MathF.Min(d, dist[i - w - 1] + diagonal); }
                    if (x < w - 1 && y > 0) { d = MathF.Min(d, dist[i - w + 1] + diagonal); }
                    dist[i] = d;
                }
            }
            for (var y = h - 1; y >= 0; y--)
            {
                for (var x = w - 1; x >= 0; x--)
                {
                    var i = y * w + x;
                    var d = dist[i];
                    if (x < w - 1) { d = MathF.Min(d, dist[i + 1] + straight); }
                    if (y < h - 1) { d = MathF.Min(d, dist[i + w] + straight); }
                    if (x < w - 1 && y < h - 1) { d = MathF.Min(d, dist[i + w + 1] + diagonal); }
                    if (x > 0 && y < h - 1) { d = MathF.Min(d, dist[i + w - 1] + diagonal); }
                    dist[i] = d;
                }
            }
            var outline = new byte[w * h];
            for (var i = 0; i < outline.Length; i++)
            {
                var cover = Math.Clamp(radius + 0.5f - dist[i], 0f, 1f);
                outline[i] = (byte)(cover * 255);
            }
            // Keep the glyph's own soft edge inside the outline.
            for (var y = 0; y < height; y++)
            {
                for (var x = 0; x < width; x++)
                {
                    var o = (y + outlinePad) * w + x + outlinePad;
                    outline[o] = Math.Max(outline[o], alpha[y * width + x]);
                }
            }
            outlineAlpha = outline;
        }
    }
}
