/*
 * Drives the game's saved start-up record through the test harness and checks what ends up in the
 * store. A test starts the game against a prefs file or a prepared store, lets the start-up code
 * load, count and save, then reads the record back as raw JSON. Successive RunOnce calls share one
 * file, so a later call sees what the earlier one saved; build version and date are the inputs
 * that vary between them. The remaining tests stay inside one harness, to repeat the setup in a
 * running game or to plant an unreadable record before the start.
 */
using System.Globalization;
using System.Text.Json;
using TumbleOrbs.Platform.Device;

namespace TumbleOrbs.Tests.Game.Shell;

public sealed class ZuPrefsTests : IDisposable
{
    private static readonly DateTime day1 = new(2026, 12, 22, 12, 0, 0, DateTimeKind.Local);

    /// <summary>
    /// The GUID gives each test instance its own folder. xUnit builds a new instance per test case,
    /// so no case reads another's store, and Dispose removes the folder with the store in it.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tumbleorbs-record-" + Guid.NewGuid().ToString("N"));

    public ZuPrefsTests() => Directory.CreateDirectory(folder);

    private string storePath => Path.Combine(folder, "prefs.db");

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>One start-up over the shared store file, closed again before the next one opens it.</summary>
    private JsonElement RunOnce(int version, DateTime? today = null, Action<GameHarness>? afterStart = null)
    {
        // The harness is disposed when the method returns, which is after Stored has read the
        // record. The next call can then open the same file.
        using var g = new GameHarness(storePath: storePath, version: version, clock: new FixedClock(today ?? day1)).Started();
        afterStart?.Invoke(g);
        g.host.Frame();
        return Stored(g);
    }

    private static JsonElement Stored(GameHarness g)
    {
        Assert.Equal(1, g.host.store.GetInt("isMyPrefs"));
        // Clone detaches the element from its JsonDocument, so callers can keep a record and
        // compare it with one from a later run.
        return JsonDocument.Parse(g.host.store.GetString("gameStr")).RootElement.Clone();
    }

    /// <summary>
    /// Writes values that differ from those of a fresh record (settingNumber 125, isPublishertatics
    /// true, isHelpControl 0), so a later run shows whether a field was kept or reset.
    /// </summary>
    private static void SetAndSave(GameHarness g, int openings, int days, int helpDone, int settingNumber)
    {
        var r = g.mc.zuPrefs.gameJson;
        r.isOpeningGameCount = openings;
        r.isOpeningGameDayCount = days;
        r.isHelpControl = helpDone;
        r.settingNumber = settingNumber;
        r.isPublishertatics = false;
        g.mc.zuPrefs.setGameJson();
    }

    /// <summary>
    /// The stored date is text in the current culture's short format, so the expected value is
    /// built with the same culture instead of a fixed string.
    /// </summary>
    private static string ShortDate(DateTime d) => d.ToString("d", CultureInfo.CurrentCulture);

    [Fact]
    public void First_run_stores_a_fresh_record_with_the_builds_version_and_keys_in_declared_order()
    {
        var r = RunOnce(3);

        Assert.Equal(
            [
                "version", "firstVersion", "userLocalID", "isOpeningGameCount", "isOpeningGameDayCount", "lastOpenDate",
                "gamePlayingCount", "goldChain", "isSound", "isMusic", "isVibration", "level", "bestScore", "isHelpControl",
                "settingNumber", "reklamOyunSonuCikmaYuzdesi", "isPublishertatics",
            ],
            r.EnumerateObject().Select(p => p.Name));
        Assert.Equal(3, r.GetProperty("version").GetInt32());
        Assert.Equal(3, r.GetProperty("firstVersion").GetInt32());
        // The id has to be exactly sixteen digits and is stored as a JSON string, as GetString
        // would throw on a number.
        Assert.Matches("^[0-9]{16}$", r.GetProperty("userLocalID").GetString());
        Assert.Equal(1, r.GetProperty("isOpeningGameCount").GetInt32());
        Assert.Equal(1, r.GetProperty("isOpeningGameDayCount").GetInt32());
        Assert.Equal(ShortDate(day1), r.GetProperty("lastOpenDate").GetString());
        Assert.Equal(125, r.GetProperty("settingNumber").GetInt32());
        Assert.Equal(0, r.GetProperty("reklamOyunSonuCikmaYuzdesi").GetInt32());
        Assert.True(r.GetProperty("isPublishertatics").GetBoolean());
        Assert.Equal(0, r.GetProperty("isHelpControl").GetInt32());
        Assert.True(r.GetProperty("isSound").GetBoolean());
        Assert.Equal(1, r.GetProperty("level").GetInt32());
    }

    [Fact]
    public void Openings_count_every_start_up_and_days_count_each_new_date_once()
    {
        var first = RunOnce(3);
        // day1 is at noon, so six hours later is 18:00 on the same date: openings go from 1 to 2
        // while days stay at 1.
        var sameDay = RunOnce(3, day1.AddHours(6));
        var nextDay = RunOnce(3, day1.AddDays(1));

        Assert.Equal((2, 1), (sameDay.GetProperty("isOpeningGameCount").GetInt32(), sameDay.GetProperty("isOpeningGameDayCount").GetInt32()));
        Assert.Equal((3, 2), (nextDay.GetProperty("isOpeningGameCount").GetInt32(), nextDay.GetProperty("isOpeningGameDayCount").GetInt32()));
        Assert.Equal(ShortDate(day1.AddDays(1)), nextDay.GetProperty("lastOpenDate").GetString());
        Assert.Equal(first.GetProperty("userLocalID").GetString(), nextDay.GetProperty("userLocalID").GetString());
    }

    [Fact]
    public void A_change_of_map_counts_one_more_opening_and_a_new_day_if_the_date_moved()
    {
        using var g = new GameHarness(version: 3, clock: new FixedClock(day1)).Started();
        var loaded = g.mc.zuPrefs.gameJson;

        // Runs the setup again without a restart. It counts like a start-up, so openings go from 1
        // to 2, and the result is already in the store when the call returns.
        g.mc.firstSetting();
        var r = Stored(g);
        Assert.Equal((2, 1), (r.GetProperty("isOpeningGameCount").GetInt32(), r.GetProperty("isOpeningGameDayCount").GetInt32()));
        Assert.Equal(2, g.mc.zuPrefs.gameJson.isOpeningGameCount);
        // The repeated setup replaces the record object. A reference taken before it is stale, so
        // code must read gameJson again through zuPrefs.
        Assert.NotSame(loaded, g.mc.zuPrefs.gameJson);

        g.host.clock.Advance(TimeSpan.FromDays(1));
        g.mc.firstSetting();
        r = Stored(g);
        Assert.Equal((3, 2), (r.GetProperty("isOpeningGameCount").GetInt32(), r.GetProperty("isOpeningGameDayCount").GetInt32()));
    }

    [Fact]
    public void An_upgrade_keeps_the_first_version_id_and_openings_and_resets_the_rest()
    {
        // SetAndSave runs after this start-up has counted itself, so the stored 7 replaces that
        // count. The next start-up adds one, which gives the 8 expected below.
        var before = RunOnce(3, afterStart: g => SetAndSave(g, openings: 7, days: 5, helpDone: 1, settingNumber: 140));

        var r = RunOnce(4);

        Assert.Equal(4, r.GetProperty("version").GetInt32());
        Assert.Equal(3, r.GetProperty("firstVersion").GetInt32());
        Assert.Equal(before.GetProperty("userLocalID").GetString(), r.GetProperty("userLocalID").GetString());
        Assert.Equal(8, r.GetProperty("isOpeningGameCount").GetInt32());
        // The saved 5 is dropped and counting starts again at 1, although both runs have the same
        // date.
        Assert.Equal(1, r.GetProperty("isOpeningGameDayCount").GetInt32());
        Assert.Equal(ShortDate(day1), r.GetProperty("lastOpenDate").GetString());
        Assert.Equal(0, r.GetProperty("isHelpControl").GetInt32());
        Assert.Equal(125, r.GetProperty("settingNumber").GetInt32());
        Assert.True(r.GetProperty("isPublishertatics").GetBoolean());
    }

    [Fact]
    public void A_downgrade_uses_the_newer_record_unchanged()
    {
        var before = RunOnce(4, afterStart: g => SetAndSave(g, openings: 7, days: 5, helpDone: 1, settingNumber: 140));

        // Build 3 meets a record of version 4. The version stays 4 and the saved settings stay
        // too; only the usual opening count moves, from 7 to 8, and days stay at 5 because the
        // date is the same.
        var r = RunOnce(3);

        Assert.Equal(4, r.GetProperty("version").GetInt32());
        Assert.Equal(4, r.GetProperty("firstVersion").GetInt32());
        Assert.Equal(before.GetProperty("userLocalID").GetString(), r.GetProperty("userLocalID").GetString());
        Assert.Equal(8, r.GetProperty("isOpeningGameCount").GetInt32());
        Assert.Equal(5, r.GetProperty("isOpeningGameDayCount").GetInt32());
        Assert.Equal(1, r.GetProperty("isHelpControl").GetInt32());
        Assert.Equal(140, r.GetProperty("settingNumber").GetInt32());
        Assert.False(r.GetProperty("isPublishertatics").GetBoolean());
    }

    /// <summary>
    /// Null stands for a mark with no record text at all. The others are empty text, JSON cut off
    /// midway, plain text, an array where an object is needed, and an object whose version is a
    /// string instead of a number.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{\"version\":3,\"userLocalID\":")]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"version\":\"3\"}")]
    public void A_mark_without_a_readable_record_starts_a_new_one_and_keeps_the_old_text(string? storedText)
    {
        // The harness is not started yet, because the mark and the text must be in the store
        // before the start-up code looks for them.
        using var g = new GameHarness(version: 3);
        g.host.store.SetInt("isMyPrefs", 1);
        if (storedText != null)
        {
            g.host.store.SetString("gameStr", storedText);
        }

        g.Started();

        var r = Stored(g);
        Assert.Equal(3, r.GetProperty("version").GetInt32());
        Assert.Equal(3, r.GetProperty("firstVersion").GetInt32());
        Assert.Matches("^[0-9]{16}$", r.GetProperty("userLocalID").GetString());
        Assert.Equal(1, r.GetProperty("isOpeningGameCount").GetInt32());
        Assert.Equal(1, r.GetProperty("isOpeningGameDayCount").GetInt32());
        Assert.Equal(125, r.GetProperty("settingNumber").GetInt32());
        // A backup key appears only if there was text to keep. An empty string counts as text, so
        // that case has a backup as well.
        Assert.Equal(storedText != null, g.host.store.HasKey("gameStr_unreadable"));
        if (storedText != null)
        {
            Assert.Equal(storedText, g.host.store.GetString("gameStr_unreadable"));
        }
        // Exactly one log line may report the problem, and it names the backup key only when a
        // backup was written.
        var line = Assert.Single(g.host.log.lines, l => l.StartsWith("saved record unreadable", StringComparison.Ordinal));
        Assert.Equal(storedText != null, line.Contains("gameStr_unreadable", StringComparison.Ordinal));
        Assert.True(g.levelControl.isPlay);
    }
}
