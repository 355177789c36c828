namespace TumbleOrbs.Desktop.Rendering;

/// <summary>
/// Lays rectangles out on one texture in shelves: tallest first, left to right along a shelf, a new shelf under it
/// when the row is full, each with a gutter of <see cref="gutter"/> pixels all round so filtering never bleeds into
/// a neighbour. It remembers where it stopped, so rectangles that turn up later go into the rows still free without
/// moving any placed before. Pixels only: it touches no window or texture.
/// </summary>
public sealed class ShelfPacker
{
    /// <summary>Free pixels kept on every side of a rectangle.</summary>
    public const int gutter = 2;

    /// <summary>The largest texture side, pixels.</summary>
    public const int maxSide = 8192;

    private const int minSide = 256;

    private int x;
    private int y;
    private int shelf;

    private ShelfPacker(int width, int height)
    {
        this.width = width;
        this.height = height;
    }

    /// <summary>The texture's width, pixels: a power of two.</summary>
    public int width { get; }

    /// <summary>The texture's height, pixels: the packed rows and free rows under them for rectangles added later.</summary>
    public int height { get; }

    /// <summary>
    /// Packs <paramref name="sizes"/> on a new texture, writing each one's top-left corner (pixels, y down) to the same
    /// index of <paramref name="placed"/>. The width is the smallest power of two (at least 256) whose square holds
    /// their area and whose row holds the widest, doubled while the shelves would run deeper than twice the width.
    /// </summary>
    public static ShelfPacker Pack(IReadOnlyList<(int w, int h)> sizes, Span<(int x, int y)> placed)
    {
        long area = 0;
        var widest = 0;
        foreach (var (w, h) in sizes)
        {
            area += (long)(w + gutter * 2) * (h + gutter * 2);
            widest = Math.Max(widest, w + gutter * 2);
        }
        var width = minSide;
        while (width < maxSide && ((long)width * width < area || width < widest))
        {
            width *= 2;
        }
        var order = TallestFirst(sizes);
        while (true)
        {
            var packer = new ShelfPacker(width, int.MaxValue);
            foreach (var i in order)
            {
                placed[i] = packer.Place(sizes[i].w, sizes[i].h);
            }
            var used = packer.y + packer.shelf;
            if (used <= width * 2 || width >= maxSide)
            {
                used = (used + 3) / 4 * 4;
                // Room under the rows for what appears later, so a new picture rarely needs a rebuild.
                var height = Math.Min(maxSide, (used + Math.Max(minSide, used / 4) + 3) / 4 * 4);
                return new ShelfPacker(width, height) { x = packer.x, y = packer.y, shelf = packer.shelf };
            }
            width *= 2;
        }
    }

    /// <summary>
    /// Places <paramref name="sizes"/> after those already placed, all or none: false (and nothing moved) when one of
    /// them is wider than the texture or would reach below its bottom.
    /// </summary>
    public bool TryAdd(IReadOnlyList<(int w, int h)> sizes, Span<(int x, int y)> placed)
    {
        var (startX, startY, startShelf) = (x, y, shelf);
        foreach (var i in TallestFirst(sizes))
        {
            var (w, h) = sizes[i];
            placed[i] = Place(w, h);
            if (w + gutter * 2 > width || y + h + gutter * 2 > height)
            {
                (x, y, shelf) = (startX, startY, startShelf);
                return false;
            }
        }
        return true;
    }

    /// <summary>Puts one rectangle at the cursor, starting a new shelf when the row is full.</summary>
    private (int x, int y) Place(int w, int h)
    {
        var outerW = w + gutter * 2;
        if (x + outerW > width)
        {
            x = 0;
            y += shelf;
            shelf = 0;
        }
        var at = (x + gutter, y + gutter);
        x += outerW;
        shelf = Math.Max(shelf, h + gutter * 2);
        return at;
    }

    private static int[] TallestFirst(IReadOnlyList<(int w, int h)> sizes)
    {
        var order = new int[sizes.Count];
        for (var i = 0; i < order.Length; i++)
        {
            order[i] = i;
        }
        // Ties keep the given order, so the same pictures always land in the same places.
        Array.Sort(order, (a, b) => sizes[b].h != sizes[a].h ? sizes[b].h.CompareTo(sizes[a].h) : a.CompareTo(b));
        return order;
    }
}
