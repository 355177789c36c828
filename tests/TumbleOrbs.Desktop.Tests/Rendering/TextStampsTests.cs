using System.Numerics;
using TumbleOrbs.Desktop.Rendering;
using Raylib_cs;
using TumbleOrbs.Platform.Rendering;

namespace TumbleOrbs.Desktop.Tests.Rendering;

public sealed class TextStampsTests
{
    /// <summary>
    /// Glyphs with soft edges that overlap their neighbours (each advance is shorter than the glyph), at different
    /// heights, so a stamp must get right the outline under the next glyph's paint, the glyphs over one another and
    /// partial coverage.
    /// </summary>
    private static GlyphSet SoftSet()
    {
        GlyphSet.Glyph Soft(char c, int offsetY, int w, int h, int seed) =>
            new(c, 0, offsetY, w - 2, w, h, Enumerable.Range(0, w * h).Select(i => (byte)((i * 37 + seed * 91) % 256)).ToArray());
        return GlyphSet.FromBitmaps(20, [Soft('1', 3, 8, 12, 1), Soft('2', 2, 9, 13, 2), Soft('7', 4, 7, 11, 3), Soft('?', 3, 7, 12, 4), new(' ', 0, 0, 5, 0, 0, [])]);
    }

    private sealed class Canvas(int width, int height, Vector3 background)
    {
        private readonly Vector3[] pixels = Enumerable.Repeat(background, width * height).ToArray();

        public Vector3 this[int x, int y] => pixels[y * width + x];

        /// <summary>Blends a bitmap at an integer place as the window does: straight colour, source alpha over the rest.</summary>
        public void Blend(int x0, int y0, int w, int h, Func<int, int, (Vector3 rgb, float a)> texel)
        {
            for (var y = 0; y < h; y++)
            {
                for (var x = 0; x < w; x++)
                {
                    var (rgb, a) = texel(x, y);
                    ref var p = ref pixels[(y0 + y) * width + x0 + x];
                    p = rgb * a + p * (1 - a);
                }
            }
        }
    }

    private struct Recorder : IGlyphSink
    {
        public List<(Rectangle dest, Color tint)> calls;

        public void Glyph(Rectangle source, Rectangle dest, Vector2 origin, float rotation, Color tint) => calls.Add((dest, tint));
    }

    private static Vector3 Rgb(Color c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    public static TheoryData<string, bool, byte, byte, byte> Styles => new()
    {
        { "1271", true, 255, 255, 255 },
        { "72 1", true, 250, 200, 40 },
        { "1271", false, 255, 255, 255 },
        { "2", false, 90, 220, 120 },
    };

    [Theory]
    [MemberData(nameof(Styles))]
    public void A_stamp_paints_the_pixels_the_glyphs_paint_one_by_one(string text, bool outline, byte r, byte g, byte b)
    {
        var set = SoftSet();
        var paint = new Color(r, g, b, (byte)255);
        var layout = new TextLayout();
        layout.Build(text, set);
        (Rectangle where, byte[] rgba) uploaded = default;
        var stamps = new TextStamps((where, rgba) => uploaded = (where, rgba.ToArray()));
        stamps.Reset(0, 0, TextStamps.width, 256);
        Assert.Null(stamps.For(layout, paint, outline));
        stamps.BeginFrame();
        var stamp = stamps.For(layout, paint, outline);
        Assert.NotNull(stamp);
        // The stamp sits one pixel inside what was written, which is otherwise clear.
        Assert.Equal(stamp.source.X - 1, uploaded.where.X);
        Assert.Equal(stamp.source.Width + 2, uploaded.where.Width);

        // At the glyph set's own size, on whole pixels, both ways must give the same picture.
        var anchor = new Vector2(8, 8 + set.pixelSize / 2f);
        var background = new Vector3(0.12f, 0.25f, 0.8f);
        var glyphWise = new Canvas(80, 40, background);
        var glyphs = new Recorder { calls = new() };
        TextPainter.Place(layout, anchor, set.pixelSize, TextAlign.Left, 0, paint, outline, ref glyphs);
        var visible = Enumerable.Range(0, layout.count).Select(i => set.glyphs[layout.GlyphAt(i)]).Where(x => x.visible).ToList();
        Assert.Equal(visible.Count * (outline ? 2 : 1), glyphs.calls.Count);
        for (var c = 0; c < glyphs.calls.Count; c++)
        {
            var (dest, tint) = glyphs.calls[c];
            var outlinePass = outline && c < visible.Count;
            var glyph = visible[outlinePass ? c : c - (outline ? visible.Count : 0)];
            var (bitmap, w, inset) = outlinePass ? (glyph.outlineAlpha, glyph.width + 2 * glyph.outlinePad, 0) : (glyph.alpha, glyph.width, 1);
            glyphWise.Blend((int)dest.X + inset, (int)dest.Y + inset, w, bitmap.Length / w,
                (x, y) => (Rgb(tint), bitmap[y * w + x] / 255f * tint.A / 255f));
        }
        var stamped = new Canvas(80, 40, background);
        var quad = new Recorder { calls = new() };
        TextPainter.PlaceStamp(stamp, layout, anchor, set.pixelSize, TextAlign.Left, 0, ref quad);
        var (at, white) = Assert.Single(quad.calls);
        Assert.Equal(Color.White, white);
        var stride = (int)uploaded.where.Width;
        stamped.Blend((int)at.X, (int)at.Y, (int)stamp.source.Width, (int)stamp.source.Height, (x, y) =>
        {
            var p = ((y + 1) * stride + x + 1) * 4;
            var px = uploaded.rgba!;
            return (new Vector3(px[p], px[p + 1], px[p + 2]) / 255f, px[p + 3] / 255f);
        });

        var worst = 0f;
        var inked = 0;
        for (var y = 0; y < 40; y++)
        {
            for (var x = 0; x < 80; x++)
            {
                var d = Vector3.Abs(glyphWise[x, y] - stamped[x, y]);
                worst = MathF.Max(worst, MathF.Max(d.X, MathF.Max(d.Y, d.Z)));
                inked += glyphWise[x, y] == background ? 0 : 1;
            }
        }
        Assert.True(worst <= 2.5f / 255, $"largest difference {worst * 255:0.0} of 255");
        Assert.True(inked > 60, $"{inked} pixels inked");
    }

    [Fact]
    public void A_text_that_stays_in_one_style_gets_a_shared_stamp_and_gives_up_its_slot_only_when_it_was_not_drawn_lately()
    {
        var set = TextLayoutTests.Set();
        var uploads = 0;
        var stamps = new TextStamps((_, _) => uploads++);
        // Room for two stamps of these texts and no more.
        stamps.Reset(0, 0, 64, 24);
        var white = Color.White;
        TextLayout Laid(string text)
        {
            var layout = new TextLayout();
            layout.Build(text, set);
            return layout;
        }
        var a = Laid("ab");
        var sameText = Laid(new string("ab".AsSpan()));
        var b = Laid("ba");
        var c = Laid("ca");

        // Laid out this frame: glyphs. The next frame: a stamp, the same one for the same text in the same style.
        Assert.Null(stamps.For(a, white, true));
        Assert.Null(stamps.For(sameText, white, true));
        Assert.Null(stamps.For(b, white, true));
        stamps.BeginFrame();
        var stampA = stamps.For(a, white, true);
        Assert.NotNull(stampA);
        Assert.Same(stampA, stamps.For(sameText, white, true));
        var stampB = stamps.For(b, white, true);
        Assert.NotNull(stampB);
        Assert.Equal(2, uploads);
        Assert.Equal(2, stamps.count);

        // See-through paint and two lines stay glyph by glyph.
        Assert.Null(stamps.For(Laid("ab"), new Color((byte)255, (byte)255, (byte)255, (byte)128), true));
        Assert.Null(stamps.For(Laid("a\nb"), white, true));

        // c is asked for while a and b were drawn in the last two frames: no slot, and the region wants more room.
        Assert.Null(stamps.For(c, white, true));
        stamps.BeginFrame();
        Assert.Same(stampA, stamps.For(a, white, true));
        Assert.Null(stamps.For(c, white, true));
        Assert.True(stamps.wantsRoom);
        Assert.Equal(48, stamps.wantedHeight);
        Assert.True(stampB.valid);

        // b was last drawn two frames ago: c takes its slot, and b's stamp ends.
        stamps.BeginFrame();
        Assert.Same(stampA, stamps.For(a, white, true));
        var stampC = stamps.For(c, white, true);
        Assert.NotNull(stampC);
        Assert.False(stampB.valid);
        Assert.Equal(stampB.source, stampC.source);
        Assert.Null(stamps.For(b, white, true));

        // A new region (the atlas built again) ends every stamp; they are made anew as texts ask.
        stamps.Reset(0, 100, 64, 48);
        Assert.False(stampA.valid);
        Assert.False(stampC.valid);
        Assert.Equal(0, stamps.count);
        var again = stamps.For(a, white, true);
        Assert.NotNull(again);
        Assert.Equal(101, again.source.Y);

        // A text whose colour changes every frame never gets one; once its colour holds for a frame, it does.
        var flashing = Laid("ab");
        for (var f = 0; f < 4; f++)
        {
            stamps.BeginFrame();
            Assert.Null(stamps.For(flashing, new Color((byte)(100 + f), (byte)0, (byte)0, (byte)255), true));
        }
        stamps.BeginFrame();
        Assert.NotNull(stamps.For(flashing, new Color((byte)103, (byte)0, (byte)0, (byte)255), true));
    }
}
