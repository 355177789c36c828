using TumbleOrbs.Sim;

namespace TumbleOrbs.Tests.Sim;

/// <summary>Players as people: personas as data, the wall of a run, and targets judged seed by seed.</summary>
[Collection(WholeSessions.name)]
public sealed class PersonaTests
{
    private static SimSample Row(double time, double earned, int balls = 0) => new(time, earned, 0, new int[10], balls, 0, 0, 0, 0, earned);

    private static List<SimSample> Rows(params (double time, double earned)[] points) => points.Select(p => Row(p.time, p.earned)).ToList();

    public static TheoryData<(double, double)[], double?, double, double, bool> WallCases => new()
    {
        // Steady 10 % every 10 s: every stretch takes 10 s.
        { [(0, 100), (10, 110), (20, 121), (30, 133.1), (40, 146.41)], null, 0, 10, false },
        // A flat stretch from 20 s to 80 s: the wall starts where the growth stopped.
        { [(0, 100), (10, 110), (20, 121), (80, 125), (90, 140), (100, 160)], null, 20, 70, false },
        // Flat to the end: the wall is still open and counts the time so far.
        { [(0, 100), (10, 130), (20, 131), (50, 132)], null, 10, 40, true },
        // After the goal nothing counts: the flat end past 30 s is not a wall.
        { [(0, 100), (10, 115), (20, 130), (30, 150), (200, 151)], 30.0, 0, 10, false },
        // Before any money came in there is nothing to grow from.
        { [(0, 0), (50, 0), (60, 100), (70, 120)], null, 60, 10, false },
    };

    [Theory]
    [MemberData(nameof(WallCases))]
    public void The_wall_is_the_longest_time_worth_takes_to_grow_by_the_share(
        (double, double)[] points, double? goal, double start, double seconds, bool open)
    {
        var wall = Walls.Of(Rows(points), 0.10, goal);
        Assert.Equal((start, seconds, open), (wall.start, wall.seconds, wall.open));
    }

    private static CompareReport.Run Run(int seed, double? goalSeconds, int peakBalls, double wallAt)
    {
        // Worth grows 10 % a minute, with one flat stretch of wallAt minutes.
        var rows = new List<SimSample>();
        var worth = 100.0;
        for (var t = 0; t <= 6000; t += 60)
        {
            rows.Add(Row(t, worth, t < 600 ? peakBalls : 1));
            worth *= t >= 600 && t < 600 + wallAt * 60 ? 1.0 : 1.1;
        }
        var summary = new SimSummary("casual", seed, 6000, goalSeconds, 1000, 0, 0, 0, 0, 0, 0, 0, 1, 1, 0, peakBallsBeforeGoal: peakBalls);
        return new CompareReport.Run("e", "casual", seed, summary, rows);
    }

    [Fact]
    public void Targets_are_judged_per_seed_and_the_economy_meets_them_when_enough_seeds_pass()
    {
        var targets = Targets.Parse(["goal=45-75", "wall=0-5", "balls=0-600"], 0.75)!;
        var runs = new List<CompareReport.Run>
        {
            Run(1, 50 * 60, 300, 0),
            Run(2, 60 * 60, 300, 2),
            Run(3, 70 * 60, 300, 0),
            Run(4, 40 * 60, 300, 0),     // too early
            Run(5, 55 * 60, 900, 8),     // too many balls and a long wall
            Run(6, null, 100, 0),        // never
        };
        var v = targets.Judge(runs, 6, 0.10);
        Assert.Equal((3, 6, false), (v.passed, v.seeds, v.meets));
        Assert.Equal([4, 5, 6], v.failing.Select(f => f.seed));
        Assert.Equal(["wall", "balls"], v.failing[1].missed.Select(c => c.name));
        Assert.Equal(["goal"], v.failing[2].missed.Select(c => c.name));

        // Three of four is the default share; a run that never finished counts against it.
        Assert.True(targets.Judge(runs.Take(4).Where(r => r.seed != 4).Append(Run(7, 50 * 60, 1, 0)).ToList(), 4, 0.10).meets);
        Assert.False(targets.Judge(runs.Take(3).ToList(), 5, 0.10).meets);
        // One constraint as before: the old form keeps its meaning, now seed by seed.
        Assert.True(Targets.Parse(["goal=45-75"], 0.5)!.Judge(runs, 6, 0.10).meets);
    }

    [Theory]
    [InlineData("""{"casual": {"lookEvery": [30, 20]}}""", "casual.lookEvery: the high end 20 is below the low end 30")]
    [InlineData("""{"casual": {"merge": "later"}}""", "casual.merge: one of atOnce, whenFull, not \"later\"")]
    [InlineData("""{"casual": {"looksEvery": [1, 2]}}""", "casual.looksEvery: no such field")]
    [InlineData("""{"casual": {"sellChance": 2}}""", "casual.sellChance: must be from 0 to 1, not 2")]
    [InlineData("""{"greedy": {}}""", "'greedy' is the name of a built-in strategy")]
    [InlineData("""[1]""", "an object of personas by name")]
    [InlineData("""{"mine": {}, "mine": {"merge": "atOnce"}}""", "duplicate key \"mine\"")]
    [InlineData("""{"mine": {"sellChance": 0.5, /* hand-edited */ "sellChance": 0.6,},}""", "duplicate key \"mine.sellChance\"")]
    public void A_persona_file_it_cannot_use_is_one_line_naming_the_persona_and_field(string json, string expected)
    {
        var ex = Assert.Throws<ArgumentException>(() => Persona.Parse(json, "p.json"));
        Assert.StartsWith("persona file p.json: ", ex.Message);
        Assert.Contains(expected, ex.Message);
        Assert.DoesNotContain('\n', ex.Message);
    }

    [Fact]
    public void The_shipped_personas_are_documented_and_read_back_from_what_a_run_folder_keeps()
    {
        var known = Persona.Known();
        Assert.Equal(["casual", "engaged", "idle"], known.Keys.Order());
        foreach (var p in known.Values)
        {
            Assert.True(p.about.Length > 80, p.name);
            Assert.Equal(p, Persona.Parse(p.ToJson(), "run")[p.name]);
        }
        Assert.Equal((20, 30), known["casual"].lookEvery);
    }

    [Fact]
    public void The_casual_persona_acts_in_bursts_half_a_minute_apart_and_comes_back_after_closing_with_what_the_game_stored()
    {
        var casual = Persona.Known()["casual"] with { sessionMinutes = (4, 4), awayMinutes = (90, 90) };
        var file = Path.Combine(Path.GetTempPath(), $"tumbleorbs-personas-{Environment.ProcessId}.json");
        File.WriteAllText(file, casual.ToJson());
        Environment.SetEnvironmentVariable(Persona.fileVariable, file);
        try
        {
            var r = SimRun.Run(new SimSettings { strategy = "casual", seed = 3, seconds = 600, plots = false });
            var times = r.counters.gestureTimes;
            Assert.True(times.Count >= 6, $"{times.Count} gestures");
            // Gaps inside a look are a second or so; between looks at least the 20 s the persona waits.
            var gaps = times.Zip(times.Skip(1), (a, b) => b - a).ToList();
            Assert.All(gaps, g => Assert.True(g >= 0.6, $"gap {g}"));
            Assert.Contains(gaps, g => g >= 20);

            // Closed twice (at 4 and 8 minutes of play), 90 minutes each time; the game opened on what it had stored.
            Assert.Equal([240.0, 480.0], r.counters.closes.Select(c => Math.Round(c.at / 60) * 60));
            Assert.All(r.counters.closes, c => Assert.Equal(5400, c.away));
            var atClose = r.samples.Last(s => s.time < r.counters.closes[0].at);
            var afterOpen = r.samples.First(s => s.time > r.counters.closes[0].at + 1);
            Assert.True(afterOpen.money <= atClose.money, $"{afterOpen.money} after opening, {atClose.money} before closing");
            Assert.True(afterOpen.gunsByLevel.Sum() >= 1);
            Assert.True(r.samples.Zip(r.samples.Skip(1)).All(p => p.Second.time >= p.First.time));
        }
        finally
        {
            Environment.SetEnvironmentVariable(Persona.fileVariable, null);
            File.Delete(file);
        }
    }

    [Fact]
    public void Bursts_of_input_are_gestures_less_than_three_seconds_apart()
    {
        var f = PlayFigures.Of("x", 120, [0, 1, 2, 30, 31, 60], [10, 70], 3, [4, 6, 20], [220, 440, 880], null, 3, 100);
        Assert.Equal(3.0, f.actionsPerMinute);
        Assert.Equal(2.0, f.gesturesPerBurst);
        Assert.Equal(28.5, f.burstGapSeconds);
        Assert.Equal(1.0, f.mergesPerMinute);
        Assert.Equal(6.0, f.affordToBoughtSeconds);
        Assert.Equal(440.0, f.medianPurchasePrice);
        Assert.Null(f.salesPerMinute);
    }

    [Fact]
    public void A_recording_is_summarised_by_the_same_figures_the_run_that_made_it_reports()
    {
        var dir = Directory.CreateTempSubdirectory("tumbleorbs-figures-").FullName;
        try
        {
            var path = Path.Combine(dir, "casual.replay");
            var r = SimRun.Run(new SimSettings { strategy = "casual", seed = 5, seconds = 240, plots = false, recordPath = path });
            var recorded = PlayFigures.FromRecording(path);
            var run = PlayFigures.Of("run", 240, r.counters.gestureTimes, r.counters.mergeTimes, r.counters.purchases, r.counters.affordWaits, null, null, 0, 0);
            Assert.True(r.counters.purchases >= 3, $"{r.counters.purchases} bought");
            // Purchases and merges come from the game's own counters, gestures from the presses in the file.
            Assert.Equal(run.purchasesPerMinute, recorded.purchasesPerMinute, 2);
            Assert.Equal(run.mergesPerMinute, recorded.mergesPerMinute, 2);
            Assert.Equal(r.counters.gestureTimes.Count, Math.Round(recorded.actionsPerMinute!.Value * recorded.minutes));
            Assert.NotNull(recorded.affordToBoughtSeconds);
            Assert.Equal(r.samples[^1].money, recorded.money);

            Assert.Equal(100, recorded.medianPurchasePrice);

            // An export of the same kind of posts, one row per player, from the game time each report carries.
            var export = Path.Combine(dir, "export.jsonl");
            File.WriteAllLines(export,
            [
                """{"id":1,"received_at":"x","client_address":"a","pairs":{"vl_user_local_id":"p1","extra_type":"31","extra_value":"0","extra_value2":"220","extra_info":"Gun Satın Alındı, GameTime: 30"}}""",
                """{"id":2,"received_at":"x","client_address":"a","pairs":{"vl_user_local_id":"p1","extra_type":"41","extra_value":"0","extra_value2":"101","extra_info":"Gun Merge Yapıldı, GameTime: 60"}}""",
                """{"id":3,"received_at":"x","client_address":"a","pairs":{"vl_user_local_id":"p1","extra_type":"21","extra_value":"900","extra_value2":"50","extra_info":"Para Geldi Otomatik, GameTime: 120"}}""",
                """{"id":4,"received_at":"x","client_address":"a","pairs":{"vl_user_local_id":"p2","extra_type":"31","extra_value":"0","extra_value2":"0","extra_info":"Gun Satın Alındı, GameTime: 6"}}""",
            ]);
            var players = PlayFigures.FromExport(export);
            Assert.Equal(["export player p1", "export player p2"], players.Select(p => p.source));
            Assert.Equal((2.0, 0.5, 0.5, 220.0, 2, 900.0), (players[0].minutes, players[0].mergesPerMinute, players[0].purchasesPerMinute, players[0].medianPurchasePrice!.Value, players[0].topGun, players[0].money));
            Assert.Null(players[0].actionsPerMinute);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
