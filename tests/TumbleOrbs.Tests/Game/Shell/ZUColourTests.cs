/*
 * Pins the colours that ZUColour gives for ball kinds and gun circles, including levels outside
 * the palette and a palette entry that is not a valid colour. Tests get a ready object from Built
 * and compare its answers with colours parsed by Hex. The palettes exist only after firstSetting
 * has run; before that a lookup gives the clear colour.
 */
using TumbleOrbs.Balance;
using TumbleOrbs.Game.Shell;
using TumbleOrbs.Platform.Mathematics;

namespace TumbleOrbs.Tests.Game.Shell;

public sealed class ZUColourTests
{
    private static ZUColour Built()
    {
        var colour = new ZUColour();
        colour.firstSetting();
        return colour;
    }

    private static Color Hex(string rrggbb)
    {
        // Asserting the parse makes a mistyped expected value fail here instead of being compared
        // as some fallback colour.
        Assert.True(Color.TryParseHtml("#" + rrggbb, out var color));
        return color;
    }

    /// <summary>One row per kind (which palette it reads), with levels past either end of the palette (it wraps).</summary>
    [Theory]
    [InlineData(EnumBallType.BallNormal, 13, "f9844a")]
    [InlineData(EnumBallType.Blank, 1, "f3722c")]
    [InlineData(EnumBallType.BallSmile, 20, "f94144")]
    [InlineData(EnumBallType.BallGold, 4, "f9c74f")]
    [InlineData(EnumBallType.BallSplit3, 10, "d9ed92")]
    [InlineData(EnumBallType.BallSplit4, 0, "ff7b00")]
    [InlineData(EnumBallType.BallGems, 3, "49a1ff")]
    [InlineData(EnumBallType.BallIncresase, 15, "ffd800")]
    [InlineData(EnumBallType.BallNormal, -4, "f94144")]
    public void GetColorBall_picks_the_kind_palette_and_wraps_the_level(EnumBallType type, int level, string expected)
    {
        Assert.Equal(Hex(expected), Built().getColorBall(type, level));
    }

    [Theory]
    [InlineData(6)]
    [InlineData(16)]
    [InlineData(26)]
    public void The_unreadable_gold_entry_shows_the_mean_of_its_neighbours(int level)
    {
        // The entry has five characters, so it cannot be read as a colour. Levels 6, 16 and 26 all
        // land on it.
        var colour = Built();
        Assert.Equal("8d100", colour.colorList[5][6]);

        var shown = colour.getColorBall(EnumBallType.BallIncresase, level);
        // Between "ffd800" and "f0cb00": a gold yellow, fully opaque.
        Assert.Equal((255 + 240) / 2f / 255f, shown.r, 4);
        // Halving with 2f keeps the fraction: (216 + 203) / 2f is 209.5, or about 0.8216 after
        // dividing by 255.
        Assert.Equal((216 + 203) / 2f / 255f, shown.g, 4);
        Assert.Equal(0f, shown.b, 4);
        Assert.Equal(1f, shown.a, 4);
    }

    /// <summary>Orders past either end of the gun circles wrap.</summary>
    [Theory]
    [InlineData(10, "ff0000")]
    [InlineData(12, "ffd300")]
    [InlineData(-1, "ff0000")]
    public void GetColor_gives_the_gun_circle_by_level(int order, string expected)
    {
        Assert.Equal(Hex(expected), Built().getColor(EnumColorType.GunCircle, 0, order));
    }

    /// <summary>
    /// Other colour types, and gun circle indexes on either side of 0, must give clear rather than
    /// throw.
    /// </summary>
    [Theory]
    [InlineData(EnumColorType.Ball, 0)]
    [InlineData(EnumColorType.Blank, 0)]
    [InlineData(EnumColorType.GunCircle, 1)]
    [InlineData(EnumColorType.GunCircle, -1)]
    public void GetColor_without_a_gun_circle_palette_is_clear(EnumColorType type, int index)
    {
        Assert.Equal(Color.clear, Built().getColor(type, index, 0));
    }

    [Fact]
    public void FirstSetting_rebuilds_the_palettes_from_scratch()
    {
        var colour = new ZUColour();
        Assert.Equal(Color.clear, colour.getColorBall(EnumBallType.BallNormal, 0));

        colour.firstSetting();
        // Equal counts after a second call show that the lists are refilled, not appended to.
        var once = (colour.colorList.Count, colour.colorGunCircles.Count);
        colour.firstSetting();
        Assert.Equal(once, (colour.colorList.Count, colour.colorGunCircles.Count));
        Assert.Equal(Hex("f9844a"), colour.getColorBall(EnumBallType.BallNormal, 13));
    }
}
