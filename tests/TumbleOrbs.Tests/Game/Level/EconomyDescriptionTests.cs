/*
 * Covers how an economy is read, checked, changed and used for prices. TryParse and TryWith return
 * either a whole valid economy or a one-line error that starts with the name of the field, and
 * Differences then tells which fields depart from the defaults. The price and purchase tests
 * compare computed sequences with literal lists or with a second calculation of the same rule. The
 * file tests go through EconomySource, which turns away unsuitable paths before any parsing.
 */
using TumbleOrbs.Balance;
using TumbleOrbs.Game.Level;
using TumbleOrbs.Game.Shell;

namespace TumbleOrbs.Tests.Game.Level;

/// <summary>The economy as data: its JSON form, what it refuses and the price arithmetic the board uses.</summary>
public sealed class EconomyDescriptionTests
{
    [Fact]
    public void The_defaults_survive_their_json_form_and_a_partial_file_keeps_the_rest()
    {
        var json = Economy.Defaults.ToJson();
        Assert.True(Economy.TryParse(json, out var back, out var error), error);
        Assert.Equal(json, back!.ToJson());
        Assert.True(back.SameAs(Economy.Defaults));
        Assert.Empty(back.Differences(Economy.Defaults));

        // Fields left out keep their defaults, but a keyed field that is present must name every
        // kind, which is why moneyFactors is written in full to change only "normal".
        Assert.True(Economy.TryParse("""{ "gunPriceStep": 1.05, "moneyFactors": {"normal": 2, "split3": 6, "split4": 1, "gems": 3, "smile": 3, "gold": 5, "increase": 1} }""", out var some, out error), error);
        Assert.Equal(1.05f, some!.gunPriceStep);
        Assert.Equal(2, some.moneyFactors.Of(EnumBallType.BallNormal, 0));
        Assert.Equal(Economy.Defaults.slotPrices, some.slotPrices);
        Assert.Equal(["gunPriceStep", "moneyFactors"], some.Differences(Economy.Defaults).Select(d => d.name));
    }

    /// <summary>
    /// Each case has a single fault. Entries and lists are counted from 0, so list 1 of
    /// splitSidePushes belongs to 3 balls and needs 3 entries. Limits between fields are checked
    /// after the defaults are filled in: a giftIntervalMin of 300 is refused under the name
    /// giftIntervalMax, because the default maximum of 239 falls below it.
    /// </summary>
    [Theory]
    [InlineData("", "not valid JSON")]
    [InlineData("[1, 2]", "an economy is a JSON object")]
    [InlineData("""{"gunPriceStep": 0.9}""", "gunPriceStep: must be from 1 to 100, not 0.9")]
    [InlineData("""{"gunPriceStep": "1.1"}""", "gunPriceStep: takes a number")]
    [InlineData("""{"gunPrices": [0, -50]}""", "gunPrices: entry 1 must be at least 0, not -50")]
    [InlineData("""{"gunPrices": []}""", "gunPrices: takes 1 to 64 entries, not 0")]
    [InlineData("""{"slotPrices": [0, 50, 200]}""", "slotPrices: takes exactly 8 entries, not 3")]
    [InlineData("""{"nextMapGoal": 0}""", "nextMapGoal: must be at least 1, not 0")]
    [InlineData("""{"nextMapGoal": 2.5}""", "nextMapGoal: takes a whole number, not 2.5")]
    [InlineData("""{"fireIntervals": [1, 1, 1]}""", "fireIntervals: takes exactly 10 entries, not 3")]
    [InlineData("""{"splitCounts": {"normal": 5, "split3": 3, "split4": 4, "gems": 2, "smile": 2, "gold": 2}}""", "splitCounts: normal must be from 2 to 4, not 5")]
    [InlineData("""{"moneyFactors": {"normal": 1}}""", "moneyFactors: needs a value for split3")]
    [InlineData("""{"moneyFactors": {"purple": 1}}""", "moneyFactors: 'purple' is not one of")]
    [InlineData("""{"splitSidePushes": [[3, 3], [3, 3], [3, 3, 1.5, 1.5]]}""", "splitSidePushes: list 1 (for 3 balls) takes exactly 3 entries, not 2")]
    [InlineData("""{"giftIntervalMin": 300}""", "giftIntervalMax: must be at least giftIntervalMin (300), not 239")]
    [InlineData("""{"giftBallWeight": 0, "giftGunWeight": 0}""", "giftBallWeight: the two gift weights must not both be 0")]
    [InlineData("""{"gunPriceSteps": 1.1}""", "gunPriceSteps: no such field")]
    public void A_broken_economy_is_refused_with_one_line_naming_the_field(string json, string expected)
    {
        Assert.False(Economy.TryParse(json, out var economy, out var error));
        Assert.Null(economy);
        Assert.StartsWith(expected, error);
        // The error has to stay on one line even where the JSON parser supplies part of the text.
        Assert.DoesNotContain('\n', error);
    }

    [Fact]
    public void The_default_prices_walk_the_list_then_grow_by_ten_percent_cut_to_two_digits()
    {
        var e = Economy.Defaults;
        // Growth starts from the price already cut, not from an exact running value: 880 × 1.1 =
        // 968 is cut to 960, then 960 × 1.1 = 1056 is cut to 1000. Cutting goes downwards, so 1980
        // becomes 1900.
        Assert.Equal(
            [0, 50, 100, 200, 300, 500, 800, 880, 960, 1000, 1100, 1200, 1300, 1400, 1500, 1600, 1700, 1800, 1900, 2000, 2200, 2400, 2600, 2800, 3000, 3300, 3600],
            Enumerable.Range(0, 27).Select(e.GunPriceAt));
        // Null means that the price never stops rising.
        Assert.Null(e.FreezePrice());
        // The economy's rounding must agree with the game's own helper, including for values with
        // two digits or fewer, which stay as they are, and at the top of the int range.
        foreach (var v in new[] { 0, 7, 99, 100, 880, 968, 1057, 123456, int.MaxValue })
        {
            Assert.Equal(ZuFunc.valueRaound(v, 2), Economy.RoundToDigits(v, 2));
        }
        Assert.Equal(123000, Economy.RoundToDigits(123456, 3));
    }

    [Fact]
    public void A_step_the_rounding_swallows_freezes_and_a_price_past_the_money_range_stays_at_its_cap()
    {
        Assert.True(Economy.Defaults.TryWith("gunPriceStep", "1.05", out var slow, out var error), error);
        // From 1000 upwards two digits leave steps of 100, so 1000 × 1.05 = 1050 is cut back to
        // 1000 and the price is stuck. Below 1000 the steps are 10 wide and 960 × 1.05 = 1008
        // still gets through.
        Assert.Equal(1000, slow!.FreezePrice());
        Assert.Equal(1000, slow.GunPriceAt(200));

        Assert.True(Economy.TryParse("""{"gunPrices": [2000000000], "gunPriceStep": 3, "gunPriceDigits": 10}""", out var steep, out error), error);
        // 2,000,000,000 × 3 is beyond the int range, so the price stops at int.MaxValue and does
        // not wrap to a negative number. Reaching this cap is not reported as a freeze.
        Assert.Equal(int.MaxValue, steep!.GunPriceAt(1));
        Assert.Equal(int.MaxValue, steep.GunPriceAt(50));
        Assert.Null(steep.FreezePrice());
    }

    [Fact]
    public void The_default_purchase_draw_lists_each_level_by_its_weight_in_the_boards_order()
    {
        for (var best = 0; best <= 9; best++)
        {
            // The board's rule: for k = best − 1 down to 1, the levels 0 … k − 1; below level 3 no draw at all.
            var expected = new List<int>();
            // For a best level of 4 this gives 0, 1, 2, then 0, 1, then 0, so level 0 is three of
            // the six entries. The condition on best matters at 2, where k = 1 would otherwise add
            // a 0.
            for (var k = best - 1; best >= 3 && k >= 1; k--)
            {
                expected.AddRange(Enumerable.Range(0, k));
            }
            Assert.Equal(expected, Economy.Defaults.PurchaseLevelList(best));
        }
        Assert.True(Economy.Defaults.TryWith("purchaseLevelGap", "1", out var close, out _));
        // A gap of 1 lets the draw reach one level below the best, so the list starts with a
        // longer run, 0 to 3, ahead of the default one.
        Assert.Equal([0, 1, 2, 3, 0, 1, 2, 0, 1, 0], close!.PurchaseLevelList(4));
    }

    /// <summary>
    /// Brackets pick an entry of a list and a dot picks a kind. fireIntervals has ten entries, so
    /// index 10 is just past its end.
    /// </summary>
    [Theory]
    [InlineData("fireIntervals[3]", "0.3", true, "")]
    [InlineData("moneyFactors.gold", "7", true, "")]
    [InlineData("nextMapGoal", "250000", true, "")]
    [InlineData("fireIntervals[10]", "0.3", false, "fireIntervals[10]: no such field")]
    [InlineData("moneyFactors.purple", "7", false, "moneyFactors.purple: no such field")]
    [InlineData("goal", "7", false, "goal: no such field")]
    [InlineData("gunPriceStep", "fast", false, "gunPriceStep: 'fast' is not a value")]
    [InlineData("gunPriceStep", "0.5", false, "gunPriceStep: must be from 1 to 100, not 0.5")]
    public void One_field_is_set_by_name_and_the_result_checked_whole(string name, string value, bool ok, string expected)
    {
        Assert.Equal(ok, Economy.Defaults.TryWith(name, value, out var e, out var error));
        if (ok)
        {
            // Differences works by whole field, so changing one entry of a list or one kind still
            // counts as a single difference.
            Assert.Single(e!.Differences(Economy.Defaults));
        }
        else
        {
            Assert.StartsWith(expected, error);
        }
    }

    [Fact]
    public void The_shipped_first_map_economy_is_valid_and_differs_from_the_defaults_only_where_it_says()
    {
        var root = AppContext.BaseDirectory;
        // Walks up from the test's output folder to the one holding the solution, so the content
        // file is found whatever the build layout. At the root GetDirectoryName gives null and the
        // walk ends with an exception instead of looping.
        while (!File.Exists(Path.Combine(root, "TumbleOrbs.sln")))
        {
            root = Path.GetDirectoryName(root) ?? throw new InvalidOperationException("no TumbleOrbs.sln above the test folder");
        }
        // A broken content file fails here with the loader's own message.
        Assert.True(EconomySource.TryLoadFile(Path.Combine(root, "content", "economies", "first-map.json"), out var firstMap, out var error), error);
        Assert.Equal(["gunPrices", "slotPrices", "nextMapGoal", "liveBallLimit", "offlineShare", "offlineCapHours", "fireIntervals", "purchaseWeightBase"],
            firstMap!.Differences(Economy.Defaults).Select(d => d.name));
        Assert.Null(firstMap.FreezePrice());
        // Each level fires about 1.6 times as often as the one below (at least 1.55), so a merged gun nearly outshoots the two it replaces.
        Assert.All(Enumerable.Range(1, 6), l => Assert.True(firstMap.fireIntervals[l] <= firstMap.fireIntervals[l - 1] * 0.65f));
    }

    [Theory]
    [InlineData("pipe", "cannot be read: it is not a regular file")]
    [InlineData("device", "cannot be read: it is not a regular file")]
    [InlineData("folder", "cannot be read: it is not a regular file")]
    [InlineData("huge", "larger than 1024 KB")]
    [InlineData("missing", "cannot be read: Could not find file")]
    public void An_economy_file_that_is_no_small_regular_file_is_refused_unread(string what, string expected)
    {
        var dir = Directory.CreateTempSubdirectory("economy-file").FullName;
        try
        {
            var path = Path.Combine(dir, "economy.json");
            // "missing" has no case of its own: the path is simply never created.
            switch (what)
            {
                case "pipe":
                    // Nobody writes into it: opening it would wait for ever.
                    using (var p = System.Diagnostics.Process.Start("mkfifo", [path]))
                    {
                        // The pipe has to exist before the loader runs, or the test would meet the
                        // missing-file error instead.
                        p.WaitForExit();
                    }
                    break;
                case "device":
                    // This device never reaches an end, so a loader that read before checking
                    // would not return.
                    path = "/dev/zero";
                    break;
                case "folder":
                    Directory.CreateDirectory(path);
                    break;
                case "huge":
                    // The text is valid JSON padded with 1,048,576 spaces. The padding alone is
                    // 1024 KB and the rest pushes it over, so size is the one ground for refusal.
                    File.WriteAllText(path, "{\"gunPriceStep\": 1.05" + new string(' ', 1 << 20) + "}");
                    break;
            }
            Assert.False(EconomySource.TryLoadFile(path, out var economy, out var error));
            Assert.Null(economy);
            Assert.StartsWith($"economy file {path}: {expected}", error);
            Assert.DoesNotContain('\n', error);
        }
        finally
        {
            // Runs after a failed assertion too. The device path lies outside this folder and is
            // not touched.
            Directory.Delete(dir, true);
        }
    }
}
