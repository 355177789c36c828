namespace TumbleOrbs.Desktop.Rendering;

/// <summary>
/// The glyphs of the font rasterised at one pixel size, with a thickened copy of each for outlined text. The bitmaps
/// stay on the CPU; <see cref="TextureAtlas"/> packs them and fills in each glyph's atlas rectangles.
/// <para>A set starts with ASCII, the Turkish letters and the current culture's number symbols; any other character
/// a text holds is rasterised the first time it is asked for (from the game's font, else from the first fallback
/// font that has it, see <see cref="FontSource.Fallbacks"/>) and waits in <see cref="TakeNewGlyphs"/> until the atlas
/// packs it, so it shows from the next frame on. Invisible format characters (direction marks) take no room; a
/// character no font has is drawn as '?', with one log line.</para>
/// </summary>
public sealed class GlyphSet
{
    /// <summary>The characters the game writes: ASCII and the Turkish letters.</summary>
    public const string extraCharacters = "çğıİöşüÇĞÖŞÜ";

    private const int lookupSize = 0x180;
    private readonly int[] lookup;
    private readonly Dictionary<char, int> others = new();
    private readonly List<Glyph> list;
    private readonly List<Glyph> fresh = new();
    private readonly byte[]? fontBytes;
    private readonly int fallback;
    private int blank = -1;

    private GlyphSet(int pixelSize, Glyph[] glyphs, int[] lookup, byte[]? fontBytes)
    {
        this.pixelSize = pixelSize;
        list = new List<Glyph>(glyphs);
        this.lookup = lookup;
        this.fontBytes = fontBytes;
        for (var i = 0; i < glyphs.Length; i++)
        {
            var c = glyphs[i].codepoint;
            if (c >= lookupSize && c <= char.MaxValue)
            {
                others.TryAdd((char)c, i);
            }
        }
        outlineRadius = Math.Max(1, (int)MathF.Round(pixelSize * 0.07f));
        fallback = Math.Max(0, IndexOf('?'));
        foreach (var g in glyphs)
        {
            g.MakeOutline(outlineRadius);
        }
    }

    /// <summary>Line height the glyphs were made for, pixels.</summary>
    public int pixelSize { get; }

    /// <summary>How far the outline reaches beyond the glyph, pixels of this set.</summary>
    public int outlineRadius { get; }

    /// <summary>Every glyph so far; grows as new characters are met (indices stay valid).</summary>
    public IReadOnlyList<Glyph> glyphs => list;

    /// <summary>Optional: receives one line per character that no font could draw.</summary>
    public TumbleOrbs.Platform.Logging.ILog? log { get; set; }

    /// <summary>The glyph for a character, rasterised now if it is new; '?' for characters no font has.</summary>
    public int IndexOf(char c)
    {
        if (c < lookupSize)
        {
            var i = lookup[c];
            if (i >= 0)
            {
                return i;
            }
        }
        else if (others.TryGetValue(c, out var known))
        {
            return known;
        }
        var index = Add(c);
        if (c < lookupSize)
        {
            lookup[c] = index;
        }
        else
        {
            others[c] = index;
        }
        return index;
    }

    /// <summary>The glyphs added since the last call, for the atlas to pack.</summary>
    public List<Glyph> TakeNewGlyphs()
    {
        var taken = new List<Glyph>(fresh);
        fresh.Clear();
        return taken;
    }

    /// <summary>True when glyphs wait to be packed.</summary>
    public bool hasNewGlyphs => fresh.Count > 0;

    private int Add(char c)
    {
        var category = char.GetUnicodeCategory(c);
        if (category is System.Globalization.UnicodeCategory.Format or System.Globalization.UnicodeCategory.Control
            or System.Globalization.UnicodeCategory.Surrogate)
        {
            // Direction marks and the like: nothing to see, no room taken.
            if (blank < 0)
            {
                blank = list.Count;
                list.Add(new Glyph(0, 0, 0, 0, 0, 0, []));
            }
            return blank;
        }
        if (fontBytes != null)
        {
            var made = Rasterize(fontBytes, c);
            for (var f = 0; made == null && f < FontSource.Fallbacks().Count; f++)
            {
                made = Rasterize(FontSource.Fallbacks()[f], c);
            }
            if (made != null)
            {
                made.MakeOutline(outlineRadius);
                list.Add(made);
                fresh.Add(made);
                return list.Count - 1;
            }
        }
        log?.Debug($"text: no font has U+{(int)c:X4}; drawn as '?'");
        return fallback;
    }

    /// <summary>One character from a TTF font at this set's size; null when the font has no glyph for it.</summary>
    private unsafe Glyph? Rasterize(byte[] font, char c)
    {
        int codepoint = c;
        GlyphInfo* info;
        fixed (byte* data = font)
        {
            info = LoadFontData(data, font.Length, pixelSize, &codepoint, 1, FontType.Default);
        }
        if (info == null)
        {
            return null;
        }
        try
        {
            var g = info[0];
            // A missing glyph comes back with no bitmap and no advance.
            if (g.Image.Data == null && g.AdvanceX == 0)
            {
                return null;
            }
            var w = g.Image.Data == null ? 0 : g.Image.Width;
            var h = g.Image.Data == null ? 0 : g.Image.Height;
            var alpha = new byte[w * h];
            if (w > 0 && h > 0)
            {
                new ReadOnlySpan<byte>(g.Image.Data, w * h).CopyTo(alpha);
            }
            return new Glyph(c, g.OffsetX, g.OffsetY, g.AdvanceX, w, h, alpha);
        }
        finally
        {
            UnloadFontData(info, 1);
        }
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
        // The culture's own number symbols (a decimal comma, U+066B, a U+2212 minus) are met at once in money texts.
        var f = System.Globalization.CultureInfo.CurrentCulture.NumberFormat;
        foreach (var c in f.NumberDecimalSeparator + f.NegativeSign + f.NumberGroupSeparator + f.PercentSymbol)
        {
            if (c >= 127 && !list.Contains(c) && char.GetUnicodeCategory(c) != System.Globalization.UnicodeCategory.Format)
            {
                list.Add(c);
            }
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
        return new GlyphSet(pixelSize, glyphs, BuildLookup(glyphs), fontBytes);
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
        return FromBitmaps(font.BaseSize, glyphs);
    }

    /// <summary>A set of ready glyphs with no font behind it: characters it lacks are drawn as its '?'.</summary>
    internal static GlyphSet FromBitmaps(int pixelSize, Glyph[] glyphs) => new(pixelSize, glyphs, BuildLookup(glyphs), null);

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
        public Rectangle source { get; set; }

        /// <summary>The thickened bitmap in the atlas (<see cref="outlinePad"/> pixels larger on each side).</summary>
        public Rectangle outlineSource { get; set; }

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
