using System.Text.Json;
using TumbleOrbs.Collector.Reporting;
using TumbleOrbs.Collector.Storage;
using TumbleOrbs.Game.Services;

namespace TumbleOrbs.Collector.Tests;

/// <summary>The game's own sender and HTTP client against a running collector, on each database.</summary>
public sealed class GameSenderTests
{
    private static List<KeyValuePair<string, string>> Pairs(StoredReport row)
    {
        // The list is built before the document is disposed on return; a lazy query would read it
        // too late. Properties come in document order, so comparing with Sent checks order as
        // well, and GetString throws on a JSON number, so the values must be stored as strings.
        using var doc = JsonDocument.Parse(row.pairsJson);
        return doc.RootElement.EnumerateObject().Select(p => new KeyValuePair<string, string>(p.Name, p.Value.GetString()!)).ToList();
    }

    /// <summary>What the sender held when it built its form: its own values followed by the standard ones.</summary>
    private static List<KeyValuePair<string, string>> Sent(ZUInternetSend sender) =>
        sender.names.Zip(sender.values, (n, v) => new KeyValuePair<string, string>(n, v)).ToList();

    [SkippableTheory]
    [MemberData(nameof(TestEnvironment.Databases), MemberType = typeof(TestEnvironment))]
    public async Task Opening_reports_level_events_and_rate_us_answers_are_stored_with_their_exact_pairs(Database database)
    {
        TestEnvironment.SkipUnlessAvailable(database);
        await using var collector = await TestCollector.StartAsync(database);
        using var game = new GameRun(collector.baseUrl).Started();

        var opening = Assert.Single(await collector.store.LatestAsync(GameTables.AppOpening, 10));
        var sentOpening = Sent(game.mc.zUInternetSendFirstSetting);
        Assert.Equal(sentOpening, Pairs(opening));
        Assert.Equal(["vl_platform", "vl_user_local_id"], Pairs(opening).Take(2).Select(p => p.Key));
        Assert.Contains(new KeyValuePair<string, string>("vl_acilis_gun_sayisi", "1"), Pairs(opening));
        // Stored as its network (the last byte cleared) unless the operator asks for whole addresses.
        Assert.Equal("127.0.0.0", opening.clientAddress);
        Assert.True(Math.Abs((DateTimeOffset.UtcNow - opening.receivedAt).TotalMinutes) < 5, "the received time is now, in UTC");

        // Text that a careless form parser mangles: separators, a plus, an escape look-alike, a newline, non-ASCII.
        const string tricky = "a&b=c+d %41 é\nzweite Zeile";
        game.mc.levelControl.sendToServer(21, -2, 400, tricky);
        var sentLevel = Sent(game.mc.zUInternetSend);
        var level = await game.PumpUntilAsync(async () =>
            (await collector.store.LatestAsync(GameTables.GamePlaying, 50)).FirstOrDefault(r => r.pairsJson.Contains("zweite", StringComparison.Ordinal)));
        Assert.Equal(sentLevel, Pairs(level));
        Assert.Equal(("extra_type", "21"), (Pairs(level)[0].Key, Pairs(level)[0].Value));
        Assert.Equal("-2", Pairs(level)[1].Value);
        Assert.StartsWith(tricky, Pairs(level)[3].Value, StringComparison.Ordinal);
        Assert.DoesNotContain(Pairs(level), p => p.Key == "vl_acilis_gun_sayisi");

        var rate = game.mc.zUInternetSend;
        rate.newSendSetting(Enum_TableName.tumbleorbs_rate_us);
        rate.addValue("star_count", 5);
        rate.sendToServer();
        var sentRate = Sent(rate);
        game.PumpUntil(() => game.Logged("Form upload complete! : tumbleorbs_rate_us , ok"));
        var stars = Assert.Single(await collector.store.LatestAsync(GameTables.RateUs, 10));
        Assert.Equal(sentRate, Pairs(stars));
        Assert.Equal(("star_count", "5"), (Pairs(stars)[0].Key, Pairs(stars)[0].Value));
    }

    public static TheoryData<Database, RemoteSettings, int, int, bool> SettingsCases()
    {
        var data = new TheoryData<Database, RemoteSettings, int, int, bool>();
        foreach (var db in new[] { Database.Sqlite, Database.Postgres })
        {
            // A larger number applies; statistics off arrives as 0 and is stored as false.
            data.Add(db, new RemoteSettings(130, 40, false, 90), 130, 40, false);
            // The number a fresh game already holds changes nothing, whatever the other values say.
            data.Add(db, new RemoteSettings(125, 70, false, 0), 125, 0, true);
        }
        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(SettingsCases))]
    public async Task The_reply_to_the_opening_report_changes_the_record_as_the_game_rules_say(
        Database database, RemoteSettings handedOut, int number, int percent, bool statistics)
    {
        TestEnvironment.SkipUnlessAvailable(database);
        await using var collector = await TestCollector.StartAsync(database);
        // Written directly: the admin page itself only ever raises the number.
        await collector.ExecAsync(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"UPDATE remote_settings SET setting_number = {handedOut.settingNumber}, ad_percent = {handedOut.adPercent}, statistics = {(handedOut.statistics ? 1 : 0)}, ad_interval_seconds = {handedOut.adIntervalSeconds}"));

        // The game starts only after the UPDATE, so that its opening post is answered with the new
        // numbers.
        using var game = new GameRun(collector.baseUrl).Started();

        Assert.Contains("işte sonuç " + handedOut.ToGameJson(), game.host.log.lines);
        var record = game.mc.zuPrefs.gameJson;
        // With 130 the record becomes (130, 40, false). With 125 it stays (125, 0, true), although
        // 70 and false were handed out.
        Assert.Equal((number, percent, statistics), (record.settingNumber, record.reklamOyunSonuCikmaYuzdesi, record.isPublishertatics));
        // The kept copy is checked too, so the number would survive into a later run and not only
        // live in memory.
        using var stored = JsonDocument.Parse(game.host.store.GetString("gameStr"));
        Assert.Equal(number, stored.RootElement.GetProperty("settingNumber").GetInt32());
    }
}
