/*
 * Tests a packer that places rectangles in a texture with an empty gutter around each.
 * ShelfPacker.Pack chooses the texture's size, fills an array of positions parallel to the sizes
 * and returns the packer, whose TryAdd then places further batches in the space left. Seeded
 * random sizes feed the broad tests, and AssertApartAndInside judges the result by geometry alone,
 * without assuming where a rectangle should land. The other tests pin the chosen width, repeatable
 * placement and the rule that a refused batch leaves no trace.
 */
using TumbleOrbs.Desktop.Rendering;

namespace TumbleOrbs.Desktop.Tests.Rendering;

public sealed class ShelfPackerTests
{
    private const int g = ShelfPacker.gutter;

    /// <summary>Glyph-like and picture-like squares of a seeded mix of sizes.</summary>
    private static (int w, int h)[] Sizes(int seed, int count, int largest)
    {
        // The upper bound of Next is exclusive, so a largest of 10 gives sides from 1 to 9.
        var random = new Random(seed);
        return Enumerable.Range(0, count).Select(_ => (random.Next(1, largest), random.Next(1, largest))).ToArray();
    }

    /// <summary>Every rectangle inside the texture with its gutter, and no two gutters' boxes overlapping.</summary>
    private static void AssertApartAndInside(ShelfPacker packer, IReadOnlyList<(int w, int h)> sizes, IReadOnlyList<(int x, int y)> placed)
    {
        for (var i = 0; i < sizes.Count; i++)
        {
            var (x, y) = placed[i];
            var (w, h) = sizes[i];
            Assert.True(x >= g && y >= g && x + w + g <= packer.width && y + h + g <= packer.height,
                $"#{i} {w}x{h} at {x},{y} leaves the {packer.width}x{packer.height} texture");
            for (var j = 0; j < i; j++)
            {
                var (ox, oy) = placed[j];
                var (ow, oh) = sizes[j];
                // Both boxes are widened by the gutter on every side, and being clear along one
                // axis is enough. Neighbours in a row therefore need 2 * g free pixels between
                // them.
                var apart = x + w + g <= ox - g || ox + ow + g <= x - g || y + h + g <= oy - g || oy + oh + g <= y - g;
                Assert.True(apart, $"#{i} {w}x{h} at {x},{y} overlaps #{j} {ow}x{oh} at {ox},{oy}");
            }
        }
    }

    /// <summary>
    /// Seed, number of rectangles and exclusive upper bound of a side, ranging from a single tiny
    /// rectangle to many small or a few very large ones.
    /// </summary>
    public static TheoryData<int, int, int> Mixes => new()
    {
        { 1, 1, 10 },
        { 2, 40, 30 },
        { 3, 400, 60 },
        { 4, 1500, 40 },
        { 5, 30, 500 },
        { 6, 3, 1024 },
    };

    [Theory]
    [MemberData(nameof(Mixes))]
    public void Packed_rectangles_keep_their_gutters_apart_inside_the_texture(int seed, int count, int largest)
    {
        var sizes = Sizes(seed, count, largest);
        var placed = new (int x, int y)[sizes.Length];

        var packer = ShelfPacker.Pack(sizes, placed);

        AssertApartAndInside(packer, sizes, placed);
        // A power of two has a single bit set, so clearing its lowest set bit leaves zero: 256 &
        // 255 is 0, while 384 & 383 is 256.
        Assert.True(packer.width >= 256 && (packer.width & (packer.width - 1)) == 0, $"width {packer.width}");
        Assert.True(packer.height % 4 == 0 && packer.height <= ShelfPacker.maxSide);
    }

    /// <summary>
    /// Width, height, count, expected texture width. In the third row 300 * 20 * 24 = 144000 pixels
    /// exceed 256 * 256 = 65536 but fit in 512 * 512 = 262144.
    /// </summary>
    [Theory]
    [InlineData(10, 10, 1, 256)]
    // The widest rectangle with its gutters must fit in a row.
    [InlineData(600, 10, 1, 1024)]
    // 300 rectangles of 20x24 pixels with their gutters cover more than 256 squared.
    [InlineData(16, 20, 300, 512)]
    // A rectangle deeper than twice the width makes the texture wider, so it stays near square.
    [InlineData(10, 520, 1, 512)]
    public void The_width_is_the_smallest_power_of_two_that_holds_the_rectangles_near_square(int w, int h, int count, int width)
    {
        var sizes = Enumerable.Repeat((w, h), count).ToArray();

        var packer = ShelfPacker.Pack(sizes, new (int, int)[count]);

        Assert.Equal(width, packer.width);
    }

    [Fact]
    public void The_same_sizes_land_in_the_same_places()
    {
        var sizes = Sizes(9, 200, 40);
        var first = new (int x, int y)[sizes.Length];
        var second = new (int x, int y)[sizes.Length];

        ShelfPacker.Pack(sizes, first);
        ShelfPacker.Pack(sizes, second);

        Assert.Equal(first, second);
    }

    [Fact]
    public void Rectangles_added_later_fill_the_free_rows_without_touching_the_packed_ones()
    {
        // sizes and all grow together below, so the same index names the same rectangle in both
        // when they are checked.
        var sizes = Sizes(11, 120, 50).ToList();
        var placed = new (int x, int y)[sizes.Count];
        var packer = ShelfPacker.Pack(sizes, placed);
        var all = new List<(int x, int y)>(placed);
        var random = new Random(12);

        var added = 0;
        while (true)
        {
            var batch = Enumerable.Range(0, random.Next(1, 6)).Select(_ => (random.Next(1, 50), random.Next(1, 50))).ToArray();
            var at = new (int x, int y)[batch.Length];
            // The loop has no other way out, so it relies on TryAdd refusing once the free rows
            // are used up. The refused batch is left out of both lists.
            if (!packer.TryAdd(batch, at))
            {
                break;
            }
            sizes.AddRange(batch);
            all.AddRange(at);
            added += batch.Length;
        }

        // Without enough late additions, the overlap check below would say little about TryAdd.
        Assert.True(added > 20, $"only {added} rectangles fitted in the free rows");
        AssertApartAndInside(packer, sizes, all);
    }

    [Fact]
    public void A_batch_that_does_not_fit_places_nothing_and_a_smaller_one_still_goes_where_it_would_have()
    {
        var placed = new (int x, int y)[1];
        var packer = ShelfPacker.Pack([(10, 10)], placed);
        var small = new (int x, int y)[1];
        var expected = new (int x, int y)[1];
        // The twin is packed alike but sees no refused batch, so it shows where the small
        // rectangle belongs.
        var twin = ShelfPacker.Pack([(10, 10)], new (int x, int y)[1]);
        Assert.True(twin.TryAdd([(8, 8)], expected));

        // The 8x8 rectangle would fit alone, but one as wide as the texture leaves no room for
        // gutters. If the first were kept when the second failed, the later 8x8 would land
        // elsewhere than in the twin; the next line tries the same with height.
        Assert.False(packer.TryAdd([(8, 8), (packer.width, 4)], new (int x, int y)[2]));
        Assert.False(packer.TryAdd([(8, 8), (4, packer.height)], new (int x, int y)[2]));
        Assert.True(packer.TryAdd([(8, 8)], small));

        Assert.Equal(expected, small);
    }
}
