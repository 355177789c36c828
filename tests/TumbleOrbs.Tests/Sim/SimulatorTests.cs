/*
 * Plays short games through SimRun.Run and checks the CSV, plots, summary and report read back
 * from disk, then feeds bad arguments and bad economy files to Program.Main and checks the exit
 * code and the error line. The played games and the refused files go into one temporary folder per
 * test case, which Dispose deletes with its contents. The error tests swap the process-wide
 * Console.Error for a StringWriter and must put it back before the next test runs.
 */
using System.Globalization;
using TumbleOrbs.Sim;

namespace TumbleOrbs.Tests.Sim;

[Collection(WholeSessions.name)]
public sealed class SimulatorTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("tumbleorbs-sim-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    [Theory]
    [InlineData("greedy")]
    [InlineData("saver")]
    public void A_short_run_writes_its_csv_and_plots_and_its_money_curve_ends_at_the_money_the_game_stored(string strategy)
    {
        var outDir = Path.Combine(dir, strategy);
        var r = SimRun.Run(new SimSettings { strategy = strategy, seed = 4, seconds = 150, outDir = outDir });

        var rows = SimCsv.Read(Path.Combine(outDir, "run.csv"));
        Assert.Equal(SimCsv.header, File.ReadLines(Path.Combine(outDir, "run.csv")).First());
        // 150 s of play should give about one row per game second, with a slack of two rows.
        Assert.InRange(rows.Count, 150, 152);
        Assert.True(rows.Zip(rows.Skip(1)).All(p => p.Second.time >= p.First.time));
        // The bot bought, placed and merged through the pointer: guns stand on the board and money came in.
        Assert.True(r.counters.purchases >= 2, $"bought {r.counters.purchases}");
        Assert.True(r.counters.slotsOpened >= 1);
        Assert.True(rows.Max(x => x.maxGunLevel) >= 2);
        Assert.True(rows.Max(x => x.money) > 50);
        Assert.True(rows.Max(x => x.liveBalls) > 0);

        // Compared without a tolerance: the last row has to carry the very amount that was stored,
        // not one sampled a little earlier.
        Assert.Equal(r.storedMoney, rows[^1].money);
        // The fact is text, so the number is written in round-trip form with a culture-independent
        // decimal point before the two are compared.
        Assert.Equal(rows[^1].money.ToString("R", CultureInfo.InvariantCulture), r.end.facts["money"]);
        foreach (var png in SimPlots.runFiles)
        {
            var bytes = File.ReadAllBytes(Path.Combine(outDir, png));
            Assert.True(bytes.Length > 5000, png);
            // The first four bytes of the PNG signature; together with the size floor they rule
            // out an empty or wrongly typed file.
            Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], bytes[..4]);
        }
        Assert.Equal(strategy, SimSummary.Read(Path.Combine(outDir, "summary.json"))!.strategy);
    }

    [Fact]
    public void The_report_shows_every_run_side_by_side_and_the_progress_bar_says_how_far_and_how_fast()
    {
        var runs = new[] { "greedy", "saver" }.Select(s =>
        {
            var d = Path.Combine(dir, s + "-seed1");
            SimRun.Run(new SimSettings { strategy = s, seed = 1, seconds = 20, outDir = d });
            return d;
        }).ToList();
        var html = File.ReadAllText(SimReport.Write(dir, runs));
        Assert.Contains("<img src=\"greedy-seed1/money.png\"", html);
        Assert.Contains("<img src=\"saver-seed1/bought-levels.png\"", html);
        Assert.True(File.Exists(Path.Combine(dir, "money-all.png")));

        // 900 of 3600 s is 25 %. A quarter of the 30 cells is 7.5, drawn as 7 full ones, and 900
        // game seconds in 30 wall seconds is x30.0.
        var line = new ProgressBar(3600).Line(900, TimeSpan.FromSeconds(30));
        Assert.Equal("[#######.......................]  25%  15:00 of 60:00 game, 0:30 wall, x30.0", line);
    }

    /// <summary>
    /// The last range spans the whole of int and names 4294967296 seeds, a count that itself no
    /// longer fits in an int.
    /// </summary>
    [Theory]
    [InlineData(new[] { "run", "--strategy", "lazy" }, "unknown strategy 'lazy'")]
    [InlineData(new[] { "run", "--seed", "x" }, "--seed takes a whole number, not 'x'")]
    [InlineData(new[] { "sweep", "--jobs", "0" }, "--jobs must be at least 1")]
    [InlineData(new[] { "run", "--minutes" }, "--minutes needs a value")]
    [InlineData(new[] { "fly" }, "unknown command 'fly'")]
    [InlineData(new[] { "sweep", "--seeds", "1-2147483647" }, "--seeds names 2147483647 seeds; a sweep takes at most 10000")]
    [InlineData(new[] { "sweep", "--seeds", "-2147483648-2147483647" }, "--seeds names 4294967296 seeds; a sweep takes at most 10000")]
    public void A_bad_command_line_is_one_line_and_exit_1(string[] args, string expected)
    {
        var err = new StringWriter();
        var before = Console.Error;
        Console.SetError(err);
        try
        {
            Assert.Equal(1, Program.Main(args));
        }
        finally
        {
            Console.SetError(before);
        }
        // Single fails on a second line of output, and the cut at the first opening bracket drops
        // any hint in brackets after the message.
        Assert.Equal("TumbleOrbs.Sim: " + expected, err.ToString().TrimEnd().Split('\n').Single().Split(" (")[0].TrimEnd());
    }

    /// <summary>
    /// The second key decodes to a real line break, an escape character and a right-to-left
    /// override, which the message has to spell out as escapes again.
    /// </summary>
    public static TheoryData<string, string> RefusedEconomies => new()
    {
        { "{\"nextMapGoal\":5,\"nextMapGoal\":7}", "duplicate key \"nextMapGoal\"" },
        { "{\"x\\n12:00:00.000 forged\\u001b[2J\\u202e\":1}", "\"x\\n12:00:00.000 forged\\u001b[2J\\u202e\": no such field" },
        { "{\"gunPrices\":[" + string.Join(",", Enumerable.Repeat("0", 10_000)) + "]}", "gunPrices: takes 1 to 64 entries, not 10000" },
    };

    [Theory]
    [MemberData(nameof(RefusedEconomies))]
    public void A_refused_economy_file_is_one_escaped_line_naming_the_file_and_the_key_and_exit_1(string json, string expected)
    {
        var path = Path.Combine(dir, "refused.json");
        File.WriteAllText(path, json);
        var err = new StringWriter();
        var before = Console.Error;
        Console.SetError(err);
        try
        {
            Assert.Equal(1, Program.Main(["run", "--economy", path, "--seconds", "1"]));
        }
        finally
        {
            Console.SetError(before);
        }
        // Single also proves that the line break inside the forged key was not printed as one.
        var line = err.ToString().TrimEnd().Split('\n').Single();
        Assert.Contains(path, line, StringComparison.Ordinal);
        Assert.Contains(expected, line, StringComparison.Ordinal);
        Assert.DoesNotContain('\u001b', line);
    }
}
