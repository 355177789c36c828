using System.Text.Json;
using TumbleOrbs.Collector.Admin;
using TumbleOrbs.Collector.Experiments;
using TumbleOrbs.Collector.Reporting;
using TumbleOrbs.Collector.Storage;

namespace TumbleOrbs.Collector.Tests;

/// <summary>
/// The experiment page's running figures (collector.experiments, kept by the batch writers) against a scan of the
/// stored posts, which is what the page read before: on synthetic populations sent out of order, the comparison
/// made from either must be the same, cell for cell.
/// </summary>
public sealed class ExperimentFigureTests
{
    /// <summary>How a synthetic population plays (see <see cref="Population"/>).</summary>
    public sealed record Shape(
        int players,
        double extraPurchasesInB = 0,
        int defaultSessionsFirst = 1,
        int neverExposedEvery = 0,
        int olderGameEvery = 0,
        int repeatedEvery = 0,
        int endAfterDay = 0,
        int days = 10,
        int oldBuildEvery = 0);

    public static TheoryData<string, Shape, ExperimentComparison.Verdict> Cases() => new()
    {
        { "a known effect: B's players buy two more a session", new Shape(400, extraPurchasesInB: 2), ExperimentComparison.Verdict.Ahead },
        // B's players who first play the defaults have fewer sessions counted: no effect means exposed from the start.
        { "no effect", new Shape(400, defaultSessionsFirst: 0), ExperimentComparison.Verdict.NoDifference },
        { "exposure switches mid-way, some never, some games name no economy", new Shape(300, extraPurchasesInB: 1.5, defaultSessionsFirst: 4, neverExposedEvery: 5, olderGameEvery: 7), ExperimentComparison.Verdict.Ahead },
        { "posts sent again are stored once", new Shape(200, defaultSessionsFirst: 0, repeatedEvery: 3), ExperimentComparison.Verdict.NoDifference },
        { "an end set half-way: later posts do not count", new Shape(300, extraPurchasesInB: 2, endAfterDay: 5), ExperimentComparison.Verdict.Ahead },
        { "too few players for a verdict", new Shape(40, extraPurchasesInB: 2, days: 3), ExperimentComparison.Verdict.NotEnoughData },
        { "some games update mid-way from a build too old, some never", new Shape(300, extraPurchasesInB: 2, oldBuildEvery: 6), ExperimentComparison.Verdict.Ahead },
    };

    [SkippableTheory]
    [MemberData(nameof(TestEnvironment.Databases), MemberType = typeof(TestEnvironment))]
    public async Task The_running_figures_give_the_page_the_scans_figures(Database database)
    {
        TestEnvironment.SkipUnlessAvailable(database);
        await using var collector = await TestCollector.StartAsync(database);
        var verdicts = new List<string>();
        foreach (var (name, shape, verdict) in Cases().Select(c => ((string)c[0], (Shape)c[1], (ExperimentComparison.Verdict)c[2])))
        {
            // Each case is its own experiment in its own stretch of time, all past (no post is received after now).
            var start = DateTimeOffset.UtcNow.Date.AddDays(-100 + (verdicts.Count * 13)).AddHours(1);
            var e = await MakeAsync(collector, name, new DateTimeOffset(start, TimeSpan.Zero), shape);
            var (posts, groups, expectedPurchases, tooOld) = Population(e, shape);
            var expected = (groups, purchases: expectedPurchases, tooOld);
            await SendOutOfOrderAsync(collector, posts);
            await collector.experiments.EndExperimentAsync(e.id, e.createdAt.AddDays(shape.days + 2));
            e = (await collector.experiments.ExperimentsAsync()).Single(x => x.id == e.id);

            var (scan, kept) = await BothAsync(collector, e);

            AssertSame(database, name, scan, kept);
            Assert.True(expected.groups == (kept.groups[0].players, kept.groups[1].players), $"{name}: players {(kept.groups[0].players, kept.groups[1].players)}, expected {expected.groups}");
            Assert.True(expected.tooOld == kept.tooOldPlayers, $"{name}: {kept.tooOldPlayers} players on builds too old, expected {expected.tooOld}");
            var purchases = (long)Math.Round(kept.groups.Sum(g => g.rows[0].mean * g.rows[0].players));
            Assert.True(expected.purchases == purchases, $"{name}: purchases counted {purchases}, expected {expected.purchases}");
            verdicts.Add($"{name}: {kept.groups[1].rows[0].verdict}");
            Assert.True(verdict == kept.groups[1].rows[0].verdict, string.Join("\n", verdicts));
        }
    }

    [SkippableTheory]
    [MemberData(nameof(TestEnvironment.Databases), MemberType = typeof(TestEnvironment))]
    public async Task Figures_are_built_at_the_first_start_of_a_database_from_before_them_and_by_a_recount_and_a_later_experiment_starts_from_zero(Database database)
    {
        TestEnvironment.SkipUnlessAvailable(database);
        await using var old = await TestCollector.StartAsync(database);
        var shape = new Shape(120, extraPurchasesInB: 2, defaultSessionsFirst: 2, olderGameEvery: 6, days: 9);
        var e = await MakeAsync(old, "from before", new DateTimeOffset(DateTimeOffset.UtcNow.Date.AddDays(-12), TimeSpan.Zero), shape);
        await SendOutOfOrderAsync(old, Population(e, shape).posts);
        var before = (await BothAsync(old, e)).kept;
        // The database as a collector without running figures left it.
        await old.ExecAsync("DROP TABLE experiment_players");
        await old.ExecAsync("DROP TABLE experiment_player_days");
        await old.ExecAsync("DELETE FROM collector_schema WHERE version >= 10");

        await using var upgraded = await TestCollector.StartAsync(database, new Dictionary<string, string>(old.storeSettings));
        await upgraded.database.EnsureReadyAsync();

        Assert.Contains(upgraded.database.migrationNotes, n => n.StartsWith("experiment figures built for 1 experiments from ", StringComparison.Ordinal));
        var (scan, kept) = await BothAsync(upgraded, e);
        AssertSame(database, "built at start", scan, kept);
        AssertSame(database, "built at start against kept before", before, kept);

        // A recount builds them again, to the same figures.
        // (The upgraded collector shares the old one's database.)
        await old.ExecAsync("DELETE FROM experiment_players");
        await upgraded.counts.RecountAsync();
        AssertSame(database, "recounted", scan, (await BothAsync(upgraded, e)).kept);

        // An experiment made now has none of the posts before it; what comes after counts.
        await upgraded.experiments.EndExperimentAsync(e.id, DateTimeOffset.UtcNow);
        var later = await MakeAsync(upgraded, "made later", DateTimeOffset.UtcNow, new Shape(0));
        Assert.Empty(await upgraded.experiments.ExperimentFiguresAsync(later));
        await upgraded.store.AddAsync(Row(GameTables.AppOpening, DateTimeOffset.UtcNow, "late player", "15", ("vl_economy", "default")));
        Assert.Equal("late player", Assert.Single(await upgraded.experiments.ExperimentFiguresAsync(later)).player);
    }

    [SkippableTheory]
    [MemberData(nameof(TestEnvironment.Databases), MemberType = typeof(TestEnvironment))]
    public async Task Deleting_a_players_data_removes_them_from_the_running_figures(Database database)
    {
        TestEnvironment.SkipUnlessAvailable(database);
        await using var collector = await TestCollector.StartAsync(database);
        var shape = new Shape(30, days: 2);
        var e = await MakeAsync(collector, "privacy", new DateTimeOffset(DateTimeOffset.UtcNow.Date.AddDays(-3), TimeSpan.Zero), shape);
        await SendOutOfOrderAsync(collector, Population(e, shape).posts);
        var gone = (await collector.experiments.ExperimentFiguresAsync(e))[0].player;

        await collector.store.DeletePlayerAsync(gone);

        var (scan, kept) = await BothAsync(collector, e);
        AssertSame(database, "after a deletion", scan, kept);
        Assert.DoesNotContain(await collector.experiments.ExperimentFiguresAsync(e), a => a.player == gone);
    }

    private static async Task<Experiment> MakeAsync(TestCollector collector, string name, DateTimeOffset start, Shape shape)
    {
        var end = shape.endAfterDay > 0 ? start.AddDays(shape.endAfterDay) : (DateTimeOffset?)null;
        var id = (await collector.experiments.CreateExperimentAsync(new Experiment(0, name, start, end, 50, "", "", "", [new Variant("B", 50, ExperimentTests.EconomyB())])))!.Value;
        return (await collector.experiments.ExperimentsAsync()).Single(x => x.id == id);
    }

    /// <summary>The comparison from a scan of the posts, and from the running figures, as the page makes it.</summary>
    private static async Task<(ExperimentComparison scan, ExperimentComparison kept)> BothAsync(TestCollector collector, Experiment e)
    {
        var now = DateTimeOffset.UtcNow;
        var last = DateOnly.FromDateTime((e.endedAt is { } end && end < now ? end : now).UtcDateTime);
        var scan = ExperimentComparison.Of(e, await collector.experiments.ExperimentActivityAsync(e, now), last);
        var kept = ExperimentComparison.Of(e, await collector.experiments.ExperimentFiguresAsync(e), last);
        return (scan, kept);
    }

    private static void AssertSame(Database database, string why, ExperimentComparison scan, ExperimentComparison kept)
    {
        Assert.True(scan.groups.Select(g => (g.name, g.players, g.tooOld)).SequenceEqual(kept.groups.Select(g => (g.name, g.players, g.tooOld))), $"{why}: group sizes differ: scan {string.Join(", ", scan.groups.Select(g => (g.name, g.players, g.tooOld)))}, kept {string.Join(", ", kept.groups.Select(g => (g.name, g.players, g.tooOld)))}");
        Assert.True(Math.Abs(scan.sampleRatioP - kept.sampleRatioP) < 1e-12, $"{why}: sample-ratio p {scan.sampleRatioP} against {kept.sampleRatioP}");
        for (var g = 0; g < scan.groups.Count; g++)
        {
            for (var m = 0; m < ExperimentComparison.Measures.Length; m++)
            {
                var (a, b) = (scan.groups[g].rows[m], kept.groups[g].rows[m]);
                var where = $"{why}: {scan.groups[g].name}, {a.measure}";
                Assert.Equal(AdminPage.Cell(a), AdminPage.Cell(b));
                Assert.True((a.verdict, a.players) == (b.verdict, b.players), where);
                // The scan on SQLite takes play time from julianday(), good to about 40 µs a day; the running figures
                // count ticks. On PostgreSQL both are exact.
                var tolerance = database == Database.Sqlite ? 1e-6 : 1e-12;
                foreach (var (x, y) in new[] { (a.mean, b.mean), (a.difference ?? 0, b.difference ?? 0), (a.low ?? 0, b.low ?? 0), (a.high ?? 0, b.high ?? 0) })
                {
                    Assert.True(Math.Abs(x - y) <= tolerance * Math.Max(1, Math.Abs(x)), $"{where}: {x} against {y}");
                }
            }
        }
    }

    /// <summary>
    /// Posts of <paramref name="shape"/>'s players over its days, with what the page should count: exposed players per
    /// group and purchases counted. Each player plays one to three sessions on some days; a session opens (a new
    /// process), buys, merges, sells, may reach a next map (whose start-up opens again, not a new process) and see an
    /// ad. B's players play the defaults for their first sessions, then B's economy.
    /// </summary>
    private static (List<ReportRow> posts, (int baseline, int b) groups, long purchases, int tooOld) Population(Experiment e, Shape shape)
    {
        // A fixed population per experiment name: the verdicts asked of the cases are those of these draws.
        var random = new Random(e.name.Sum(ch => ch));
        var b = ExperimentComparison.EconomyIdentifier(e.variants[0].economyJson);
        var posts = new List<ReportRow>();
        var end = e.endedAt ?? DateTimeOffset.MaxValue;
        var (baseline, inGroupB, purchases, tooOld) = (0, 0, 0L, 0);
        var postNumber = 0;
        for (var i = 0; i < shape.players; i++)
        {
            var player = $"{e.name}-p{i}";
            var group = e.GroupOf(player);
            var olderGame = shape.olderGameEvery > 0 && i % shape.olderGameEvery == 0;
            var neverExposed = group == 1 && shape.neverExposedEvery > 0 && i % shape.neverExposedEvery == 1;
            // A game on a build that cannot say which it is ("1.0" is no build number) takes no part until it updates.
            var updatesAfter = shape.oldBuildEvery == 0 ? 0 : i % shape.oldBuildEvery == 2 ? 3 : i % shape.oldBuildEvery == 3 ? int.MaxValue : 0;
            var sessions = 0;
            var exposed = false;
            var anyNewBuild = false;
            for (var day = 0; day < shape.days; day++)
            {
                if (day > 0 && random.Next(3) == 0)
                {
                    continue;
                }
                var at = e.createdAt.AddDays(day).AddMinutes(random.Next(60, 600));
                for (var s = random.Next(1, 4); s > 0; s--, sessions++)
                {
                    var economy = olderGame ? null : group == 1 && !neverExposed && sessions >= shape.defaultSessionsFirst ? b : "default";
                    var inB = group == 1 && economy == b;
                    var version = sessions < updatesAfter ? "1.0" : "15";
                    anyNewBuild |= version == "15";
                    void Post(string table, params (string, string)[] pairs)
                    {
                        at = at.AddSeconds(random.Next(1, 120)).AddTicks(random.Next(10_000_000));
                        var row = Row(table, at, player, version, [.. economy == null || table != GameTables.AppOpening ? [] : new[] { ("vl_economy", economy) }, .. pairs]);
                        if (shape.repeatedEvery > 0)
                        {
                            row = row with { postId = $"{player}-{postNumber++}" };
                        }
                        posts.Add(row);
                        if (shape.repeatedEvery > 0 && postNumber % shape.repeatedEvery == 0 && table != GameTables.AppOpening)
                        {
                            // Sent again a little later (its reply was lost): the same post, the same identifier. (Not
                            // an opening: whichever copy is stored first counts, and a later one moves the exposure.)
                            posts.Add(row with { receivedAt = row.receivedAt.AddSeconds(5) });
                        }
                        if (table == GameTables.AppOpening && at < end && version == "15" && (olderGame || (group == 0 ? economy == "default" : inB)))
                        {
                            exposed = true;
                        }
                    }
                    Post(GameTables.AppOpening, ("vl_process_start", "1"));
                    var buys = random.Next(0, 4) + (inB ? (int)shape.extraPurchasesInB + (random.NextDouble() < shape.extraPurchasesInB % 1 ? 1 : 0) : 0);
                    for (var k = 0; k < buys; k++)
                    {
                        Post(GameTables.GamePlaying, ("extra_type", "31"), ("extra_value", (1 + k).ToString(System.Globalization.CultureInfo.InvariantCulture)), ("extra_value2", "50"));
                        purchases += exposed && at < end ? 1 : 0;
                    }
                    for (var k = random.Next(0, 3); k > 0; k--)
                    {
                        Post(GameTables.GamePlaying, ("extra_type", "41"), ("extra_value", "3"));
                    }
                    Post(GameTables.GamePlaying, ("extra_type", "21"), ("extra_value", "2"), ("extra_value2", random.Next(10, 500).ToString(System.Globalization.CultureInfo.InvariantCulture)));
                    if (random.Next(3) == 0)
                    {
                        Post(GameTables.GamePlaying, ("extra_type", "151"), ("extra_value", random.Next(100, 900).ToString(System.Globalization.CultureInfo.InvariantCulture)), ("extra_value2", "1000001"));
                        Post(GameTables.AppOpening, ("vl_process_start", "0"));
                    }
                    if (random.Next(2) == 0)
                    {
                        Post(GameTables.AdsShowing, ("level_no", "1"));
                    }
                    at = at.AddMinutes(random.Next(20, 200));
                }
            }
            if (exposed)
            {
                (baseline, inGroupB) = group == 0 ? (baseline + 1, inGroupB) : (baseline, inGroupB + 1);
            }
            tooOld += anyNewBuild || group == Experiment.Outside ? 0 : 1;
        }
        return (posts, (baseline, inGroupB), purchases, tooOld);
    }

    internal static ReportRow Row(string table, DateTimeOffset at, string player, string version, params (string name, string value)[] pairs)
    {
        var all = pairs.Concat([("vl_user_local_id", player), ("vl_versiyon", version), ("vl_platform", "LinuxPlayer"), ("vl_language", "English")]).ToDictionary(p => p.Item1, p => p.Item2);
        return new ReportRow(table, at, "127.0.0.1", JsonSerializer.Serialize(all), player, version, "LinuxPlayer", "English");
    }

    /// <summary>
    /// Stores the posts through the collector's batch writers in a shuffled order, many at once, so batches hold posts
    /// of many players and a player's posts commit out of their order (an exposure after posts it covers).
    /// </summary>
    private static async Task SendOutOfOrderAsync(TestCollector collector, List<ReportRow> posts)
    {
        var order = posts.ToArray();
        new Random(posts.Count).Shuffle(order);
        foreach (var chunk in order.Chunk(2000))
        {
            await Task.WhenAll(chunk.Select(p => collector.store.AddAsync(p)));
        }
    }
}
