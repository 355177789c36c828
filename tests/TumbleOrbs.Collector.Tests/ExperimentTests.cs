/*
 * Checks the economy experiments from end to end: parsing the form that creates them, hashing
 * players into groups, raising a variant's share, comparing the groups' activity, and delivering
 * an economy to a running game. Group 0 is the baseline and group n is the nth variant, both in
 * GroupOf results and in the compared groups. Grouping and statistics are tested on made-up
 * players in memory, while the database tests start a collector, write through its HTTP address or
 * experiment store, and read the outcome back. Since a player's group depends on the experiment's
 * id, tests that store an experiment learn its id before choosing their players.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using TumbleOrbs.Balance;
using TumbleOrbs.Collector.Experiments;
using TumbleOrbs.Collector.Reporting;

namespace TumbleOrbs.Collector.Tests;

/// <summary>Economy experiments: the form checks variants as the game does, groups are stable hashes, the reply carries the variant.</summary>
public sealed class ExperimentTests
{
    /// <summary>The defaults with other gun prices: variant B of these tests.</summary>
    internal static readonly int[] pricesB = [0, 77, 150, 260, 390, 640, 1000];

    /// <summary>
    /// Starts from the defaults' own JSON and replaces only gunPrices, so the result is a complete
    /// economy and a difference seen in a game can come only from the prices.
    /// </summary>
    internal static string EconomyB()
    {
        var json = JsonNode.Parse(Economy.Defaults.ToJson())!.AsObject();
        json["gunPrices"] = new JsonArray(pricesB.Select(p => (JsonNode)p).ToArray());
        return json.ToJsonString();
    }

    /// <summary>
    /// ToDictionary throws on a repeated field name, so each row below may name a form field once.
    /// The duplicate key case is therefore written inside the economy's JSON text, not as two
    /// fields.
    /// </summary>
    private static Microsoft.AspNetCore.Http.FormCollection Form(params (string, string)[] fields) =>
        new(fields.ToDictionary(f => f.Item1, f => new Microsoft.Extensions.Primitives.StringValues(f.Item2)));

    /// <summary>
    /// Each row holds a label, the posted fields and a fragment the refusal must contain; null
    /// means the form must be accepted. The ramp row adds up targets, not starting shares: 50
    /// baseline + 60 target = 110 %, though the starting shares take just 60 %. The language rows
    /// sit on both sides of the 1024 characters the test passes as maxValueLength: 1024 is taken
    /// and 1025 refused.
    /// </summary>
    public static TheoryData<string, (string, string)[], string?> Forms() => new()
    {
        { "one variant", [("name", "prices"), ("baseline", "50"), ("variant1_name", "B"), ("variant1_share", "50"), ("variant1_economy", EconomyB())], null },
        { "an economy the game refuses", [("name", "prices"), ("baseline", "50"), ("variant1_name", "B"), ("variant1_share", "50"), ("variant1_economy", "{\"gunPrices\": [0, -5]}")], "The economy of variant B is not one the game takes: " },
        { "a key named twice", [("name", "prices"), ("baseline", "50"), ("variant1_name", "B"), ("variant1_share", "50"), ("variant1_economy", "{\"nextMapGoal\":5,\"nextMapGoal\":7}")], "The economy of variant B is not one the game takes: duplicate key \"nextMapGoal\"" },
        { "not JSON", [("name", "prices"), ("baseline", "50"), ("variant1_name", "B"), ("variant1_share", "50"), ("variant1_economy", "gunPrices=1")], "The economy of variant B is not one the game takes" },
        { "shares over 100", [("name", "prices"), ("baseline", "60"), ("variant1_name", "B"), ("variant1_share", "50"), ("variant1_economy", EconomyB())], "together take 110 %" },
        { "a ramp target over 100 in all", [("name", "prices"), ("baseline", "50"), ("variant1_name", "B"), ("variant1_share", "10"), ("variant1_up_to", "60"), ("variant1_economy", EconomyB())], "together take 110 %" },
        { "a ramp target below the share", [("name", "prices"), ("baseline", "50"), ("variant1_name", "B"), ("variant1_share", "10"), ("variant1_up_to", "5"), ("variant1_economy", EconomyB())], "may be ramped to" },
        { "no baseline", [("name", "prices"), ("baseline", "0"), ("variant1_name", "B"), ("variant1_share", "50"), ("variant1_economy", EconomyB())], "The baseline's share must be" },
        { "no variant", [("name", "prices"), ("baseline", "50")], "at least one variant" },
        { "a variant named baseline", [("name", "prices"), ("baseline", "50"), ("variant1_name", "baseline"), ("variant1_share", "10"), ("variant1_economy", EconomyB())], "not \"baseline\"" },
        { "a bell in the name", [("name", "prices\a"), ("baseline", "50"), ("variant1_name", "B"), ("variant1_share", "50"), ("variant1_economy", EconomyB())], "U+0007" },
        { "a newline in the name", [("name", "prices\nforged log line"), ("baseline", "50"), ("variant1_name", "B"), ("variant1_share", "50"), ("variant1_economy", EconomyB())], "U+000A" },
        { "a right-to-left override in the name", [("name", "prices\u202Egnp.exe"), ("baseline", "50"), ("variant1_name", "B"), ("variant1_share", "50"), ("variant1_economy", EconomyB())], "U+202E" },
        { "a right-to-left override in a variant's name", [("name", "prices"), ("baseline", "50"), ("variant1_name", "B\u202E"), ("variant1_share", "50"), ("variant1_economy", EconomyB())], "U+202E" },
        { "a 3 MB version limit", [("name", "prices"), ("only_version", new string('9', 3 << 20)), ("baseline", "50"), ("variant1_name", "B"), ("variant1_share", "50"), ("variant1_economy", EconomyB())], "could never match" },
        { "a language limit one longer than a post's value", [("name", "prices"), ("only_language", new string('E', 1025)), ("baseline", "50"), ("variant1_name", "B"), ("variant1_share", "50"), ("variant1_economy", EconomyB())], "could never match" },
        { "a language limit as long as a post's value", [("name", "prices"), ("only_language", new string('E', 1024)), ("baseline", "50"), ("variant1_name", "B"), ("variant1_share", "50"), ("variant1_economy", EconomyB())], null },
        { "a NUL in a platform limit", [("name", "prices"), ("only_platform", "Linux\0"), ("baseline", "50"), ("variant1_name", "B"), ("variant1_share", "50"), ("variant1_economy", EconomyB())], "U+0000" },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void The_form_takes_variants_whose_economy_the_game_itself_accepts(string why, (string, string)[] fields, string? error)
    {
        // The limit given here must stay equal to the length used in the language rows of Forms,
        // or those two rows no longer test the boundary.
        var (experiment, message) = ExperimentForm.Parse(Form(fields), DateTimeOffset.UnixEpoch, maxValueLength: 1024);

        if (error == null)
        {
            // Asserted before the experiment is touched, so an unexpected refusal fails with its
            // own message and not with a null reference on the next line.
            Assert.True(message == null, why + ": " + message);
            // Reads the prices back out of the parsed experiment, which shows that the posted
            // economy was carried through and not merely accepted.
            Assert.Equal(pricesB, JsonNode.Parse(experiment!.variants[0].economyJson)!["gunPrices"]!.AsArray().Select(n => (int)n!));
        }
        else
        {
            Assert.Contains(error, message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_players_group_is_the_same_at_every_start_and_the_groups_hold_their_shares()
    {
        // The shares add up to 50 + 30 + 10 = 90, which leaves 10 % of players outside the
        // experiment; the fourth range below checks that remainder.
        var e = new Experiment(7, "x", DateTimeOffset.UtcNow, null, 50, "", "", "", [new Variant("B", 30, "{}"), new Variant("C", 10, "{}")]);
        var groups = Enumerable.Range(0, 20_000).Select(i => e.GroupOf("player-" + i)).ToList();

        Assert.Equal(groups, Enumerable.Range(0, 20_000).Select(i => e.GroupOf("player-" + i)));
        double Share(int g) => groups.Count(x => x == g) / 20_000.0;
        // The ranges leave room for chance: with 20,000 players a 50 % share has a standard
        // deviation of about 0.35 percentage points, so 2 points is more than five of them. The 10
        // % groups vary by about 0.21 points and get a range of 1 point.
        Assert.InRange(Share(Experiment.Baseline), 0.48, 0.52);
        Assert.InRange(Share(1), 0.28, 0.32);
        Assert.InRange(Share(2), 0.09, 0.11);
        Assert.InRange(Share(Experiment.Outside), 0.09, 0.11);
        // Another experiment shuffles the players anew.
        var other = e with { id = 8 };
        // If the two groupings are independent, a player lands in the same group by chance with
        // 0.25 + 0.09 + 0.01 + 0.01 = 36 %, so about 640 of 1000 should differ. The bound of 300
        // is far below that, yet fails if the id hardly affects the grouping.
        Assert.True(Enumerable.Range(0, 1000).Count(i => other.GroupOf("player-" + i) != e.GroupOf("player-" + i)) > 300);
    }

    [Fact]
    public void A_ramp_brings_players_in_from_outside_and_moves_nobody_between_groups()
    {
        // B plays at 10 % but reserves 30 %, so the ranges take 50 + 30 + 10 = 90 %. At the start
        // 30 % of players are outside: the 10 % nobody claims and the 20 % B has reserved but not
        // yet filled.
        var start = new Experiment(7, "x", DateTimeOffset.UnixEpoch, null, 50, "", "", "", [new Variant("B", 10, "{}", reservedPercent: 30), new Variant("C", 10, "{}")]);
        // Only B's sharePercent changes. The id and the reserved range stay as they were, and the
        // test relies on both to keep everyone else in place.
        var ramped = start with { variants = [start.variants[0] with { sharePercent = 30 }, start.variants[1]] };
        var players = Enumerable.Range(0, 20_000).Select(i => "player-" + i).ToList();

        // Compares each player's group under both versions and keeps those that changed. B grows
        // from 10 to 30 %, so about 20 % of all players, some 4,000, should be listed.
        var moves = players.Select(p => (before: start.GroupOf(p), after: ramped.GroupOf(p))).Where(x => x.before != x.after).ToList();

        // Only players outside the experiment move, and only into B; C kept its players though it lies after B.
        Assert.All(moves, m => Assert.Equal((Experiment.Outside, 1), m));
        // Also guards the check above, which would pass on an empty list if the ramp moved nobody.
        Assert.InRange(moves.Count / 20_000.0, 0.18, 0.22);
        Assert.InRange(players.Count(p => ramped.GroupOf(p) == 2) / 20_000.0, 0.09, 0.11);
    }

    [SkippableTheory]
    [MemberData(nameof(TestEnvironment.Databases), MemberType = typeof(TestEnvironment))]
    public async Task A_share_is_raised_only_upwards_within_its_range_while_the_experiment_runs(Database database)
    {
        TestEnvironment.SkipUnlessAvailable(database);
        await using var collector = await TestCollector.StartAsync(database);
        // The id of 0 is only a filler; the store returns the real one, and later calls must use
        // that. B may grow from 10 up to its reserved 40 %.
        var id = (await collector.experiments.CreateExperimentAsync(new Experiment(0, "ramp", DateTimeOffset.UtcNow, null, 50, "", "", "", [new Variant("B", 10, EconomyB(), reservedPercent: 40)])))!.Value;

        var steps = new List<bool>();
        // Each step is judged against the share reached so far: 20 raises 10, 15 would lower 20,
        // 41 passes the reserved 40, and 40 is taken because the limit itself is allowed. A
        // refused step returns false and does not throw.
        foreach (var share in new[] { 20, 15, 41, 40 })
        {
            steps.Add(await collector.experiments.RampAsync(id, 0, share));
        }
        await collector.experiments.EndExperimentAsync(id, DateTimeOffset.UtcNow);
        steps.Add(await collector.experiments.RampAsync(id, 0, 40));

        Assert.Equal([true, false, false, true, false], steps);
        // Read back from the store, so it shows what was saved: the share reached 40 while the
        // reserved range stayed at 40.
        var v = (await collector.experiments.ExperimentsAsync()).Single().variants.Single();
        Assert.Equal((40, 40), (v.sharePercent, v.range));
    }

    [Fact]
    public void A_variant_ahead_of_the_baseline_shows_an_interval_above_zero_and_a_tie_one_around_it()
    {
        var e = new Experiment(1, "x", DateTimeOffset.UtcNow, null, 50, "", "", "", [new Variant("B", 50, "{}")]);
        var players = Enumerable.Range(0, 4000).Select(i => "p" + i).ToList();
        // Variant players buy 3 more guns on average; merges are the same in both groups.
        var activity = players.Select((p, i) => new PlayerActivity(p, (i % 5) + (e.GroupOf(p) == 1 ? 3 : 0), i % 4, 3, 0, 2, 1)).ToList();

        var c = ExperimentComparison.Of(e, activity);

        var b = c.groups[1];
        var purchases = Measure(b, "purchases");
        // The true difference is 3. Purchases of i % 5 spread by about 1.4, so with some 2,000
        // players per group the standard error is about 0.045 and the allowed 0.2 is more than
        // four times that.
        Assert.InRange(purchases.difference!.Value, 2.8, 3.2);
        Assert.True(purchases.low > 0);
        var merges = Measure(b, "merges");
        Assert.True(merges.low < 0 && merges.high > 0);
        // Baseline and B take 50 % each, so nobody is outside and the comparison must account for
        // all 4,000 players.
        Assert.Equal(4000, c.groups.Sum(g => g.players));
    }

    /// <summary>Players of one experiment (50 % baseline, 50 % B) with purchases and merges chosen per group.</summary>
    private static (Experiment e, List<PlayerActivity> activity) Population(int players, Func<int, bool, double> purchases, Func<int, bool, long> merges, string primary = "purchases")
    {
        // Players are named p0, p1 and so on under a fixed id and fixed shares, so the same player
        // falls in the same group in each call. The two functions receive the player's number and
        // whether the player is in B; fractions of a purchase are cut off by the cast to long.
        var e = new Experiment(1, "x", DateTimeOffset.UnixEpoch, null, 50, "", "", "", [new Variant("B", 50, "{}")], primary);
        var activity = Enumerable.Range(0, players).Select(i => "p" + i).Select((p, i) =>
        {
            var inB = e.GroupOf(p) == 1;
            return new PlayerActivity(p, (long)purchases(i, inB), merges(i, inB), 3, 0, 2, 1);
        }).ToList();
        return (e, activity);
    }

    /// <summary>
    /// The rows separate the two reasons for withholding a verdict. Identical purchases have no
    /// spread, so even 4,000 players are not enough, while 40 players have spread and a difference
    /// of 10 but are too few. The same difference among 400 players gives Ahead or Behind.
    /// </summary>
    public static TheoryData<string, int, Func<int, bool, double>, ExperimentComparison.Verdict> Verdicts() => new()
    {
        { "eight players who all bought the same", 8, (_, _) => 4, ExperimentComparison.Verdict.NotEnoughData },
        { "four thousand who all bought the same", 4000, (_, _) => 4, ExperimentComparison.Verdict.NotEnoughData },
        { "forty players, B far ahead", 40, (i, b) => (i % 2) + (b ? 10 : 0), ExperimentComparison.Verdict.NotEnoughData },
        { "four hundred players, B far ahead", 400, (i, b) => (i % 2) + (b ? 10 : 0), ExperimentComparison.Verdict.Ahead },
        { "four hundred players, B far behind", 400, (i, b) => (i % 2) + (b ? 0 : 10), ExperimentComparison.Verdict.Behind },
        { "four thousand players, no effect", 4000, (i, _) => i % 5, ExperimentComparison.Verdict.NoDifference },
    };

    [Theory]
    [MemberData(nameof(Verdicts))]
    public void Only_the_primary_measure_gets_a_verdict_and_only_with_enough_players_and_spread(string why, int players, Func<int, bool, double> purchases, ExperimentComparison.Verdict verdict)
    {
        // Merges differ by far more than purchases ever do, yet they are not what the experiment is judged by.
        var (e, activity) = Population(players, purchases, (i, b) => (i % 3) + (b ? 50 : 0));

        var c = ExperimentComparison.Of(e, activity);

        Assert.True(verdict == Measure(c.groups[1], "purchases").verdict, why);
        // B's merges lie about 50 above the baseline's, a gap that would surely earn a verdict if
        // merges were the primary measure, so None can only come from their not being it.
        Assert.Equal(ExperimentComparison.Verdict.None, Measure(c.groups[1], "merges").verdict);
        Assert.DoesNotContain("ahead", Admin.AdminPage.Cell(Measure(c.groups[1], "merges")), StringComparison.Ordinal);
    }

    [Fact]
    public void A_small_difference_among_many_players_is_shown_with_its_size_and_relative_change()
    {
        // Fifty thousand players, 8 sessions a day on average in both groups but 0.2 % more in B.
        var (e, _) = Population(0, (_, _) => 0, (_, _) => 0);
        // The last two values are sessions and days. Sessions run from 7,700 to 8,300 over 1,000
        // days, averaging 8 a day; B's 16 extra add 0.016 a day, or 0.2 %. The large day count
        // lets whole session numbers express so small a difference.
        var activity = Enumerable.Range(0, 50_000).Select(i => "p" + i)
            .Select((p, i) => new PlayerActivity(p, 0, 0, 0, 0, 8000 + (i % 7 * 100) - 300 + (e.GroupOf(p) == 1 ? 16 : 0), 1000)).ToList();

        var c = ExperimentComparison.Of(e with { primaryMeasure = "sessions_per_day" }, activity);

        var cell = Admin.AdminPage.Cell(Measure(c.groups[1], "sessions_per_day"));
        // The cell reads in this order: B's mean, the absolute difference, the relative change,
        // the 95 % interval and the verdict. The standard error is about 0.0018, so the interval
        // runs from roughly 0.0125 to 0.0195 and stays above zero.
        Assert.Matches(@"^8\.0\d+ \(\+0\.01\d+, \+0\.2\d* %, 95 %: 0\.0\d+ to 0\.0\d+\) ahead$", cell);
    }

    /// <summary>
    /// A group's rows stand in the same order as Measures, so the key's position there finds the
    /// row. An unknown key gives -1 and the indexing throws.
    /// </summary>
    private static ExperimentComparison.Row Measure(ExperimentComparison.Group g, string key) =>
        g.rows[Array.FindIndex(ExperimentComparison.Measures, m => m.key == key)];

    [SkippableTheory]
    [MemberData(nameof(TestEnvironment.Databases), MemberType = typeof(TestEnvironment))]
    public async Task A_player_counts_in_a_variant_from_their_first_opening_under_its_economy_and_a_map_change_is_no_session(Database database)
    {
        TestEnvironment.SkipUnlessAvailable(database);
        await using var collector = await TestCollector.StartAsync(database);
        var id = (await collector.experiments.CreateExperimentAsync(new Experiment(0, "exposure", DateTimeOffset.UtcNow.AddMinutes(-1), null, 50, "", "", "", [new Variant("B", 50, EconomyB())])))!.Value;
        // Read back to get the stored id, since the group of each name tried below depends on it.
        var e = (await collector.experiments.ExperimentsAsync()).Single(x => x.id == id);
        var b = ExperimentComparison.EconomyIdentifier(e.variants[0].economyJson);
        // Tries up to 1000 numbered names until one hashes into the wanted group, and throws if
        // none does. A prefix of its own keeps each role a different player.
        string Player(string prefix, int group) => Enumerable.Range(0, 1000).Select(i => prefix + i).First(p => e.GroupOf(p) == group);
        var exposed = Player("exposed-", 1);
        var notYet = Player("not-yet-", 1);
        var older = Player("older-game-", 1);
        var baseline = Player("baseline-", 0);
        using var http = new HttpClient();
        // Posts a report in the form the collector takes: names[] and values[] are parallel lists
        // matched by position, so a name and its value must be added together and in order.
        // Player, version and both markers go with each post, and anything but OK fails at once.
        async Task Send(string player, string table, params (string, string)[] pairs)
        {
            using var body = new FormUrlEncodedContent(
            [
                new("tb", table),
                .. pairs.SelectMany(p => new KeyValuePair<string, string>[] { new("names[]", p.Item1), new("values[]", p.Item2) }),
                new("names[]", "vl_user_local_id"), new("values[]", player),
                new("names[]", "vl_versiyon"), new("values[]", "1"),
                new("zu[]", TestCollector.Marker1), new("zu[]", TestCollector.Marker2),
            ]);
            using var reply = await http.PostAsync(collector.addUrl, body);
            Assert.Equal(System.Net.HttpStatusCode.OK, reply.StatusCode);
        }
        async Task Buys(string player, int n)
        {
            for (var i = 0; i < n; i++)
            {
                await Send(player, GameTables.GamePlaying, ("extra_type", "31"), ("extra_value", "2"), ("extra_value2", "50"));
            }
        }

        // B's player first plays the defaults (three purchases), then B's economy from their next start (five).
        await Send(exposed, GameTables.AppOpening, ("vl_economy", "default"), ("vl_process_start", "1"));
        await Buys(exposed, 3);
        await Send(exposed, GameTables.AppOpening, ("vl_economy", b), ("vl_process_start", "1"));
        await Buys(exposed, 5);
        // Assigned to B, never seen under it: not in the comparison yet.
        await Send(notYet, GameTables.AppOpening, ("vl_economy", "default"), ("vl_process_start", "1"));
        await Buys(notYet, 9);
        // A game that names no economy counts from its first post, as before.
        await Send(older, GameTables.AppOpening);
        await Buys(older, 2);
        // A baseline player's process starts once and changes map twice: one session, not three.
        await Send(baseline, GameTables.AppOpening, ("vl_economy", "default"), ("vl_process_start", "1"));
        await Buys(baseline, 4);
        await Send(baseline, GameTables.GamePlaying, ("extra_type", "151"), ("extra_value", "600"), ("extra_value2", "1000001"));
        await Send(baseline, GameTables.AppOpening, ("vl_economy", "default"), ("vl_process_start", "0"));
        await Send(baseline, GameTables.AppOpening, ("vl_economy", "default"), ("vl_process_start", "0"));
        await Send(baseline, GameTables.AdsShowing, ("level_no", "1"));

        // The end is set a minute ahead, as the start was set a minute back, so the posts just
        // sent fall inside the period.
        var c = ExperimentComparison.Of(e, await collector.experiments.ExperimentActivityAsync(e, DateTimeOffset.UtcNow.AddMinutes(1)));

        Assert.Equal((1, 2), (c.groups[0].players, c.groups[1].players));
        // The exposed player counts 5 and the older game's player 2, so the mean is (5 + 2) / 2 =
        // 3.5. Counting the three purchases made under the defaults would give (8 + 2) / 2 = 5.
        Assert.Equal(3.5, Measure(c.groups[1], "purchases").mean);
        var home = c.groups[0];
        Assert.Equal((4.0, 1.0, 1.0, 600.0, 1.0), (Measure(home, "purchases").mean, Measure(home, "sessions_per_day").mean, Measure(home, "next_maps").mean, Measure(home, "next_map_seconds").mean, Measure(home, "ads").mean));
    }

    /// <summary>
    /// Each row gives a chi-square value, its degrees of freedom and the upper tail probability.
    /// Zero means a perfect fit and so p = 1; the last row reaches far into the tail.
    /// </summary>
    public static TheoryData<double, int, double> ChiSquares() => new()
    {
        { 0, 1, 1 },
        { 3.841, 1, 0.05 },
        { 5.991, 2, 0.05 },
        { 6.635, 1, 0.01 },
        { 40, 1, 2.54e-10 },
    };

    [Theory]
    [MemberData(nameof(ChiSquares))]
    public void The_sample_ratio_check_has_the_textbook_tail(double chi, int degrees, double p) =>
        Assert.Equal(p, ExperimentComparison.ChiSquareP(chi, degrees), p * 0.01);

    [Fact]
    public void A_split_far_from_its_shares_is_flagged_and_one_near_them_is_not()
    {
        // With 5,000 expected in each group, 30 players off gives chi-square 2 × 900 / 5,000 =
        // 0.36, well within chance; 400 off in the next line gives 2 × 160,000 / 5,000 = 64, far
        // beyond it.
        Assert.False(ExperimentComparison.SampleRatioPValue([5_030, 4_970], [50, 50]) < ExperimentComparison.SampleRatioAlarm);
        Assert.True(ExperimentComparison.SampleRatioPValue([5_400, 4_600], [50, 50]) < ExperimentComparison.SampleRatioAlarm);
        // Shares that do not add up to 100 (players outside the experiment) count only among the groups.
        Assert.False(ExperimentComparison.SampleRatioPValue([3_000, 1_020, 980], [30, 10, 10]) < ExperimentComparison.SampleRatioAlarm);
    }

    [SkippableTheory]
    [MemberData(nameof(TestEnvironment.Databases), MemberType = typeof(TestEnvironment))]
    public async Task A_game_in_variant_B_gets_Bs_economy_at_one_start_and_its_purchases_show_Bs_prices_at_the_next(Database database)
    {
        TestEnvironment.SkipUnlessAvailable(database);
        await using var collector = await TestCollector.StartAsync(database);
        // All four game starts below share this store, because the economy kept by one start is
        // what the next one plays. The random name keeps parallel runs apart.
        var gameStore = Path.Combine(Path.GetTempPath(), "collector-experiment-game-" + Guid.NewGuid().ToString("N") + ".db");
        try
        {
            // The headless game's seeded identifier is known before it starts; the test picks the experiment that puts it in B.
            var (player, _) = Identity(gameStore);
            var mine = new Experiment(0, "gun prices for " + player, DateTimeOffset.UtcNow.AddMinutes(-1), null, 50, "", "", "", [new Variant("B", 50, EconomyB())]);
            // Each new experiment puts the player in B by an even draw: 64 misses in a row (a chance of 2^-64) mean the
            // grouping is broken, and the test says so instead of trying for ever.
            long chosen = -1;
            for (var attempt = 0; attempt < 64 && chosen < 0; attempt++)
            {
                var id = (await collector.experiments.CreateExperimentAsync(mine with { name = mine.name + " #" + Guid.NewGuid().ToString("N")[..6] }))!.Value;
                // The group is known only once the store has given the experiment its id, hence
                // create first and ask after. Misses are ended, which leaves the chosen experiment
                // as the only one of these still running.
                if ((await collector.experiments.ExperimentsAsync()).Single(x => x.id == id).GroupOf(player) == 1)
                {
                    chosen = id;
                }
                else
                {
                    await collector.experiments.EndExperimentAsync(id, DateTimeOffset.UtcNow);
                }
            }
            Assert.True(chosen >= 0, "none of 64 experiments put the player in variant B");

            // Started returns only after the opening reply was handled, so the economy has been
            // kept by then. Disposing the game before the next start releases the store for it.
            using (var first = new GameRun(collector.baseUrl, storePath: gameStore).Started())
            {
                Assert.Equal(player, first.mc.zuPrefs.gameJson.userLocalID);
                Assert.True(first.Logged("remote economy kept: it plays from the next start"));
                // This start still plays the defaults.
                Assert.Equal(Economy.Defaults.gunPrices, first.mc.economy.gunPrices);
            }
            using (var next = new GameRun(collector.baseUrl, storePath: gameStore).Started())
            {
                Assert.Equal(pricesB, next.mc.economy.gunPrices);
                var level = next.mc.levelControl.currentLevel!;
                level.moneyTotal = 1_000_000;
                // The first gun is free in both economies; the second one's price differs.
                level.createGun(-1, false);
                // Read before the second purchase, while it is still the price about to be paid;
                // the test then looks for this number in the stored report.
                var price = level.newGunLevelMoney();
                level.createGun(-1, false);
                var paid = $"\"extra_value2\":\"{price}\"";
                // The report travels on another thread, so frames are run until a row with both
                // the purchase type and this price turns up. Matching the type alone would also
                // find the free first gun.
                var purchase = await next.PumpUntilAsync(async () => (await collector.store.LatestAsync(GameTables.GamePlaying, 50))
                    .FirstOrDefault(r => r.pairsJson.Contains("\"extra_type\":\"31\"", StringComparison.Ordinal) && r.pairsJson.Contains(paid, StringComparison.Ordinal)));
                using var pairs = JsonDocument.Parse(purchase.pairsJson);
                Assert.Equal(price.ToString(System.Globalization.CultureInfo.InvariantCulture), pairs.RootElement.GetProperty("extra_value2").GetString());
                Assert.Contains(price, pricesB);
                Assert.DoesNotContain(price, Economy.Defaults.gunPrices);
            }

            // Ended: the next reply carries no economy, and the start after it plays the defaults again.
            await collector.experiments.EndExperimentAsync(chosen, DateTimeOffset.UtcNow);
            // The experiment was ended directly through the store, so the assignment is told to
            // drop what it holds before the next game asks for its economy.
            Microsoft.Extensions.DependencyInjection.ServiceProviderServiceExtensions.GetRequiredService<ExperimentAssignment>(collector.services).Invalidate();
            using (var after = new GameRun(collector.baseUrl, storePath: gameStore).Started())
            {
                Assert.True(after.Logged("remote economy ended: the defaults play from the next start"));
            }
            using var back = new GameRun(collector.baseUrl, storePath: gameStore).Started();
            Assert.Equal(Economy.Defaults.gunPrices, back.mc.economy.gunPrices);
        }
        finally
        {
            // The pattern also catches files whose names merely begin with the store's. It runs
            // after the last game is disposed, since that game's using scope ends with the try
            // block.
            foreach (var f in Directory.GetFiles(Path.GetDirectoryName(gameStore)!, Path.GetFileName(gameStore) + "*"))
            {
                File.Delete(f);
            }
        }
    }

    /// <summary>The identifier a fresh game with this store gets, found by starting it offline once and throwing its store away.</summary>
    private static (string player, int version) Identity(string storePath)
    {
        // A path of its own keeps the real store untouched, so the first real start is still a
        // fresh game. The identifier matches because GameRun gives the host the same seed each
        // time.
        var probe = storePath + ".probe";
        try
        {
            using var run = new GameRun("", storePath: probe);
            // The identifier is read only once the start-up has run. Started would not do here, as
            // it also waits for the opening report's outcome.
            run.PumpUntil(() => run.mc.startupCount > 0);
            return (run.mc.zuPrefs.gameJson.userLocalID, run.mc.version);
        }
        finally
        {
            foreach (var f in Directory.GetFiles(Path.GetDirectoryName(probe)!, Path.GetFileName(probe) + "*"))
            {
                File.Delete(f);
            }
        }
    }
}
