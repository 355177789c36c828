using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using TumbleOrbs.Platform.Logging;
using TumbleOrbs.Platform.Rendering;

namespace TumbleOrbs.Desktop.Rendering;

/// <summary>
/// The one texture everything is drawn from: a white block (for plain shapes), the font's glyphs at a few pixel
/// sizes (plain and outlined) and every picture the scene has shown, each rasterised on the CPU. Drawing from one
/// texture keeps the whole frame in a few draw calls. New pictures and a changed window scale mark it dirty;
/// <see cref="Commit"/> rebuilds it between frames' draws.
/// </summary>
public sealed class TextureAtlas : IDisposable
{
    /// <summary>Text sizes the glyph sets are made for, points; a label uses the nearest set at or above its size.</summary>
    private static readonly int[] glyphPointSizes = [14, 28, 56, 112];

    private const int whiteBlock = 6;
    private const int maxGlyphPixels = 224;

    private readonly byte[]? fontBytes;
    private readonly ILog? log;
    private readonly Dictionary<Picture, AtlasEntry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(string name, int size), byte[]> rasters = new();
    private readonly Dictionary<int, GlyphSet> glyphCache = new();
    private readonly List<AtlasEntry> added = new();
    private readonly List<GlyphSet.Glyph> freshGlyphs = new();
    private GlyphSet[] sets = [];
    private float rasterScale = -1;
    private bool dirty = true;
    private bool textureLoaded;
    private Task<GlyphSet[]>? prepared;
    private float preparedScale;

    // The current texture's layout: new pictures go into its free rows without a rebuild.
    private ShelfPacker? packer;

    /// <param name="fontBytes">A TTF font's bytes; null uses raylib's built-in bitmap font.</param>
    public TextureAtlas(byte[]? fontBytes, ILog? log = null)
    {
        this.fontBytes = fontBytes;
        this.log = log;
        stamps = new TextStamps(UploadStamp);
    }

    /// <summary>Short texts composed once and drawn as one quad each (a region of this texture).</summary>
    public TextStamps stamps { get; }

    public Texture2D texture { get; private set; }

    /// <summary>The centre of the white block: a region that samples as pure white, for plain shapes.</summary>
    public Rectangle whiteSource { get; private set; }

    /// <summary>How many times the texture has been built (for logs and benchmarks).</summary>
    public int buildCount { get; private set; }

    /// <summary>The picture's entry; a picture seen for the first time marks the atlas for a rebuild.</summary>
    public AtlasEntry Entry(Picture picture)
    {
        // The picture notes its entry, so a frame of thousands of pictures needs no look-ups.
        if (picture.hostCache is AtlasEntry noted && ReferenceEquals(noted.owner, this))
        {
            return noted;
        }
        if (!entries.TryGetValue(picture, out var entry))
        {
            entry = new AtlasEntry(picture, this);
            entries.Add(picture, entry);
            added.Add(entry);
        }
        picture.hostCache = entry;
        return entry;
    }

    /// <summary>
    /// Starts rasterising the glyphs for an expected scale on a worker thread, so it overlaps opening the window;
    /// <see cref="SetScale"/> takes the result when the real scale is close.
    /// </summary>
    public void Prepare(float expectedPixelsPerPoint)
    {
        if (prepared != null || fontBytes == null)
        {
            return;
        }
        preparedScale = Math.Clamp(expectedPixelsPerPoint, 0.25f, 4f);
        var scale = preparedScale;
        prepared = Task.Run(() => BuildGlyphSets(scale));
    }

    /// <summary>
    /// Sets the window's pixels per point. Glyphs and pictures are rasterised for it, so text stays crisp; small
    /// changes (under 15 %) keep the current rasters to avoid rebuilding while a window is dragged.
    /// </summary>
    public void SetScale(float pixelsPerPoint)
    {
        var s = Math.Clamp(pixelsPerPoint, 0.25f, 4f);
        if (rasterScale > 0 && s / rasterScale < 1.15f && rasterScale / s < 1.15f)
        {
            return;
        }
        var started = Stopwatch.GetTimestamp();
        var task = prepared;
        prepared = null;
        if (task != null && s / preparedScale < 1.15f && preparedScale / s < 1.15f)
        {
            s = preparedScale;
            sets = task.GetAwaiter().GetResult();
        }
        else
        {
            sets = BuildGlyphSets(s);
        }
        rasterScale = s;
        dirty = true;
        log?.Debug(string.Create(CultureInfo.InvariantCulture,
            $"atlas: glyphs for {s:0.##} pixels per point in {Stopwatch.GetElapsedTime(started).TotalMilliseconds:0} ms"));
    }

    /// <summary>The glyph set to draw text <paramref name="pixelHeight"/> pixels high with: the smallest that is nearly as large.</summary>
    public GlyphSet SetFor(float pixelHeight)
    {
        var all = sets;
        for (var i = 0; i < all.Length; i++)
        {
            if (all[i].pixelSize >= pixelHeight * 0.85f)
            {
                return all[i];
            }
        }
        return all[^1];
    }

    /// <summary>Rebuilds the texture if pictures or the scale changed since the last build. Call before drawing.</summary>
    public void Commit()
    {
        if (rasterScale < 0)
        {
            SetScale(1);
        }
        if (ahead is var (aheadPixels, aheadWidth, aheadHeight))
        {
            ahead = null;
            if (!dirty)
            {
                Upload(aheadPixels, aheadWidth, aheadHeight);
                buildCount++;
            }
        }
        // Characters met for the first time while drawing the last frame: packed now, drawn from this frame on.
        // One list kept for this, so a steady frame allocates nothing.
        var newGlyphs = freshGlyphs;
        newGlyphs.Clear();
        foreach (var set in sets)
        {
            if (set.hasNewGlyphs)
            {
                newGlyphs.AddRange(set.TakeNewGlyphs());
            }
        }
        // Texts went without stamps for want of room: the next build gives the stamps a larger region.
        if (stamps.wantedHeight > stamps.height && textureLoaded)
        {
            dirty = true;
        }
        if (dirty || ((added.Count > 0 || newGlyphs.Count > 0) && !TryExtend(newGlyphs)))
        {
            Rebuild();
        }
        added.Clear();
    }

    private GlyphSet[] BuildGlyphSets(float scale)
    {
        if (fontBytes == null)
        {
            if (!glyphCache.TryGetValue(0, out var bitmap))
            {
                bitmap = GlyphSet.FromDefaultFont();
                glyphCache[0] = bitmap;
            }
            return [bitmap];
        }
        var sizes = new List<int>();
        foreach (var pt in glyphPointSizes)
        {
            var px = Math.Clamp((int)MathF.Round(pt * scale), 8, maxGlyphPixels);
            if (sizes.Count == 0 || sizes[^1] < px)
            {
                sizes.Add(px);
            }
        }
        var made = new GlyphSet?[sizes.Count];
        // Each size is independent CPU work; the largest takes longest, so run them side by side.
        Parallel.For(0, sizes.Count, i =>
        {
            lock (glyphCache)
            {
                if (glyphCache.TryGetValue(sizes[i], out var known))
                {
                    made[i] = known;
                    return;
                }
            }
            made[i] = GlyphSet.FromTtf(fontBytes, sizes[i]);
        });
        var list = new List<GlyphSet>();
        lock (glyphCache)
        {
            foreach (var set in made)
            {
                if (set != null)
                {
                    glyphCache[set.pixelSize] = set;
                    list.Add(set);
                }
            }
        }
        if (list.Count == 0)
        {
            log?.Debug("atlas: the font could not be rasterised; using the built-in font");
            return [GlyphSet.FromDefaultFont()];
        }
        foreach (var set in list)
        {
            set.log = log;
        }
        return list.ToArray();
    }

    private int RasterSizeOf(Picture p) => Math.Clamp((int)MathF.Round(p.pixelSize * MathF.Max(1, rasterScale)), 4, 1024);

    private byte[] RasterOf(Picture p, int size)
    {
        if (!rasters.TryGetValue((p.name, size), out var rgba))
        {
            rgba = PictureRasterizer.Rasterize(p, size);
            rasters[(p.name, size)] = rgba;
        }
        return rgba;
    }

    private void Rebuild()
    {
        var started = Stopwatch.GetTimestamp();
        var (pixels, width, height) = Pack();
        var packed = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        Upload(pixels, width, height);
        dirty = false;
        buildCount++;
        log?.Debug(string.Create(CultureInfo.InvariantCulture,
            $"atlas: built {width}x{height} with {entries.Count} pictures and {sets.Length} glyph sizes in {Stopwatch.GetElapsedTime(started).TotalMilliseconds:0} ms ({packed:0} ms before the upload)"));
    }

    /// <summary>
    /// Packs the first texture ahead of the window, on the calling worker thread: the glyphs prepared for the expected
    /// scale and <paramref name="pictures"/> (the scene's first draw list) are rasterised and laid out, and the next
    /// <see cref="Commit"/> only uploads them (unless the real scale or the pictures turn out different, when it builds
    /// as usual). Needs the TTF font and <see cref="Prepare"/>; the atlas must not be used elsewhere meanwhile.
    /// </summary>
    public void PackAhead(IEnumerable<Picture> pictures)
    {
        if (fontBytes == null || prepared == null)
        {
            return;
        }
        var started = Stopwatch.GetTimestamp();
        SetScale(preparedScale);
        foreach (var picture in pictures)
        {
            Entry(picture);
        }
        ahead = Pack();
        dirty = false;
        added.Clear();
        log?.Debug(string.Create(CultureInfo.InvariantCulture,
            $"atlas: packed ahead with {entries.Count} pictures in {Stopwatch.GetElapsedTime(started).TotalMilliseconds:0} ms"));
    }

    private (byte[] pixels, int width, int height)? ahead;

    /// <summary>Lays out and fills the whole texture's pixels (CPU only; no window calls).</summary>
    private (byte[] pixels, int width, int height) Pack()
    {
        var items = new List<PackItem>();
        items.Add(new PackItem(whiteBlock, whiteBlock, PackKind.White, null, null, false));
        foreach (var set in sets)
        {
            foreach (var g in set.glyphs)
            {
                if (g.visible)
                {
                    items.Add(new PackItem(g.width + 2, g.height + 2, PackKind.Glyph, g, null, false));
                    items.Add(new PackItem(g.width + 2 * g.outlinePad, g.height + 2 * g.outlinePad, PackKind.Glyph, g, null, true));
                }
            }
        }
        foreach (var entry in entries.Values)
        {
            var size = RasterSizeOf(entry.picture);
            items.Add(new PackItem(size, size, PackKind.Picture, null, entry, false));
        }
        items.Add(new PackItem(TextStamps.width, stamps.wantedHeight, PackKind.Stamps, null, null, false));
        RasterizeMissing(entries.Values);
        var placed = new (int x, int y)[items.Count];
        packer = ShelfPacker.Pack(SizesOf(items), placed);
        PlaceAt(items, placed);
        var (width, height) = (packer.width, packer.height);
        var pixels = GC.AllocateUninitializedArray<byte>(width * height * 4);
        // Transparent white, so filtered edges of white glyphs and shapes do not darken.
        MemoryMarshal.Cast<byte, uint>(pixels.AsSpan()).Fill(BitConverter.IsLittleEndian ? 0x00FFFFFFu : 0xFFFFFF00u);
        foreach (var it in items)
        {
            switch (it.kind)
            {
                case PackKind.White:
                    FillWhite(pixels, width, it.x, it.y, it.w, it.h);
                    whiteSource = new Rectangle(it.x + 2, it.y + 2, it.w - 4, it.h - 4);
                    break;
                case PackKind.Glyph when !it.outline:
                    CopyAlpha(pixels, width, it.x + 1, it.y + 1, it.glyph!.alpha, it.glyph.width, it.glyph.height);
                    it.glyph.source = new Rectangle(it.x, it.y, it.w, it.h);
                    break;
                case PackKind.Glyph:
                    CopyAlpha(pixels, width, it.x, it.y, it.glyph!.outlineAlpha, it.w, it.h);
                    it.glyph.outlineSource = new Rectangle(it.x, it.y, it.w, it.h);
                    break;
                case PackKind.Picture:
                    CopyRgba(pixels, width, it.x, it.y, RasterOf(it.entry!.picture, it.w), it.w, it.h);
                    it.entry.source = new Rectangle(it.x, it.y, it.w, it.h);
                    it.entry.ready = true;
                    break;
                case PackKind.Stamps:
                    // Left transparent: stamps are written in as texts ask for them.
                    stamps.Reset(it.x, it.y, it.w, it.h);
                    break;
            }
        }
        return (pixels, width, height);
    }

    /// <summary>Rasterises, side by side, the pictures that have no raster at the current scale yet.</summary>
    private void RasterizeMissing(IEnumerable<AtlasEntry> candidates)
    {
        var todo = new List<(Picture picture, int size)>();
        foreach (var e in candidates)
        {
            var size = RasterSizeOf(e.picture);
            if (!rasters.ContainsKey((e.picture.name, size)) && !todo.Exists(t => t.picture.name == e.picture.name && t.size == size))
            {
                todo.Add((e.picture, size));
            }
        }
        var results = new byte[todo.Count][];
        Parallel.For(0, todo.Count, i => results[i] = PictureRasterizer.Rasterize(todo[i].picture, todo[i].size));
        for (var i = 0; i < todo.Count; i++)
        {
            rasters[(todo[i].picture.name, todo[i].size)] = results[i];
        }
    }

    /// <summary>
    /// Puts pictures that appeared since the last build into the texture's free rows, uploading only their squares.
    /// False when they do not fit: then the whole atlas is rebuilt, larger.
    /// </summary>
    private unsafe bool TryExtend(List<GlyphSet.Glyph> newGlyphs)
    {
        if (!textureLoaded || packer == null)
        {
            return false;
        }
        var items = new List<PackItem>();
        foreach (var e in added)
        {
            var size = RasterSizeOf(e.picture);
            items.Add(new PackItem(size, size, PackKind.Picture, null, e, false));
        }
        foreach (var g in newGlyphs)
        {
            if (g.visible)
            {
                items.Add(new PackItem(g.width + 2, g.height + 2, PackKind.Glyph, g, null, false));
                items.Add(new PackItem(g.width + 2 * g.outlinePad, g.height + 2 * g.outlinePad, PackKind.Glyph, g, null, true));
            }
        }
        var placed = new (int x, int y)[items.Count];
        if (!packer.TryAdd(SizesOf(items), placed))
        {
            return false;
        }
        PlaceAt(items, placed);
        RasterizeMissing(added);
        foreach (var it in items)
        {
            var rect = new Rectangle(it.x, it.y, it.w, it.h);
            var rgba = it.kind == PackKind.Picture ? RasterOf(it.entry!.picture, it.w) : GlyphPixels(it);
            fixed (byte* data = rgba)
            {
                UpdateTextureRec(texture, rect, data);
            }
            if (it.entry != null)
            {
                it.entry.source = rect;
                it.entry.ready = true;
            }
            else if (it.outline)
            {
                it.glyph!.outlineSource = rect;
            }
            else
            {
                it.glyph!.source = rect;
            }
        }
        log?.Debug($"atlas: added {added.Count} pictures and {newGlyphs.Count} glyphs");
        return true;
    }

    /// <summary>A glyph's square as RGBA pixels (white, its coverage as alpha), laid out as <see cref="Rebuild"/> lays it.</summary>
    private static byte[] GlyphPixels(PackItem it)
    {
        var pixels = new byte[it.w * it.h * 4];
        MemoryMarshal.Cast<byte, uint>(pixels.AsSpan()).Fill(BitConverter.IsLittleEndian ? 0x00FFFFFFu : 0xFFFFFF00u);
        var g = it.glyph!;
        if (it.outline)
        {
            CopyAlpha(pixels, it.w, 0, 0, g.outlineAlpha, it.w, it.h);
        }
        else
        {
            CopyAlpha(pixels, it.w, 1, 1, g.alpha, g.width, g.height);
        }
        return pixels;
    }

    private static (int w, int h)[] SizesOf(List<PackItem> items)
    {
        var sizes = new (int w, int h)[items.Count];
        for (var i = 0; i < sizes.Length; i++)
        {
            sizes[i] = (items[i].w, items[i].h);
        }
        return sizes;
    }

    private static void PlaceAt(List<PackItem> items, ReadOnlySpan<(int x, int y)> placed)
    {
        for (var i = 0; i < items.Count; i++)
        {
            (items[i].x, items[i].y) = placed[i];
        }
    }

    private static void FillWhite(byte[] pixels, int stride, int x0, int y0, int w, int h)
    {
        for (var y = y0; y < y0 + h; y++)
        {
            for (var x = x0; x < x0 + w; x++)
            {
                pixels[(y * stride + x) * 4 + 3] = 255;
            }
        }
    }

    private static void CopyAlpha(byte[] pixels, int stride, int x0, int y0, byte[] alpha, int w, int h)
    {
        for (var y = 0; y < h; y++)
        {
            var row = ((y0 + y) * stride + x0) * 4 + 3;
            for (var x = 0; x < w; x++)
            {
                pixels[row + x * 4] = alpha[y * w + x];
            }
        }
    }

    private static void CopyRgba(byte[] pixels, int stride, int x0, int y0, byte[] rgba, int w, int h)
    {
        for (var y = 0; y < h; y++)
        {
            Buffer.BlockCopy(rgba, y * w * 4, pixels, ((y0 + y) * stride + x0) * 4, w * 4);
        }
    }

    private unsafe void UploadStamp(Rectangle where, byte[] rgba)
    {
        if (!textureLoaded)
        {
            return;
        }
        fixed (byte* data = rgba)
        {
            UpdateTextureRec(texture, where, data);
        }
    }

    private unsafe void Upload(byte[] pixels, int width, int height)
    {
        if (textureLoaded)
        {
            // Quads already batched still name the old texture: draw them before it goes.
            Rlgl.DrawRenderBatchActive();
            UnloadTexture(texture);
        }
        var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            var image = new Image
            {
                Data = (void*)handle.AddrOfPinnedObject(),
                Width = width,
                Height = height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = LoadTextureFromImage(image);
        }
        finally
        {
            handle.Free();
        }
        textureLoaded = true;
        SetTextureFilter(texture, TextureFilter.Bilinear);
        SetTextureWrap(texture, TextureWrap.Clamp);
        SetShapesTexture(texture, whiteSource);
    }

    public void Dispose()
    {
        if (textureLoaded)
        {
            Rlgl.DrawRenderBatchActive();
            var none = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            SetShapesTexture(none, new Rectangle(0, 0, 1, 1));
            UnloadTexture(texture);
            textureLoaded = false;
        }
    }

    private enum PackKind
    {
        White,
        Glyph,
        Picture,
        Stamps,
    }

    private sealed class PackItem(int w, int h, PackKind kind, GlyphSet.Glyph? glyph, AtlasEntry? entry, bool outline)
    {
        public readonly int w = w;
        public readonly int h = h;
        public readonly PackKind kind = kind;
        public readonly GlyphSet.Glyph? glyph = glyph;
        public readonly AtlasEntry? entry = entry;
        public readonly bool outline = outline;
        public int x;
        public int y;
    }
}
