/*
 * Tests the dialog that asks for a rating: when it may open, which buttons it offers, how its
 * stars light, and what it stores, reports and opens. Fixture runs a game with a recording HTTP
 * client and URL opener, so each report and each opened page can be read back as a list. The usual
 * path is setRateUs to open the dialog, perhaps a star, then a button that closes it and sends a
 * star count. The counters live in the game's store and decide whether a later request opens
 * anything.
 */
using TumbleOrbs.Game.Guns;
using TumbleOrbs.Game.Ui;
using TumbleOrbs.Platform.Input;

namespace TumbleOrbs.Tests.Game.Ui;

public sealed class RateUsTests
{
    private const string appId = "com.example.tumbleorbs";

    private sealed class Fixture : IDisposable
    {
        public readonly RecordingHttpClient http = new();
        public readonly RecordingUrlOpener opener = new();
        public readonly GameHarness g;

        public Fixture(bool withAppId = true)
        {
            // Works on a copy, because the recorder's settings are shared and an app id added to
            // them would leak into other tests.
            var settings = new Dictionary<string, string>(RecordingHttpClient.settings);
            if (withAppId)
            {
                settings[ZURateUs.settingAppId] = appId;
            }
            g = new GameHarness(http: http, settings: settings, urlOpener: opener).Playing();
        }

        public ZURateUs rate => g.mc.zURateUs;
        public bool open => rate.gm.activeSelfFlag;
        public bool laterShown => rate.button_MaybeLater!.node.activeSelfFlag;
        public bool dontAskShown => rate.button_DontAskAgain!.node.activeSelfFlag;
        /// <summary>
        /// The default of -99 marks a key that was never written, so it cannot pass for a counter
        /// at 0.
        /// </summary>
        public int Stored(string key) => g.host.store.GetInt(key, -99);

        /// <summary>
        /// A star counts as lit when its Image child is active; the order is that of the stars,
        /// lowest first.
        /// </summary>
        public bool[] lit => rate.stars.Select(s => s.node.FindChild("Image")!.activeSelfFlag).ToArray();

        /// <summary>The "star_count" of every rate-us report, in order.</summary>
        public List<int> reports => http.posts
            .Where(p => p.fields[0].Value == "tumbleorbs_rate_us")
            .Select(p => int.Parse(RecordingHttpClient.Pairs(p.fields).Single(x => x.name == "star_count").value, System.Globalization.CultureInfo.InvariantCulture))
            .ToList();

        public void Dispose() => g.Dispose();
    }

    [Fact]
    public void The_counters_are_created_at_first_start_and_the_third_showing_is_the_first_to_offer_dont_ask_again()
    {
        using var f = new Fixture();
        Assert.Equal(1, f.Stored(ZURateUs.keyCreated));
        Assert.Equal([0, 0, 0], new[] { f.Stored(ZURateUs.keyShown), f.Stored(ZURateUs.keyDontAsk), f.Stored(ZURateUs.keySinceShown) });
        Assert.False(f.open);

        for (var showing = 1; showing <= 3; showing++)
        {
            f.rate.setRateUs();
            Assert.True(f.open);
            Assert.False(f.laterShown);
            Assert.Equal(showing, f.Stored(ZURateUs.keyShown));
            Assert.Equal(0, f.Stored(ZURateUs.keySinceShown));
            // The later button comes in at about 1.5 s: still hidden at 1.4, shown at 1.55.
            f.g.host.RunSeconds(1.4);
            Assert.False(f.laterShown);
            f.g.host.RunSeconds(0.15);
            Assert.True(f.laterShown);
            Assert.Equal(showing >= 3, f.dontAskShown);
            f.rate.buttonClickedIndex(ZURateUs.buttonMaybeLater);
            Assert.False(f.open);
        }
        // Closing with the later button reports -1 each time, and "don't ask again" reports -2, so
        // neither can be confused with a number of stars.
        Assert.Equal([-1, -1, -1], f.reports);
    }

    [Fact]
    public void After_dont_ask_again_every_request_does_nothing_and_no_counter_changes()
    {
        using var f = new Fixture();
        f.rate.setRateUs();
        f.rate.buttonClickedIndex(ZURateUs.buttonDontAskAgain);
        Assert.False(f.open);
        Assert.Equal(1, f.Stored(ZURateUs.keyDontAsk));
        Assert.Equal([-2], f.reports);

        f.rate.setRateUs();
        // The T key goes through the same check as a direct request and must not open the dialog
        // either.
        f.g.engine.input.SetKey(Key.T, true);
        f.g.host.Frame();
        Assert.False(f.open);
        Assert.Equal(1, f.Stored(ZURateUs.keyShown));
        Assert.Equal(0, f.Stored(ZURateUs.keySinceShown));
        Assert.Single(f.reports);
    }

    [Fact]
    public void Stars_three_then_one_leave_two_lit_and_rate_reports_two_and_opens_the_store_page()
    {
        using var f = new Fixture();
        f.rate.setRateUs();
        // Star indices start at zero: index 3 lights four stars, and index 1 then leaves two,
        // which is also the count reported.
        f.rate.starButtonClicked_index(3);
        f.g.host.RunSeconds(0.5);
        Assert.Equal([true, true, true, true, false], f.lit);
        f.rate.starButtonClicked_index(1);
        f.g.host.RunSeconds(0.5);
        Assert.Equal([true, true, false, false, false], f.lit);
        Assert.Equal(2, f.rate.starCount);
        // The punch settles back to the star's own size.
        Assert.All(f.rate.stars, s => Assert.Equal(1f, s.node.FindChild("Image")!.localScale.x, 3));

        f.rate.buttonClickedIndex(ZURateUs.buttonRate);
        Assert.False(f.open);
        Assert.Equal([2], f.reports);
        Assert.Equal(["market://details?id=" + appId], f.opener.opened);
    }

    [Fact]
    public void A_quick_second_choice_stops_the_first_ones_lighting_and_rate_reports_what_is_lit()
    {
        using var f = new Fixture();
        f.rate.setRateUs();
        f.rate.starButtonClicked_index(4);
        f.g.host.Frame();
        // Comes one frame after the choice of five, while those stars are still lighting. Had the
        // first run not been stopped, it would go on to light all five.
        f.rate.starButtonClicked_index(1);
        f.g.host.RunSeconds(0.5);
        Assert.Equal([true, true, false, false, false], f.lit);

        // Rate pressed while the stars are still lighting: the lit stars are the count reported.
        f.rate.starButtonClicked_index(3);
        // No frame passes between choice and button, so the remaining stars must be lit at once
        // for the dialog and the report to agree on four.
        f.rate.buttonClickedIndex(ZURateUs.buttonRate);
        Assert.Equal(4, f.lit.Count(x => x));
        Assert.Equal([4], f.reports);
    }

    [Fact]
    public void The_stars_light_one_after_another()
    {
        using var f = new Fixture();
        f.rate.setRateUs();
        f.rate.starButtonClicked_index(4);
        f.g.host.Frame();
        var lit = f.lit.Count(x => x);
        // After one frame the run has begun but not finished; 0.2 s later all five are lit.
        Assert.InRange(lit, 1, 2);
        f.g.host.RunSeconds(0.2);
        Assert.Equal(5, f.lit.Count(x => x));
    }

    [Fact]
    public void Rate_without_a_star_reports_zero_and_a_request_while_open_counts_a_showing_and_clears_the_stars()
    {
        using var f = new Fixture();
        f.rate.setRateUs();
        f.rate.starButtonClicked_index(2);
        f.g.host.RunSeconds(0.2);
        // A request while the dialog is open acts as a fresh showing: the counter goes to 2 and
        // the chosen stars are cleared.
        f.rate.setRateUs();
        Assert.Equal(2, f.Stored(ZURateUs.keyShown));
        Assert.All(f.lit, Assert.False);
        Assert.Equal(0, f.rate.starCount);
        f.rate.buttonClickedIndex(ZURateUs.buttonRate);
        Assert.Equal([0], f.reports);
        // A report of zero stars still opens the store page.
        Assert.Single(f.opener.opened);
        // Indices without a button do nothing; the dialog stays as it is.
        f.rate.setRateUs();
        f.rate.buttonClickedIndex(7);
        Assert.True(f.open);
    }

    /// <summary>
    /// The identifier may be absent, hold characters such as a semicolon, space or slash, or carry
    /// an extra "&amp;id=" part. In each case the dialog closes, no page is opened and the log
    /// gives the reason.
    /// </summary>
    [Theory]
    [InlineData(false, "")]
    [InlineData(true, "com.example;touch /tmp/x")]
    [InlineData(true, "com.example&id=other.app")]
    public void Without_a_valid_store_identifier_rate_only_closes_the_dialog_and_says_why(bool set, string id)
    {
        var http = new RecordingHttpClient();
        var opener = new RecordingUrlOpener();
        var settings = new Dictionary<string, string>(RecordingHttpClient.settings);
        if (set)
        {
            settings[ZURateUs.settingAppId] = id;
        }
        using var g = new GameHarness(http: http, settings: settings, urlOpener: opener).Playing();
        g.mc.zURateUs.setRateUs();
        g.mc.zURateUs.buttonClickedIndex(ZURateUs.buttonRate);
        Assert.False(g.mc.zURateUs.gm.activeSelfFlag);
        Assert.Empty(opener.opened);
        Assert.Contains(g.host.log.lines, l => l.StartsWith("rate us: ", StringComparison.Ordinal) && l.Contains("not opened", StringComparison.Ordinal));
        // The rejected text itself must not appear in the log; this is checked only for rows that
        // set one.
        Assert.DoesNotContain(g.host.log.lines, l => set && l.Contains(id, StringComparison.Ordinal));
    }

    [Fact]
    public void Removing_the_marker_key_resets_the_counters_at_the_next_start_up()
    {
        using var f = new Fixture();
        f.rate.setRateUs();
        f.rate.buttonClickedIndex(ZURateUs.buttonDontAskAgain);
        // The marker tells start-up that the counters exist. With it gone, firstSetting writes
        // them anew as zeros, which also lifts the earlier "don't ask again".
        f.g.host.store.DeleteKey(ZURateUs.keyCreated);
        f.g.mc.firstSetting();
        Assert.Equal(0, f.Stored(ZURateUs.keyShown));
        Assert.Equal(0, f.Stored(ZURateUs.keyDontAsk));
        f.rate.setRateUs();
        Assert.True(f.open);
    }

    [Fact]
    public void The_T_key_asks_once_per_press()
    {
        using var f = new Fixture();
        f.g.engine.input.SetKey(Key.T, true);
        f.g.host.Frame();
        f.g.engine.input.SetKey(Key.T, false);
        f.g.host.Frame();
        Assert.True(f.open);
        Assert.Equal(1, f.Stored(ZURateUs.keyShown));
    }

    /// <summary>
    /// Level 1 is the last that merges without a question, and 2 the first that asks.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void A_merge_asks_for_a_rating_from_level_two_and_always_writes_the_level_start_line(int level, bool asks)
    {
        using var f = new Fixture();
        var a = f.g.level.createGun2(level);
        var b = f.g.level.createGun2(level);
        // The merge is called directly, so the test sets up by hand what a drag would give: one
        // gun on the ground and one in the UI.
        a.gunState = EnumGunState.GameGround;
        b.gunState = EnumGunState.UI;
        f.g.level.mergeYapildi(a, b);
        Assert.Equal(asks, f.open);
        // Expected in both rows, since the line does not depend on whether the dialog opens.
        Assert.Contains("FennoWire : LevelStart 1: 1", f.g.host.log.lines);
    }
}
