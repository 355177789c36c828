using System.Globalization;
using System.Text.Json;
using TumbleOrbs.Balance;
using TumbleOrbs.Game.Level;
using TumbleOrbs.Platform.Device;

namespace TumbleOrbs.Tests.Game.Level;

/// <summary>Earnings while the game was closed and the daily reward: economy options, off in the defaults.</summary>
public sealed class PacingRewardsTests : IDisposable
{
    private static readonly DateTime day1 = new(2026, 12, 22, 10, 0, 0, DateTimeKind.Local);

    private readonly string folder = Directory.CreateTempSubdirectory("tumbleorbs-pacing-").FullName;

    private string storePath => Path.Combine(folder, "prefs.db");

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private static readonly Economy pacing = Economy.TryParse("""{"offlineShare": 0.5, "offlineCapHours": 2, "dailyRewardMinutes": 10}""", out var e, out var error)
        ? e! : throw new InvalidOperationException(error);

    /// <summary>
    /// One launch at <paramref name="at"/>: plays <paramref name="seconds"/> with a sale of $50 every 10 s. Returns the
    /// money the snapshot held once started, the money shown then, the welcome line, and the snapshot's money at the end.
    /// </summary>
    private (double restored, double startMoney, string? line, double stored) Launch(Economy? economy, DateTime at, double seconds)
    {
        using var g = new GameHarness(storePath: storePath, economy: economy, clock: new FixedClock(at)).Started();
        var restored = JsonDocument.Parse(g.host.store.GetString(JsonLevelSave.key)).RootElement.GetProperty("moneyTotal").GetDouble();
        var start = g.level.moneyTotal;
        var line = g.mc.pacingRewards?.text;
        for (var t = 0.0; t < seconds; t += 10)
        {
            g.host.RunSeconds(10);
            g.level.addMoneyPrepeareToTotal(50);
        }
        g.levelControl.saveJsonLevel();
        g.host.Frame();
        return (restored, start, line, JsonDocument.Parse(g.host.store.GetString(JsonLevelSave.key)).RootElement.GetProperty("moneyTotal").GetDouble());
    }

    private double Stored(string key) => ReadStore(s => double.Parse(s.GetString(key), CultureInfo.InvariantCulture));

    private T ReadStore<T>(Func<TumbleOrbs.Platform.Storage.PrefStore, T> read)
    {
        using var store = TumbleOrbs.Platform.Storage.PrefStore.Open(storePath);
        return read(store);
    }

    [Fact]
    public void Time_away_earns_a_share_of_the_income_up_to_the_cap_and_a_new_day_brings_its_reward()
    {
        var first = Launch(pacing, day1, 180);
        var income = Stored(PacingRewards.keyIncome);
        // $50 every 10 s from the sales, plus what the pipe's own balls sold for.
        Assert.InRange(income, 5, 7);
        Assert.Equal("2026-12-22", ReadStore(s => s.GetString(PacingRewards.keyRewardDay)));

        // Late the same evening: two hours count (the cap), at half the income; no daily reward yet.
        var second = Launch(pacing, day1.AddHours(12.75), 120);
        var welcome = Math.Floor(0.5 * income * 7200);
        Assert.Equal(first.stored + welcome, second.startMoney);
        Assert.Equal(second.startMoney, second.restored);
        Assert.Equal("Welcome back: $" + TumbleOrbs.Game.Shell.ZuFunc.moneyToDecimal(welcome), second.line);

        // Just after midnight, an hour and a half later: that much earns, and the new day gives ten minutes of income.
        income = Stored(PacingRewards.keyIncome);
        var third = Launch(pacing, day1.AddHours(14.25), 20);
        var expected = Math.Floor(0.5 * income * 5400) + Math.Floor(10 * 60 * income);
        Assert.Equal(second.stored + expected, third.startMoney, 0);
        Assert.Contains("Daily reward: $", third.line);
    }

    [Fact]
    public void With_the_options_off_the_game_writes_no_key_of_theirs_and_time_away_earns_nothing()
    {
        var first = Launch(null, day1, 120);
        var second = Launch(null, day1.AddDays(2), 10);
        Assert.Equal(first.stored, second.startMoney);
        Assert.Null(second.line);
        var keys = ReadStore(s => s.Entries().Select(p => p.Key).ToList());
        Assert.DoesNotContain(keys, k => k.StartsWith("pacing_", StringComparison.Ordinal));
        // The saved records keep their fields: the options live in keys of their own.
        using var g = new GameHarness(storePath: storePath, economy: pacing, clock: new FixedClock(day1.AddDays(3))).Started();
        var level = JsonDocument.Parse(g.host.store.GetString(JsonLevelSave.key)).RootElement;
        Assert.Equal(["levelNumber", "gunReceiveStatus", "gunsReceiveGuns", "gunsUI", "gameTime", "gunsCreateLevels", "gunsCreateLevelsEnd", "openBallReceiveCount", "moneyTotal"],
            level.EnumerateObject().Select(p => p.Name));
    }
}
