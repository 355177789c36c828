/*
 * Pins the text, number, colour and random-value helpers of ZuFunc with tables of inputs and exact
 * results. Helpers that draw random values get a ScriptedRandom, which makes the answer
 * predictable and records the requested bounds, and the id helper also gets a FixedClock. Work
 * that formats or parses numbers mostly runs inside InCulture, so the machine's own culture does
 * not decide the result. The last two tests repeat the rounding and money checks under several
 * cultures.
 */
using System.Globalization;
using TumbleOrbs.Game.Shell;
using TumbleOrbs.Platform.Device;
using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Randomness;

namespace TumbleOrbs.Tests.Game.Shell;

public sealed class ZuFuncTests
{
    /// <summary>Answers int draws with min + intOffset and float draws with min + (max − min) × floatFraction, and logs every draw.</summary>
    private sealed class ScriptedRandom(int intOffset = 0, float floatFraction = 0f) : IRandomSource
    {
        public List<string> calls { get; } = [];

        public int Range(int min, int max)
        {
            calls.Add($"int {min} {max}");
            // The answer is not held to the bounds, so a reversed range such as 1 to 0 is logged
            // and answered like any other.
            return min + intOffset;
        }

        public float Range(float min, float max)
        {
            // The invariant culture keeps the log text the same whatever culture the test is
            // running under.
            calls.Add(string.Create(CultureInfo.InvariantCulture, $"float {min} {max}"));
            return min + (max - min) * floatFraction;
        }
    }

    private sealed class FixedClock(DateTime utc) : IClock
    {
        /// <summary>
        /// It can be set so that a test can move time on; both clock readings follow it.
        /// </summary>
        public DateTime utc { get; set; } = utc;
        public DateTime LocalNow => utc.ToLocalTime();
        public DateTime UtcNow => utc;
    }

    /// <summary>
    /// Runs the action under the named culture, or the invariant one for a name of length zero, and
    /// restores the old culture even when an assertion throws. The action must finish its work
    /// before returning: a lazy sequence would be evaluated after the culture was put back, which
    /// is why callers end theirs with ToArray.
    /// </summary>
    private static T InCulture<T>(string name, Func<T> action)
    {
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = name.Length == 0 ? CultureInfo.InvariantCulture : CultureInfo.GetCultureInfo(name);
        try
        {
            return action();
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// Below 1000 the fraction is cut, and negative amounts get no suffix. Above that, whole
    /// multiples show no decimals, values under 10 units show two and larger ones show one. Halves
    /// round away from zero: 1125 is 1.125K and shows 1.13K. The suffix is chosen before rounding,
    /// so 999999 reads 1000K and not 1M.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(999.9, "999")]
    [InlineData(1000, "1K")]
    [InlineData(1500, "1.50K")]
    [InlineData(1234, "1.23K")]
    [InlineData(9999, "10.00K")]
    [InlineData(12345, "12.3K")]
    [InlineData(15000, "15K")]
    [InlineData(100000, "100K")]
    [InlineData(999999, "1000K")]
    [InlineData(1000000, "1M")]
    [InlineData(2500000, "2.50M")]
    [InlineData(2e9, "2T")]
    [InlineData(1.5e12, "1500T")]
    [InlineData(-1500, "-1500")]
    [InlineData(-0.5, "0")]
    [InlineData(1125, "1.13K")]
    [InlineData(10250, "10.3K")]
    public void MoneyToDecimal_follows_the_money_table(double money, string expected)
    {
        Assert.Equal(expected, InCulture("", () => ZuFunc.moneyToDecimal(money)));
    }

    [Fact]
    public void MoneyToDecimal_uses_the_device_decimal_separator()
    {
        Assert.Equal("1,50K", InCulture("de-DE", () => ZuFunc.moneyToDecimal(1500)));
        Assert.Equal("12,3M", InCulture("de-DE", () => ZuFunc.moneyToDecimal(12.3e6)));
    }

    /// <summary>
    /// Only the last empty piece goes: "a,b,," splits into a, b and two empty pieces, and one of
    /// those stays.
    /// </summary>
    [Theory]
    [InlineData("", new string[0])]
    [InlineData(",", new[] { "" })]
    [InlineData("a,", new[] { "a" })]
    [InlineData("a,,b", new[] { "a", "", "b" })]
    [InlineData("a,b,,", new[] { "a", "b", "" })]
    [InlineData("abc", new[] { "abc" })]
    public void StringToArray_with_delimiter_drops_one_trailing_delimiter_and_keeps_empty_pieces(string text, string[] expected)
    {
        Assert.Equal(expected, ZuFunc.stringToArray(text, ","));
    }

    [Fact]
    public void StringToArray_gives_one_text_per_character_and_number_arrays_parse_each_piece()
    {
        Assert.Equal(["a", "-", "1"], ZuFunc.stringToArray("a-1"));
        Assert.Empty(ZuFunc.stringToArray(""));
        // Dropping one trailing delimiter leaves the pieces 3, x, 5 and an empty one; the two that
        // are not numbers become 0.
        Assert.Equal([3, 0, 5, 0], ZuFunc.stringToIntArray("3_x_5__", "_"));
        Assert.Equal([1.5f, 2f], InCulture("", () => ZuFunc.stringToFloatArray("1.5;2;", ";")));
    }

    [Fact]
    public void Number_texts_fail_to_zero_and_follow_the_current_culture()
    {
        InCulture("", () =>
        {
            Assert.Equal(-42, ZuFunc.stringToInt("-42"));
            Assert.Equal(0, ZuFunc.stringToInt("12.5"));
            Assert.Equal(0, ZuFunc.stringToInt("abc"));
            Assert.Equal(0, ZuFunc.stringToInt(""));
            // Too large for an int, so it gives 0 like other unreadable text, not a clamped value.
            Assert.Equal(0, ZuFunc.stringToInt("99999999999"));
            Assert.Equal(2.25f, ZuFunc.stringToFloat("2.25"));
            Assert.Equal(0f, ZuFunc.stringToFloat("2_6"));
            // The value is unused; InCulture takes a function, so the block has to return
            // something.
            return 0;
        });
        Assert.Equal(2.25f, InCulture("de-DE", () => ZuFunc.stringToFloat("2,25")));
    }

    /// <summary>
    /// 2 of -3 is -66.67 percent and truncates toward zero to -66. Dividing a non-zero value by
    /// zero gives int.MinValue, zero by zero gives 0, and a finite result too large for an int
    /// stops at int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(1f, 3f, 33)]
    [InlineData(2f, -3f, -66)]
    [InlineData(1f, 0f, int.MinValue)]
    [InlineData(0f, 0f, 0)]
    [InlineData(50f, 200f, 25)]
    [InlineData(1e30f, 1f, int.MaxValue)]
    public void Percent_truncates_and_follows_the_game_number_rules(float value1, float value2, int expected)
    {
        Assert.Equal(expected, ZuFunc.percent(value1, value2));
    }

    /// <summary>
    /// The sign counts as one of the two characters: -123 keeps "-1" and becomes -100, while 1234
    /// keeps "12" and becomes 1200. Texts of two characters or fewer come back unchanged.
    /// </summary>
    [Theory]
    [InlineData(1234, 1200)]
    [InlineData(1650, 1600)]
    [InlineData(105, 100)]
    [InlineData(-123, -100)]
    [InlineData(99, 99)]
    [InlineData(-5, -5)]
    [InlineData(2147483647, 2100000000)]
    public void ValueRaound_keeps_two_leading_characters(int value, int expected)
    {
        Assert.Equal(expected, InCulture("", () => ZuFunc.valueRaound(value, 7)));
    }

    [Fact]
    public void PrintUI_int_is_blank_for_zero()
    {
        Assert.Equal("", ZuFunc.printUI_int(0));
        Assert.Equal("-3", InCulture("", () => ZuFunc.printUI_int(-3)));
    }

    /// <summary>
    /// An underscore marks a range and only its first two numbers count; a comma marks a list, from
    /// which one index is drawn with an exclusive upper bound. In "1_3,7" the underscore wins, and
    /// "3,7" is no int, so the draw is 1 to 0. Empty text draws between minimum and maximum unless
    /// either is negative, which gives 0. A plain number is returned even outside the limits, as 50
    /// is for 3 to 7.
    /// </summary>
    [Theory]
    // text, minimum, maximum, int answer offset, expected, expected draw ("" = none)
    [InlineData("5", 0, 10, 0, 5, "")]
    [InlineData("2_6", 0, 10, 3, 5, "int 2 6")]
    [InlineData("2_6_9", 0, 10, 0, 2, "int 2 6")]
    [InlineData("2-6", 0, 10, 0, 0, "")]
    [InlineData("1,4,9", 0, 10, 2, 9, "int 0 3")]
    [InlineData("1,4,9,", 0, 10, 1, 4, "int 0 3")]
    [InlineData("1_3,7", 0, 10, 0, 1, "int 1 0")]
    [InlineData("", 3, 7, 3, 6, "int 3 7")]
    [InlineData("", -1, 7, 0, 0, "")]
    [InlineData("", 3, -1, 0, 0, "")]
    [InlineData("abc", 3, 7, 0, 0, "")]
    [InlineData("50", 3, 7, 0, 50, "")]
    public void ZuLevelValue_reads_ranges_lists_and_fallbacks(string text, int minimum, int maximum, int offset, int expected, string draw)
    {
        var random = new ScriptedRandom(intOffset: offset);
        var result = InCulture("", () => ZuFunc.zuLevelValue(random, text, minimum, maximum));
        Assert.Equal(expected, result);
        // Comparing the whole log also proves that no extra draw was made, which would shift later
        // results from a shared source.
        Assert.Equal(draw.Length == 0 ? [] : new[] { draw }, random.calls);
    }

    /// <summary>
    /// Here the range mark is a dash, so "2_6" is unreadable and gives 0. It also means "-5" is not
    /// negative five: it splits into an empty piece and 5, and draws between 0 and 5.
    /// </summary>
    [Theory]
    // text, minimum, maximum, int answer offset, float answer fraction, expected, expected draw ("" = none)
    [InlineData("5", 0f, 10f, 0, 0f, 5f, "")]
    [InlineData("2_6", 0f, 10f, 0, 0f, 0f, "")]
    [InlineData("2-6", 0f, 10f, 0, 1f, 6f, "float 2 6")]
    [InlineData("1,4,9", 0f, 10f, 2, 0f, 9f, "int 0 3")]
    [InlineData("1,4,9,", 0f, 10f, 0, 0f, 1f, "int 0 3")]
    [InlineData("0.5,1.5", 0f, 10f, 1, 0f, 1.5f, "int 0 2")]
    [InlineData("", 3f, 7f, 0, 1f, 7f, "float 3 7")]
    [InlineData("", -1f, 7f, 0, 0f, 0f, "")]
    [InlineData("-5", 0f, 10f, 0, 1f, 5f, "float 0 5")]
    public void ZuLevelValueFloat_reads_dash_ranges_lists_and_fallbacks(string text, float minimum, float maximum, int offset, float fraction, float expected, string draw)
    {
        var random = new ScriptedRandom(intOffset: offset, floatFraction: fraction);
        var result = InCulture("", () => ZuFunc.zuLevelValueFloat(random, text, minimum, maximum));
        Assert.Equal(expected, result);
        Assert.Equal(draw.Length == 0 ? [] : new[] { draw }, random.calls);
    }

    [Fact]
    public void NewUserLocalID_is_unix_seconds_then_six_random_digits()
    {
        var clock = new FixedClock(new DateTime(2024, 5, 1, 12, 0, 0, 100, DateTimeKind.Utc));
        var first = InCulture("", () => ZuFunc.newUserLocalID(clock, new ScriptedRandom(intOffset: 23456)));
        Assert.Equal("1714564800123456", first);

        // The clock now stands at 950 ms of the same second, so equal leading digits show that the
        // seconds are cut, not rounded.
        clock.utc = clock.utc.AddMilliseconds(850);
        // 100000 + 799999 is 899999, the highest number the draw can give, as its upper bound is
        // exclusive.
        var random = new ScriptedRandom(intOffset: 799999);
        var second = InCulture("", () => ZuFunc.newUserLocalID(clock, random));
        Assert.Equal(16, second.Length);
        Assert.Equal(first[..10], second[..10]);
        Assert.Equal("899999", second[10..]);
        Assert.Equal(["int 100000 900000"], random.calls);
    }

    [Fact]
    public void StringToColor_prefixes_only_six_character_texts()
    {
        Assert.True(Color.TryParseHtml("#D8F8D4", out var hashed));
        Assert.Equal(hashed, ZuFunc.stringToColor("D8F8D4"));
        Assert.Equal(Color.FromBytes(0xD8, 0xF8, 0xD4), ZuFunc.stringToColor("d8f8d4"));
        // Five characters go to the parser as they are: "#f00f" is a short RGBA text, "8d100" is no colour.
        Assert.Equal(new Color(1, 0, 0, 1), ZuFunc.stringToColor("#f00f"));
        Assert.Equal(Color.clear, ZuFunc.stringToColor("8d100"));
        // Six characters, so it gets the prefix, but it still does not parse and ends as clear.
        Assert.Equal(Color.clear, ZuFunc.stringToColor("GGGGGG"));
        Assert.Equal(Color.clear, ZuFunc.stringToColor(""));
    }

    /// <summary>
    /// Hue 1 comes round to the same red as hue 0, and zero saturation gives grey whatever the hue.
    /// In the last row, value 2 passes through unclamped, so channels rise above 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1f, 1f, 0f, 0f)]
    [InlineData(1f / 3f, 1f, 1f, 0f, 1f, 0f)]
    [InlineData(2f / 3f, 1f, 1f, 0f, 0f, 1f)]
    [InlineData(1f, 1f, 1f, 1f, 0f, 0f)]
    [InlineData(0.5f, 0f, 0.25f, 0.25f, 0.25f, 0.25f)]
    [InlineData(1f / 12f, 1f, 1f, 1f, 0.5f, 0f)]
    [InlineData(0.75f, 0.5f, 2f, 1.5f, 1f, 2f)]
    public void HSVtoRGB_Color_converts_without_clamping(float h, float s, float v, float r, float g, float b)
    {
        var color = ZuFunc.HSVtoRGB_Color(h, s, v);
        Assert.Equal(r, color.r, 4);
        Assert.Equal(g, color.g, 4);
        Assert.Equal(b, color.b, 4);
        Assert.Equal(1f, color.a);
    }

    [Fact]
    public void VectorIntToFloat_keeps_each_axis()
    {
        Assert.Equal(new Vec3(-2, 0, 7), ZuFunc.vectorIntToFloat((-2, 0, 7)));
    }

    /// <summary>
    /// Some of these cultures may write a negative sign with other or more characters than a plain
    /// "-", which would upset code that counts leading characters of a formatted number.
    /// </summary>
    public static TheoryData<string> Cultures => new() { "he-IL", "ar-SA", "fa-IR", "sv-SE", "tr-TR", "de-DE", "" };

    [Theory]
    [MemberData(nameof(Cultures))]
    public void Two_leading_digits_are_kept_under_every_culture(string culture)
    {
        int[] values = [-123, -5, -12, -99, -100, -1650, 0, 7, 99, 105, 1650, 1234, int.MaxValue, int.MinValue];
        // int.MinValue keeps "-2" followed by nine zeros, which still fits in an int.
        int[] expected = [-100, -5, -10, -90, -100, -1000, 0, 7, 99, 100, 1600, 1200, 2100000000, -2000000000];
        Assert.Equal(expected, InCulture(culture, () => values.Select(v => ZuFunc.valueRaound(v, 0)).ToArray()));
    }

    [Theory]
    [MemberData(nameof(Cultures))]
    public void Money_texts_differ_between_cultures_only_in_the_separator_and_the_sign(string culture)
    {
        double[] amounts = [0, 999.9, 1000, 1500, 1234, 9999, 12345, 2.5e6, 2e9, 1.5e12, -1500, -3];
        var invariant = InCulture("", () => amounts.Select(ZuFunc.moneyToDecimal).ToArray());
        var local = InCulture(culture, () => amounts.Select(ZuFunc.moneyToDecimal).ToArray());
        var f = culture.Length == 0 ? CultureInfo.InvariantCulture.NumberFormat : CultureInfo.GetCultureInfo(culture).NumberFormat;
        // The minus is parked on a placeholder first, so that replacing the decimal point cannot
        // alter a sign already put in, nor the other way round.
        Assert.Equal(invariant.Select(t => t.Replace("-", "\u0001").Replace(".", f.NumberDecimalSeparator).Replace("\u0001", f.NegativeSign)), local);
    }
}
