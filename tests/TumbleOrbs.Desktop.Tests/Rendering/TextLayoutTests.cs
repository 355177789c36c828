/*
 * Checks how TextLayout turns a string and a glyph set into pen positions, line numbers and line
 * widths. Set makes glyphs with small whole advances, so the expected numbers can be added up by
 * hand. One table of texts feeds two theories: the first builds on a new layout, the second on a
 * layout that has already held another text. The remaining tests cover the fallback glyph,
 * building again in place and what Matches compares.
 */
using TumbleOrbs.Desktop.Rendering;

namespace TumbleOrbs.Desktop.Tests.Rendering;

public sealed class TextLayoutTests
{
    /// <summary>A font-less set: 'i' is 3 pixels wide, 'm' 9, '?' 7, space 4, every other letter 6.</summary>
    internal static GlyphSet Set()
    {
        var glyphs = new List<GlyphSet.Glyph>();
        foreach (var c in "abcdefghijklmnopqrstuvwxyz? ")
        {
            var advance = c switch { 'i' => 3, 'm' => 9, '?' => 7, ' ' => 4, _ => 6 };
            // The space has no ink: width 0, height 0 and an empty bitmap, yet it still advances
            // by 4. An 'm' advances 9, is 8 wide and so carries 80 bytes.
            var width = c == ' ' ? 0 : advance - 1;
            glyphs.Add(new GlyphSet.Glyph(c, 0, 2, advance, width, width == 0 ? 0 : 10, Enumerable.Repeat((byte)255, width * 10).ToArray()));
        }
        return GlyphSet.FromBitmaps(16, glyphs.ToArray());
    }

    /// <summary>
    /// In "mim" the pens are 0, 9 and 9 + 3 = 12, and the line ends at 12 + 9 = 21. Line breaks,
    /// "\r\n" included, add no glyph, so an empty line shows only as a width of 0. Even the empty
    /// text has one line, which also gives Max a value to work on.
    /// </summary>
    public static TheoryData<string, float[], int[], float[]> Texts => new()
    {
        // text, pen x of each glyph, line of each glyph, width of each line
        { "", [], [], [0] },
        { "mim", [0, 9, 12], [0, 0, 0], [21] },
        { "a b", [0, 6, 10], [0, 0, 0], [16] },
        { "ab\nm", [0, 6, 0], [0, 0, 1], [12, 9] },
        { "ab\r\nm", [0, 6, 0], [0, 0, 1], [12, 9] },
        { "m\n\ni", [0, 0], [0, 2], [9, 0, 3] },
        { "a\n", [0], [0], [6, 0] },
        { "a\nb\nc\nd\ne", [0, 0, 0, 0, 0], [0, 1, 2, 3, 4], [6, 6, 6, 6, 6] },
        { "é!", [0, 7], [0, 0], [14] },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Each_glyph_stands_after_the_advances_before_it_on_its_own_line(string text, float[] pens, int[] lines, float[] lineWidths)
    {
        var set = Set();
        var layout = new TextLayout();

        layout.Build(text, set);

        Assert.Equal(pens.Length, layout.count);
        Assert.Equal(pens, Enumerable.Range(0, layout.count).Select(layout.PenX));
        Assert.Equal(lines, Enumerable.Range(0, layout.count).Select(layout.LineOf));
        Assert.Equal(lineWidths.Length, layout.lineCount);
        Assert.Equal(lineWidths, Enumerable.Range(0, layout.lineCount).Select(layout.LineWidth));
        Assert.Equal(lineWidths.Max(), layout.width);
    }

    [Theory]
    [MemberData(nameof(Texts))]
    public void A_layout_handed_on_to_another_label_lays_out_its_text_as_a_new_one_would(string text, float[] pens, int[] lines, float[] lineWidths)
    {
        var set = Set();
        var reused = new TextLayout();
        reused.Build("a long line of text\nand a second line\nand a third", set);
        reused.Forget();
        // Equal literals are one string object, so only Forget can make this match fail.
        Assert.False(reused.Matches("a long line of text\nand a second line\nand a third", set));

        reused.Build(text, set);

        var fresh = new TextLayout();
        fresh.Build(text, set);
        Assert.Equal(pens.Length, reused.count);
        Assert.Equal(Enumerable.Range(0, fresh.count).Select(fresh.PenX), Enumerable.Range(0, reused.count).Select(reused.PenX));
        Assert.Equal(lines, Enumerable.Range(0, reused.count).Select(reused.LineOf));
        Assert.Equal(lineWidths, Enumerable.Range(0, reused.lineCount).Select(reused.LineWidth));
        Assert.Equal(fresh.width, reused.width);
    }

    [Fact]
    public void A_character_the_set_lacks_is_laid_out_as_its_question_mark()
    {
        var set = Set();
        var layout = new TextLayout();

        layout.Build("aé", set);

        Assert.Equal(set.IndexOf('?'), layout.GlyphAt(1));
        Assert.Equal(6 + 7, layout.width);
    }

    [Fact]
    public void A_layout_built_again_holds_only_the_new_text_however_long_the_old_one_was()
    {
        var set = Set();
        var layout = new TextLayout();
        // Forty times two letters plus "mmm" gives 83 glyphs, 40 breaks give 41 lines, and the
        // widest line is 3 * 9 = 27.
        var longText = string.Concat(Enumerable.Repeat("ab\n", 40)) + "mmm";

        layout.Build(longText, set);
        Assert.Equal(83, layout.count);
        Assert.Equal(41, layout.lineCount);
        Assert.Equal(27, layout.width);

        // Forget is not called in between: Build alone must reset the counts and the width.
        layout.Build("i", set);
        Assert.Equal(1, layout.count);
        Assert.Equal(1, layout.lineCount);
        Assert.Equal(3, layout.width);
        Assert.Equal(set.IndexOf('i'), layout.GlyphAt(0));
    }

    [Fact]
    public void A_layout_matches_the_same_string_and_set_only()
    {
        var set = Set();
        // Holds the same glyphs as the first set but is another object, which is enough to end a
        // match.
        var other = Set();
        var text = new string('a', 3);
        var layout = new TextLayout();
        layout.Build(text, set);

        Assert.True(layout.Matches(text, set));
        // Equal text in another string is another text: labels hand in a new string when they change.
        Assert.False(layout.Matches(new string('a', 3), set));
        Assert.False(layout.Matches(text, other));
    }
}
