/*
 * Checks that a board's prices, timers, gun figures and ball values come from the economy it was
 * given, and follows that economy through its sources. The first test plays a board on a made-up
 * economy whose numbers can be told from the defaults. The next two put files, settings and a
 * preference store before EconomySource.Choose, the second after feeding server replies to a
 * running game. The last records a simulated session and replays it by the economy in its header.
 * The tests share that one parsed economy, which they only read.
 */
using TumbleOrbs.Balance;
using TumbleOrbs.Game.Level;
using TumbleOrbs.Game.Shell;
using TumbleOrbs.Platform.Logging;
using TumbleOrbs.Platform.Replay;
using TumbleOrbs.Platform.Storage;
using TumbleOrbs.Sim;
using TumbleOrbs.Tests.Game.Shell;

namespace TumbleOrbs.Tests.Game.Level;

/// <summary>The game plays by the economy it was given; where a session's economy comes from and how a recording keeps it.</summary>
[Collection(WholeSessions.name)]
public sealed class EconomyInPlayTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one gets its own directory
    /// and Dispose removes it with whatever the test wrote.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("tumbleorbs-economy-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// Throws with the parser's message on refused text. As the shared economy is a static field, a
    /// mistake in its JSON fails the whole class with a type initialization error.
    /// </summary>
    private static Economy Parse(string json) =>
        Economy.TryParse(json, out var e, out var error) ? e! : throw new InvalidOperationException(error);

    private static readonly Economy other = Parse("""
        {
          "gunPrices": [0, 10], "gunPriceStep": 1.5, "gunPriceDigits": 3,
          "slotPrices": [0, 5, 6, 7, 8, 9, 10, 11], "nextMapGoal": 5000, "pipeInterval": 0.5,
          "firstGiftSeconds": 30, "giftIntervalMin": 40, "giftIntervalMax": 41,
          "fireIntervals": [0.25, 1.3, 1.1, 1, 0.9, 0.8, 0.7, 0.6, 0.5, 0.4],
          "reaches": [300, 130, 140, 150, 160, 170, 180, 190, 200, 210],
          "bulletValues": [4, 2, 3, 4, 5, 6, 7, 8, 9, 10],
          "moneyFactors": {"normal": 7, "split3": 6, "split4": 1, "gems": 3, "smile": 3, "gold": 5, "increase": 1}
        }
        """);

    [Fact]
    public void A_board_takes_every_number_from_its_economy()
    {
        using var g = new GameHarness(economy: other).Started();
        var level = g.level;
        Assert.Equal(5000, g.levelControl.nextLevelMoney);
        Assert.Equal(0.5f, level.waitBallCreate);
        Assert.Equal(30f, level.giftTime, 1);
        // The eight slot prices are followed by a 0, so the list can still be indexed by the count
        // of open receivers once all eight are open.
        Assert.Equal([0, 5, 6, 7, 8, 9, 10, 11, 0], level.ballReceiveMoney);

        level.moneyTotal = 100000;
        var panel = g.mc.pm.panelLevel;
        var prices = new List<int>();
        for (var i = 0; i < 6; i++)
        {
            // The price is read before the purchase, because buying moves on to the next one.
            // Growth starts from the price already cut: 33 × 1.5 = 49.5 gives 49, where the uncut
            // 33.75 would have given 50.
            prices.Add(level.newGunLevelMoney());
            level.createGun(0, false);
            panel.gunPCsList[0]?.imgGun?.node.Destroy();
            panel.gunPCsList[0] = null;
        }
        // 10 × 1.5 = 15, 22.5 → 22, 33, 49.5 → 49 (three digits keep them whole).
        Assert.Equal([0, 10, 15, 22, 33, 49], prices);

        // A level 0 gun takes the first entry of each list: 0.25 from fireIntervals, 4 from
        // bulletValues, 300 from reaches.
        var gun = level.createGun2(0);
        Assert.Equal(0.25f, gun.fireWait);
        Assert.Equal(4, gun.score);
        Assert.Equal(300f, gun.zUCatch.node.localScale.x);

        var ball = level.createBall(0, 3, EnumBallType.BallNormal, true);
        // Number 3 times the factor 7 for normal balls.
        Assert.Equal(21, ball.getMoney());

        level.newGiftSetting(1, false);
        Assert.InRange(level.giftTime, 40, 41);
    }

    [Fact]
    public void The_setting_names_a_file_that_comes_before_the_remote_one_and_a_broken_file_plays_the_defaults()
    {
        var log = new MemoryLog();
        using var store = PrefStore.InMemory(log);
        store.SetString(EconomySource.storeKey, other.ToCompactJson());
        File.WriteAllText(Path.Combine(dir, "good.json"), """{"nextMapGoal": 250000}""");
        File.WriteAllText(Path.Combine(dir, "bad.json"), """{"nextMapGoal": -1}""");

        // With no file named, the economy kept in the store plays. The next call names a file, and
        // its 250000 wins over the stored 5000.
        Assert.Equal(5000, EconomySource.Choose(new Dictionary<string, string>(), dir, store, log).nextMapGoal);
        Assert.Equal(250000, EconomySource.Choose(new Dictionary<string, string> { ["economy.file"] = "good.json" }, dir, store, log).nextMapGoal);

        // A refused file does not fall back to the stored economy, which is still there with 5000;
        // the defaults play instead. A file that cannot be read ends the same way.
        var broken = EconomySource.Choose(new Dictionary<string, string> { ["economy.file"] = "bad.json" }, dir, store, log);
        Assert.Same(Economy.Defaults, broken);
        Assert.Contains(log.lines, l => l.Contains("economy refused, the defaults play") && l.Contains("nextMapGoal: must be at least 1, not -1"));

        var missing = EconomySource.Choose(new Dictionary<string, string> { ["economy.file"] = "none.json" }, dir, store, log);
        Assert.Same(Economy.Defaults, missing);
        Assert.Contains(log.lines, l => l.Contains("none.json: cannot be read"));
    }

    [Fact]
    public void The_remote_economy_is_kept_for_the_next_start_refused_when_broken_and_dropped_when_the_reply_has_none()
    {
        using var g = new GameHarness(networkReachable: false).Started();
        var store = g.host.store;
        var settings = new Dictionary<string, string>();
        // Makes the choice a new start would make, on the same store and with no file named, while
        // the running game keeps the economy it began with.
        Economy NextStart() => EconomySource.Choose(settings, dir, store, g.host.log);

        // Not gated by the settings number: 1 is below the 125 a fresh game holds.
        g.mc.remoteSettingsReceived("""{"settingNumber": 1, "economy": {"nextMapGoal": 300000}}""");
        Assert.Same(Economy.Defaults, g.mc.economy);
        Assert.Equal(300000, NextStart().nextMapGoal);
        Assert.Equal(125, g.mc.zuPrefs.gameJson.settingNumber);

        // None of these four replies gives a usable economy: a goal of 0, an array in place of an
        // object, an empty text and a page that is not JSON. The stored 300000 has to outlive them
        // all.
        g.mc.remoteSettingsReceived("""{"settingNumber": 1, "economy": {"nextMapGoal": 0}}""");
        Assert.Contains(g.host.log.lines, l => l == "remote economy refused, the last good one stays: nextMapGoal: must be at least 1, not 0");
        g.mc.remoteSettingsReceived("""{"settingNumber": 1, "economy": [1]}""");
        g.mc.remoteSettingsReceived("");
        g.mc.remoteSettingsReceived("<html>502</html>");
        Assert.Equal(300000, NextStart().nextMapGoal);

        // A readable reply without an economy is different from a broken one: it removes the
        // stored key, so the next start is back on the defaults.
        g.mc.remoteSettingsReceived("""{"settingNumber": 1}""");
        Assert.False(store.HasKey(EconomySource.storeKey));
        Assert.Same(Economy.Defaults, NextStart());
    }

    [Fact]
    public void A_recording_keeps_its_economy_and_replays_by_it_while_a_file_without_one_plays_the_defaults()
    {
        var path = Path.Combine(dir, "other.replay");
        var recorded = SimRun.Run(new SimSettings { strategy = "greedy", seed = 4, seconds = 40, economy = other, recordPath = path, plots = false });
        var replay = ReplayCodec.ReadFile(path, GameReplay.gameVersion);
        Assert.True(GameReplay.EconomyOf(replay.header).SameAs(other));
        Assert.Equal(recorded.end.ToText(), GameReplay.PlayHeadless(replay).ToText());

        // The same frames under the defaults end elsewhere: the economy in the header is what made the session.
        var asDefaults = replay with { header = replay.header with { economy = null } };
        Assert.NotEqual(recorded.end.ToText(), GameReplay.PlayHeadless(asDefaults).ToText());

        // Here a bad economy throws rather than giving way to the defaults, since a replay under
        // other numbers would not reach the recorded end.
        var broken = replay.header with { economy = """{"gunPriceStep": 0}""" };
        var ex = Assert.Throws<ReplayFileException>(() => GameReplay.EconomyOf(broken));
        Assert.Contains("gunPriceStep", ex.Message);

        // A header without an economy is valid and means the defaults.
        var fixture = ReplayCodec.ReadFile(RecordedFixtureTests.FixturePath("greedy-two-minutes.replay"), GameReplay.gameVersion);
        Assert.Null(fixture.header.economy);
        Assert.Same(Economy.Defaults, GameReplay.EconomyOf(fixture.header));
    }
}
