/*
 * Checks the economy tools from the outside in: values given as name=value on the command line,
 * the expressions, grids and samples built from them, the goal strategy against the greedy one,
 * and the written compare report. Most tests need only command-line results or SimEconomy's return
 * values. The last two play whole simulated sessions, so the class joins a collection that does
 * not run in parallel with others. xUnit makes a new instance for each test case, which gives each
 * its own temporary directory until Dispose deletes it.
 */
using TumbleOrbs.Balance;
using TumbleOrbs.Sim;

namespace TumbleOrbs.Tests.Sim;

/// <summary>The designer's workbench: economies from the command line, the goal-seeking bot and the compare report.</summary>
[Collection(WholeSessions.name)]
public sealed class WorkbenchTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("tumbleorbs-workbench-").FullName;

    /// <summary>
    /// The delete is recursive because the compare test leaves run directories, tables and plots
    /// inside.
    /// </summary>
    public void Dispose() => Directory.Delete(dir, true);

    private static (int code, string error, string output) Sim(params string[] args) => SimCommandLine.Run(args);

    /// <summary>
    /// Each case pairs arguments with the start of the one error line they must give. The span
    /// 75-45 is refused because its low end lies above its high end, and the three lists because a
    /// grid has only two axes.
    /// </summary>
    [Theory]
    [InlineData(new[] { "run", "--set", "goal=5" }, "--set goal: no such field")]
    [InlineData(new[] { "run", "--set", "gunPriceStep=fast" }, "--set gunPriceStep: 'fast' is not a value")]
    [InlineData(new[] { "run", "--set", "gunPriceStep" }, "--set takes name=value, not 'gunPriceStep'")]
    [InlineData(new[] { "run", "--set", "gunPriceStep=1.05,1.1" }, "--set gunPriceStep: one value here, not a list")]
    [InlineData(new[] { "run", "--economy", "/nonexistent/economy.json" }, "economy file /nonexistent/economy.json: cannot be read")]
    [InlineData(new[] { "sweep", "--target", "goal=75-45" }, "--target takes a span such as goal=45-75")]
    [InlineData(new[] { "sweep", "--set", "gunPriceStep=1.05,1.1", "--set", "nextMapGoal=1,2", "--set", "pipeInterval=1,2" }, "--set: lists for at most two names")]
    [InlineData(new[] { "compare" }, "Option '--economy' is required")]
    public void A_bad_economy_on_the_command_line_is_one_line_and_exit_1(string[] args, string expected)
    {
        var (code, error, _) = Sim(args);
        Assert.Equal(1, code);
        // TrimEnd drops the closing line break first; without it the split would yield an empty
        // second line and Single would fail.
        var line = Assert.Single(error.TrimEnd().Split('\n'));
        Assert.StartsWith("TumbleOrbs.Sim: " + expected, line);
    }

    [Fact]
    public void Every_command_has_its_help_and_an_unknown_one_names_them_all()
    {
        // The same seven names stand in the message checked at the end of this test, so a new
        // command belongs in both places.
        foreach (var command in new[] { "run", "sweep", "compare", "solve", "task", "report", "longplay" })
        {
            var (code, _, output) = Sim(command, "--help");
            Assert.Equal(0, code);
            Assert.Contains("Usage:", output);
            // The pattern lets a <DIR> argument stand between the command and its options, for
            // commands that take one.
            Assert.Matches($" {command} (<DIR> )?\\[options\\]", output);
        }
        var (unknown, error, _) = Sim("fly");
        Assert.Equal(1, unknown);
        Assert.Contains("run, sweep, compare, solve, task, report, longplay", error);
    }

    [Fact]
    public void Set_lists_make_one_economy_per_value_or_a_grid_over_two_names()
    {
        // A comma inside brackets belongs to the value, so this text holds two values, the array
        // [1,2] and the number 3, and not three.
        var (name, values) = SimEconomy.Split("fireIntervals=[1,2],3");
        Assert.Equal("fireIntervals", name);
        Assert.Equal(["[1,2]", "3"], values);
        // Only the name with several values makes variants and appears in their labels; the single
        // nextMapGoal value is applied to all three.
        var one = SimEconomy.Variants(Economy.Defaults, ["gunPriceStep=1.05,1.07,1.1", "nextMapGoal=250000"]);
        Assert.Equal(["gunPriceStep=1.05", "gunPriceStep=1.07", "gunPriceStep=1.1"], one.Select(v => v.label));
        Assert.All(one, v => Assert.Equal(250000, v.economy.nextMapGoal));
        Assert.Equal(1.07f, one[1].economy.gunPriceStep);

        // In a grid the first name varies slowest, so index 3 is the last value of both names.
        // Label then joins its two parts with an underscore in place of the space.
        var grid = SimEconomy.Variants(Economy.Defaults, ["gunPriceStep=1.05,1.1", "moneyFactors.normal=1,2"]);
        Assert.Equal(["gunPriceStep=1.05 moneyFactors.normal=1", "gunPriceStep=1.05 moneyFactors.normal=2", "gunPriceStep=1.1 moneyFactors.normal=1", "gunPriceStep=1.1 moneyFactors.normal=2"], grid.Select(v => v.label));
        Assert.Equal("gunPriceStep=1.1_moneyFactors.normal=2", SimEconomy.Label(grid[3].label));
    }

    /// <summary>
    /// The expression works on the default value: *0.25 turns a goal of 1000000 into 250000. In
    /// geom(1.5,0.6,0.02) each element is 0.6 times the one before, and the third number is a
    /// floor: after 0.0251942 the next would be about 0.0151, so 0.02 is stored. The result keeps
    /// the length of the field's array.
    /// </summary>
    [Theory]
    [InlineData("gunPrices", "scale(2)", "[0,100,200,400,600,1000,1600]")]
    [InlineData("nextMapGoal", "*0.25", "250000")]
    [InlineData("fireIntervals", "geom(1.5,0.6,0.02)", "[1.5,0.9,0.54,0.324,0.1944,0.11664,0.069984,0.0419904,0.0251942,0.02]")]
    [InlineData("fireIntervals[3]", "*2", "2")]
    [InlineData("slotPrices", "geom(0,3)", "[0,0,0,0,0,0,0,0]")]
    [InlineData("gunPriceStep", "1.2", "1.2")]
    public void A_set_value_may_be_an_expression_over_the_value_it_replaces(string name, string expression, string json)
    {
        Assert.Equal(json, SimEconomy.Evaluate(Economy.Defaults, name, expression));
        // Split keeps an expression's commas inside its parentheses.
        Assert.Equal([expression, "3"], SimEconomy.Split($"{name}={expression},3").values);
    }

    [Fact]
    public void A_latin_hypercube_uses_every_stratum_of_every_range_once_and_repeats_for_its_seed()
    {
        // Four draws split each range into four equal strata, and each stratum must be hit once. A
        // plain value such as pipeInterval=0.5 is set in all draws, and three dots ask for a
        // logarithmic range.
        var drawn = SimEconomy.Sample(Economy.Defaults, ["nextMapGoal=100000..500000", "gunPriceStep=1.05..1.25", "pipeInterval=0.5", "splitPush=1...100"], "lhs", 4);
        Assert.Equal(["v01", "v02", "v03", "v04"], drawn.Select(d => d.label));
        Assert.All(drawn, d => Assert.Equal(0.5f, d.economy.pipeInterval));
        // The strata are 100000 wide, since (500000 - 100000) / 4 = 100000, so the cast gives the
        // stratum's index. The indices are sorted because the order in which draws visit the
        // strata is not part of the promise.
        Assert.Equal([0, 1, 2, 3], drawn.Select(d => (int)((d.economy.nextMapGoal - 100000) / 100000.0)).Order());
        Assert.Equal([0, 1, 2, 3], drawn.Select(d => (int)((d.economy.gunPriceStep - 1.05) / 0.05)).Order());
        // On a log scale each quarter is a factor of 100^(1/4) wide.
        Assert.Equal([0, 1, 2, 3], drawn.Select(d => (int)(Math.Log10(d.economy.splitPush) / 0.5)).Order());
        // The same call is made again and the whole economies compared as JSON, so a difference in
        // any written field would show.
        Assert.Equal(drawn.Select(d => d.economy.ToCompactJson()), SimEconomy.Sample(Economy.Defaults, ["nextMapGoal=100000..500000", "gunPriceStep=1.05..1.25", "pipeInterval=0.5", "splitPush=1...100"], "lhs", 4).Select(d => d.economy.ToCompactJson()));
        // A range with a decimal point is drawn as decimals even where the field's value is whole today.
        Assert.All(SimEconomy.Sample(Economy.Defaults, ["offlineShare=0..0.3"], "lhs", 3), d => Assert.InRange(d.economy.offlineShare, 1e-6, 0.3));
        var ex = Assert.Throws<ArgumentException>(() => SimEconomy.Sample(Economy.Defaults, ["nextMapGoal=1,2"], "lhs", 3));
        Assert.Contains("give a range LO..HI", ex.Message);
    }

    [Fact]
    public void The_goal_seeker_buys_like_greedy_until_its_income_would_reach_the_goal_then_only_saves()
    {
        // A goal of 2000 is low enough to be reached within 720 s. The throw stops the test at
        // once if the field can no longer be set, before any session is played on a wrong economy.
        var near = Economy.Defaults.TryWith("nextMapGoal", "2000", out var e, out _) ? e! : throw new InvalidOperationException();
        var goal = SimRun.Run(new SimSettings { strategy = "goal", seed = 2, seconds = 720, economy = near, plots = false });
        var greedy = SimRun.Run(new SimSettings { strategy = "greedy", seed = 2, seconds = 720, economy = near, plots = false });

        // Both play alike until the income is measured over its first two minutes.
        Assert.Equal(greedy.samples.Single(s => s.time is > 60 and <= 61).purchases, goal.samples.Single(s => s.time is > 60 and <= 61).purchases);
        Assert.NotNull(goal.nextMapReached);
        // The purchases at the first sample after the goal must equal those of the last sample, so
        // nothing was bought in between. Greedy has no such stop and must end with more.
        var atGoal = goal.samples.First(s => s.time >= goal.nextMapReached!.Value).purchases;
        Assert.Equal(atGoal, goal.samples[^1].purchases);
        Assert.True(greedy.samples[^1].purchases > goal.samples[^1].purchases, $"greedy {greedy.samples[^1].purchases}, goal {goal.samples[^1].purchases}");
    }

    [Fact]
    public void The_compare_report_names_what_differs_marks_the_target_and_lays_out_milestones_spending_and_merges()
    {
        var slow = Economy.Defaults.TryWith("gunPriceStep", "1.05", out var e, out _) ? e! : throw new InvalidOperationException();
        var near = Economy.Defaults.TryWith("nextMapGoal", "2000", out var n, out _) ? n! : throw new InvalidOperationException();
        var variants = new List<(string, Economy)> { ("defaults", Economy.Defaults), ("slow", slow), ("near", near) };
        // One strategy and two seeds of 720 s; with three economies that makes the six runs the
        // report must count.
        var b = new SimBatch.Settings(["goal"], [1, 2], 720, 1f / 60f, dir, 1, 10);
        foreach (var (label, economy) in variants)
        {
            foreach (var seed in b.seeds)
            {
                // RunDir gives the directory in which the report later looks for the same label,
                // strategy and seed, so the runs must be written there before Write is called.
                SimRun.Run(new SimSettings { strategy = "goal", seed = seed, seconds = b.seconds, economy = economy, outDir = SimBatch.RunDir(b, label, "goal", seed), plots = false });
            }
        }
        // The span 0-12 is in minutes and covers the whole 720 s run, so a seed misses it only by
        // not reaching the goal at all.
        var judging = new SimPlan.Judging(["goal=0-12"], Targets.defaultMinShare, Walls.defaultShare);
        var (plan, _) = SimPlan.Write(b, "compare", variants, variants.Select(_ => new SimPlan.Source(null, "")).ToList(), judging, ["compare"]);
        var html = CompareReport.Write(b, variants, Economy.Defaults, judging.Targets(), plan);
        Assert.True(File.Exists(html));
        var md = File.ReadAllText(Path.Combine(dir, "report.md"));

        Assert.Contains("seeds 1, 2; 12 game minutes per run; 6 runs finished of 6", md);
        Assert.Contains("**slow**: gunPriceStep = 1.05 (default 1.1). **The gun price freezes at $1,000**", md);
        Assert.Contains("**near**: nextMapGoal = 2000 (default 1000000).", md);
        // Several tables have rows that begin with these labels, so the checks below look for one
        // row with the right ending instead of a fixed position.
        var milestones = md.Split('\n').Where(l => l.StartsWith("| near |", StringComparison.Ordinal) || l.StartsWith("| defaults |", StringComparison.Ordinal)).ToList();
        Assert.Contains(milestones, l => l.StartsWith("| near |", StringComparison.Ordinal) && l.EndsWith("| **meets** (2 of 2) |", StringComparison.Ordinal));
        Assert.Contains(milestones, l => l.StartsWith("| defaults |", StringComparison.Ordinal) && l.Contains("| never | no (0 of 2) |"));
        // Judged seed by seed: every seed of "near" passes, each seed of the defaults says what it misses.
        Assert.Contains("**meets**: 2 of 2 seeds pass", md);
        Assert.Contains("no: 0 of 2 seeds pass | 1: goal; 2: goal |", md);
        Assert.Contains("| defaults: seed | goal (min) | wall (min, from) |", md);
        // This is a row of the per-seed table: the seed comes first, then its time to the goal,
        // and the verdict last.
        Assert.Contains(md.Split('\n'), l => l.StartsWith("| 1 | never |", StringComparison.Ordinal) && l.EndsWith("| misses goal (never) |", StringComparison.Ordinal));
        Assert.Contains("spent on guns", md);
        Assert.Contains("income 5 min before a merge against 5 min after, medians of 30 s; merges up to the goal", md);
        // Every table also as CSV (cells as shown, bold marks dropped, commas quoted), linked from the report.
        var milestonesCsv = Directory.GetFiles(dir, "table-*.csv").Select(File.ReadAllLines).Single(t => t[0].StartsWith("\"economy (minutes: median,", StringComparison.Ordinal));
        // The CSV cell has lost the bold marks that the Markdown row above still carries.
        Assert.Contains(milestonesCsv, l => l.StartsWith("near,", StringComparison.Ordinal) && l.EndsWith(",meets (2 of 2)", StringComparison.Ordinal));
        Assert.Contains("[table-01.csv](table-01.csv)", md);
        // The names are built from strategy, then kind of plot, so goal-strip-goal.png is the goal
        // milestone under the goal strategy. The size floor below catches a file that exists but
        // holds next to nothing.
        foreach (var png in new[] { "goal-money.png", "goal-income.png", "goal-gun-level.png", "goal-purchases.png", "goal-merges.png", "goal-strip-goal.png", "goal-strip-merge.png", "price-curve.png" })
        {
            Assert.Contains($"({png})", md);
            Assert.True(new FileInfo(Path.Combine(dir, png)).Length > 5000, png);
        }
    }
}
