using System.Text.Json.Nodes;
using TumbleOrbs.Balance;
using TumbleOrbs.Collector.Admin;
using TumbleOrbs.Collector.Experiments;
using TumbleOrbs.Collector.Reporting;

namespace TumbleOrbs.Collector.Tests;

/// <summary>A variant's economy goes only to builds that read every field it sets; the others are counted, not measured.</summary>
public sealed class EconomyBuildGateTests
{
    /// <summary>The record as it would be once build 2 reads the live-ball limit.</summary>
    private static Dictionary<string, int> LimitInBuild2() => new(Economy.FirstBuilds) { ["liveBallLimit"] = 2 };

    public static TheoryData<string?, string, bool> Builds() => new()
    {
        { "1", """{"gunPriceStep": 1.2}""", true },
        // The limit at its default is not set, so a build without it still takes the economy.
        { "1", """{"gunPriceStep": 1.2, "liveBallLimit": 0}""", true },
        { "1", """{"gunPriceStep": 1.2, "liveBallLimit": 400}""", false },
        { "2", """{"gunPriceStep": 1.2, "liveBallLimit": 400}""", true },
        { "10", """{"liveBallLimit": 400}""", true },
        { "0002", """{"liveBallLimit": 400}""", true },
        { "1", "{}", true },
        // No readable build is older than every build: such a post is sent no economy at all.
        { "0", "{}", false },
        { "0", """{"gunPriceStep": 1.2}""", false },
        { null, """{"gunPriceStep": 1.2}""", false },
        { "", """{"gunPriceStep": 1.2}""", false },
        { "abc", """{"gunPriceStep": 1.2}""", false },
        { "1.0", """{"gunPriceStep": 1.2}""", false },
        { "2.5", """{"liveBallLimit": 400}""", false },
        { " 2", """{"gunPriceStep": 1.2}""", false },
        { "2 ", """{"gunPriceStep": 1.2}""", false },
        { "+2", """{"gunPriceStep": 1.2}""", false },
        { "-1", """{"gunPriceStep": 1.2}""", false },
        { "1e3", """{"gunPriceStep": 1.2}""", false },
        { "9999999999", """{"gunPriceStep": 1.2}""", false },
        { "\u0662", """{"gunPriceStep": 1.2}""", false },
    };

    [Theory]
    [MemberData(nameof(Builds))]
    public void A_build_is_sent_an_economy_only_when_it_reads_every_field_the_economy_sets(string? build, string economyJson, bool sent)
    {
        Assert.True(Economy.TryParse(economyJson, out var economy, out var error), error);

        Assert.Equal(sent, GameBuild.Reads(build, economy!.BuildNeededBy(LimitInBuild2())));
    }

    [SkippableTheory]
    [MemberData(nameof(TestEnvironment.Databases), MemberType = typeof(TestEnvironment))]
    public async Task Players_on_builds_too_old_get_no_economy_take_part_in_no_group_and_are_counted_on_the_page(Database database)
    {
        TestEnvironment.SkipUnlessAvailable(database);
        await using var collector = await TestCollector.StartAsync(database, new Dictionary<string, string> { ["Collector:AdminPassword"] = "correct horse battery staple" });
        var id = (await collector.experiments.CreateExperimentAsync(new Experiment(0, "builds", DateTimeOffset.UtcNow.AddMinutes(-1), null, 50, "", "", "", [new Variant("B", 50, ExperimentTests.EconomyB())])))!.Value;
        var e = (await collector.experiments.ExperimentsAsync()).Single(x => x.id == id);
        var b = ExperimentComparison.EconomyIdentifier(e.variants[0].economyJson);
        var next = 0;
        string Player(int group)
        {
            while (e.GroupOf("p" + next) != group)
            {
                next++;
            }
            return "p" + next++;
        }
        using var http = new HttpClient();
        async Task<string> Send(string player, string? build, string table, params (string, string)[] pairs)
        {
            List<KeyValuePair<string, string>> fields = [new("tb", table)];
            foreach (var (name, value) in pairs.Append(("vl_user_local_id", player)).Concat(build == null ? [] : [("vl_versiyon", build)]))
            {
                fields.Add(new("names[]", name));
                fields.Add(new("values[]", value));
            }
            fields.Add(new("zu[]", TestCollector.Marker1));
            fields.Add(new("zu[]", TestCollector.Marker2));
            using var reply = await http.PostAsync(collector.addUrl, new FormUrlEncodedContent(fields));
            Assert.Equal(System.Net.HttpStatusCode.OK, reply.StatusCode);
            return await reply.Content.ReadAsStringAsync();
        }
        JsonNode? EconomyOf(string reply) => JsonNode.Parse(reply)!["economy"];
        async Task Buys(string player, string? build, int count)
        {
            for (var i = 0; i < count; i++)
            {
                await Send(player, build, GameTables.GamePlaying, ("extra_type", "31"), ("extra_value", "2"), ("extra_value2", "50"));
            }
        }

        // A B player on build 1 is sent B's economy, as the fields it sets only, and counts from the start that plays it.
        var current = Player(1);
        var sent = EconomyOf(await Send(current, "1", GameTables.AppOpening, ("vl_economy", "default")));
        Assert.Equal("""{"gunPrices":[0,77,150,260,390,640,1000]}""", sent!.ToJsonString());
        await Send(current, "1", GameTables.AppOpening, ("vl_economy", b));
        await Buys(current, "1", 4);
        // B players whose posts name no readable build are sent nothing, whatever they say they play.
        var tooOld = new List<(string player, string? build)>();
        foreach (var build in new[] { "0", "", null, "1.0" })
        {
            var player = Player(1);
            tooOld.Add((player, build));
            Assert.Null(EconomyOf(await Send(player, build, GameTables.AppOpening, ("vl_economy", "default"))));
            await Send(player, build, GameTables.AppOpening, ("vl_economy", b));
            await Buys(player, build, 9);
        }
        // A baseline player on build 0 is left out as well, so both groups hold the same builds.
        var oldBaseline = Player(0);
        await Send(oldBaseline, "0", GameTables.AppOpening, ("vl_economy", "default"));
        await Buys(oldBaseline, "0", 7);
        var baseline = Player(0);
        await Send(baseline, "1", GameTables.AppOpening, ("vl_economy", "default"));
        await Buys(baseline, "1", 2);
        // A player who updates counts from their first start on a build that takes part, not from the old build.
        var updated = Player(0);
        await Send(updated, "0", GameTables.AppOpening, ("vl_economy", "default"));
        await Buys(updated, "0", 20);
        await Send(updated, "1", GameTables.AppOpening, ("vl_economy", "default"));
        await Buys(updated, "1", 4);

        var c = ExperimentComparison.Of(e, await collector.experiments.ExperimentActivityAsync(e, DateTimeOffset.UtcNow.AddMinutes(1)));

        Assert.Equal((2, 1), (c.groups[0].players, c.groups[1].players));
        Assert.Equal((1, 4), (c.groups[0].tooOld, c.groups[1].tooOld));
        Assert.Equal(3.0, c.groups[0].rows[0].mean);
        Assert.Equal(4.0, c.groups[1].rows[0].mean);
        var builds = BuildsSeen.Of(await collector.counts.PlayersPerDayAsync(DateOnly.FromDateTime(DateTime.UtcNow).AddDays(-1)), c.buildNeeded);
        Assert.Equal((8L, 6L), (builds!.players, builds.older));
        // The page an operator opens says the same, whatever it reads its figures from.
        using var admin = new AdminClient(collector.origin);
        await admin.LogInAsync("correct horse battery staple");
        var page = await admin.http.GetStringAsync($"{collector.origin}{AdminEndpoints.Path}/experiments/{id}");
        Assert.Contains("<tr><td>baseline</td><td class=\"n\">50 %</td><td class=\"n\">2</td></tr><tr><td>B</td><td class=\"n\">50 %</td><td class=\"n\">1</td></tr>", page, StringComparison.Ordinal);
        Assert.Contains("<p class=\"note\" id=\"too-old\">5 players on builds too old for this experiment's economies (baseline 1, B 4)", page, StringComparison.Ordinal);
        Assert.Contains("This experiment needs build 1 or later: 6 of the 8 players seen on ", page, StringComparison.Ordinal);
        Assert.Contains("Its economies are read by every build (build 1 or later)", page, StringComparison.Ordinal);
    }
}
