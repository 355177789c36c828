/*
 * Checks the ad and statistics services through what they leave behind: posts in the recording
 * client, draws left in the scripted random source, and lines in the host log. Remote values in
 * gameJson are changed after the game has started, so the services must read them at each call.
 * Startup itself posts and logs, so the tests note the current count first and look only at what
 * comes after it.
 */
using TumbleOrbs.Game.Services;

namespace TumbleOrbs.Tests.Game.Services;

public sealed class AdsAndStatisticsTests
{
    /// <summary>
    /// Gives the pairs of the latest ad report, or an empty list if none was posted.
    /// </summary>
    private static List<(string name, string value)> AdReport(RecordingHttpClient http) =>
        http.posts.Where(p => p.fields[0].Value == "tumbleorbs_ads_showing").Select(p => RecordingHttpClient.Pairs(p.fields)).LastOrDefault() ?? [];

    /// <summary>The percentage, the draws given to the source, and how many of them are reported.</summary>
    [Theory]
    [InlineData(0, new[] { 0, 0, 0 }, 0)]
    [InlineData(-5, new[] { 0 }, 0)]
    [InlineData(1, new[] { 0, 1, 50, 99 }, 1)]
    [InlineData(30, new[] { 29, 30, 0, 99 }, 2)]
    [InlineData(100, new[] { 0, 50, 99 }, 3)]
    public void An_ad_showing_is_reported_when_the_draw_is_below_the_remote_percentage(int percent, int[] draws, int reported)
    {
        var http = new RecordingHttpClient();
        var random = new ScriptedRandom();
        using var g = new GameHarness(http: http, settings: RecordingHttpClient.settings, random: random).Started();
        g.mc.zuPrefs.gameJson.reklamOyunSonuCikmaYuzdesi = percent;
        var before = http.posts.Count;
        foreach (var d in draws)
        {
            // One draw is queued per showing, and no frame runs in between, so the showing alone
            // can use it. At 30 percent the draws 29, 30, 0 and 99 give two reports, for 29 and 0:
            // the comparison is strict. Draws left in the queue show that no number was asked for.
            random.nextInts.Enqueue(d);
            g.mc.zUAds.reklamiGoster(4, "level end");
        }
        var ads = http.posts.Skip(before).Count(p => p.fields[0].Value == "tumbleorbs_ads_showing");
        Assert.Equal(reported, ads);
        if (reported > 0)
        {
            Assert.Equal([("level_no", "4"), ("ads_info", "level end")], AdReport(http).Where(x => x.name is "level_no" or "ads_info"));
        }
        // A percentage of 0 or less draws nothing at all.
        Assert.Equal(percent <= 0 ? draws.Length : 0, random.nextInts.Count);
    }

    [Theory]
    [InlineData("1234567", "7654321", "1234567", "7654321")]
    [InlineData(" 1234567 ", "", "1234567", "")]
    [InlineData("123456", "12345678", "", "")]
    [InlineData("12a4567", "１２３４５６７", "", "")]
    public void The_ad_game_identifiers_are_seven_digit_settings(string android, string ios, string expectAndroid, string expectIos)
    {
        // Surrounding spaces are trimmed before the check. Six or eight digits, a letter, or
        // full-width digits leave the identifier empty, so only the digits 0 to 9 count.
        var settings = new Dictionary<string, string> { [ZUAds.settingAndroidGameId] = android, [ZUAds.settingIosGameId] = ios };
        using var g = new GameHarness(settings: settings).Started();
        Assert.Equal(expectAndroid, g.mc.zUAds._androidGameId);
        Assert.Equal(expectIos, g.mc.zUAds._iOSGameId);
        Assert.Equal("Interstitial_Android", g.mc.zUAds._adUnitId);
        Assert.False(g.mc.zUAds._testMode);
        // A rejected value is never written to the log.
        Assert.DoesNotContain(g.host.log.lines, l => (android.Trim().Length > 0 && l.Contains(android.Trim(), StringComparison.Ordinal) && expectAndroid == ""));
    }

    [Fact]
    public void With_the_statistics_switch_off_only_the_first_level_start_line_is_written()
    {
        using var g = new GameHarness().Started();
        var s = g.mc.zuStatics;
        var log = g.host.log.lines;
        Assert.Contains("FennoWire : GameStart ", log);

        g.mc.zuPrefs.gameJson.isPublishertatics = false;
        var from = log.Count;
        s.gameStart();
        // Even with the switch off, levelStart writes its first line; gameStart and levelFinished
        // write nothing.
        s.levelStart(1);
        s.levelFinished(1, true, 0);
        Assert.Equal(["FennoWire : LevelStart 1: 1"], log.Skip(from).Where(l => l.StartsWith("FennoWire", StringComparison.Ordinal)));

        g.mc.zuPrefs.gameJson.isPublishertatics = true;
        from = log.Count;
        // With the switch on, one levelStart call writes two lines: the number before the colon
        // tells the lines apart, and the 3 after it is the level.
        s.levelStart(3);
        s.levelFinished(1, true, 0);
        s.levelFinished(2, false, 15);
        Assert.Equal(
            ["FennoWire : LevelStart 1: 3", "FennoWire : LevelStart 2: 3",
             "FennoWire : LevelFinished : 1 - isLevelComple: True - Score : 0",
             "FennoWire : LevelFinished : 2 - isLevelComple: False - Score : 15"],
            log.Skip(from).Where(l => l.StartsWith("FennoWire", StringComparison.Ordinal)));
    }

    [Fact]
    public void Moving_to_the_next_map_writes_the_level_finished_line()
    {
        using var g = new GameHarness().Started();
        g.level.moneyTotal = 1_000_001;
        // The line names level 1, the one being left, and startupCount reaching 2 shows that the
        // game went through its startup again for the new map.
        g.levelControl.nextMap();
        Assert.Contains("FennoWire : LevelFinished : 1 - isLevelComple: True - Score : 0", g.host.log.lines);
        Assert.Equal(2, g.mc.startupCount);
    }
}
