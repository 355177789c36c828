/*
 * Builds a command line of five subcommands, parses the arguments, runs the command chosen and
 * returns the result as the exit code. Each command lists the option objects it accepts and its
 * action reads the values back through those same objects, so an option read in an action must
 * also stand in its command's list. Options such as --postgres and --out are one object listed in
 * several commands.
 */
using System.CommandLine;
using TumbleOrbs.CollectorBench;

// The collector's benchmarks: see bench/collector/run.sh and docs/benchmarks.md. Run with --help for the commands.
var collector = new Option<string>("--collector") { Description = "The collector's Release build (TumbleOrbs.Collector.dll).", HelpName = "DLL", Required = true };
var postgres = new Option<string?>("--postgres") { Description = "A PostgreSQL server where a fresh database may be created; without it only SQLite runs.", HelpName = "CONNSTR" };
var seconds = new Option<int>("--seconds") { Description = "Length of each timed run.", HelpName = "N", DefaultValueFactory = _ => 10 };
var runs = new Option<int>("--runs") { Description = "Paced SQLite runs in a row (the tail must hold in each).", HelpName = "N", DefaultValueFactory = _ => 1 };
// Two options are called --rows, this one for load and dashboardRows for dashboard, so that each
// command has its own default (0 and 10,000,000). An action has to read the object its own command
// lists.
var rows = new Option<long>("--rows") { Description = "Rows put into each database before the runs.", HelpName = "N", DefaultValueFactory = _ => 0 };
var output = new Option<string?>("--out") { Description = "Also write the Markdown table to FILE.", HelpName = "FILE" };

var load = new Command("load", "Paced and saturated posts against the collector on SQLite and PostgreSQL, with a baseline that refuses every post before storage.")
{
    collector, postgres, seconds, runs, rows, output,
};
// The ! on the collector holds because the option is required: without it parsing reports an error
// and this action does not run.
load.SetAction(async (parse, ct) => await LoadBench.RunAsync(
    parse.GetValue(collector)!, parse.GetValue(postgres), parse.GetValue(seconds), parse.GetValue(runs), parse.GetValue(rows), parse.GetValue(output)).ConfigureAwait(false));

var dashboardRows = new Option<long>("--rows") { Description = "Rows in each database while the dashboard is timed.", HelpName = "N", DefaultValueFactory = _ => 10_000_000 };
var dashboard = new Command("dashboard", "Times the admin dashboard with many rows stored, against the same collector with an empty database.")
{
    collector, postgres, dashboardRows, output,
};
dashboard.SetAction(async (parse, ct) => await DashboardBench.RunAsync(
    parse.GetValue(collector)!, parse.GetValue(postgres), parse.GetValue(dashboardRows), parse.GetValue(output)).ConfigureAwait(false));

var sizes = new Option<string>("--posts") { Description = "Posts since the experiment began, one database each, comma-separated.", HelpName = "LIST", DefaultValueFactory = _ => "1000000,3000000,10000000" };
var players = new Option<int>("--players") { Description = "Players the posts come from.", HelpName = "N", DefaultValueFactory = _ => 20_000 };
var views = new Option<int>("--views") { Description = "Timed views of the running figures and of the page.", HelpName = "N", DefaultValueFactory = _ => 30 };
var scanViews = new Option<int>("--scan-views") { Description = "Timed views of the scan (the baseline; seconds each at millions of posts).", HelpName = "N", DefaultValueFactory = _ => 5 };
var experiment = new Command("experiment", "Times the experiment page from its running figures against a scan of the posts since the experiment began.")
{
    collector, postgres, sizes, players, views, scanViews, output,
};
// The sizes arrive as one text: "1000000, 3000000" becomes two numbers, with blanks trimmed and
// empty entries dropped. Only plain whole numbers parse, so "1e6" or "1_000_000" throws before the
// benchmark starts.
experiment.SetAction(async (parse, ct) => await ExperimentBench.RunAsync(
    parse.GetValue(collector)!,
    parse.GetValue(postgres),
    parse.GetValue(sizes)!.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(x => long.Parse(x, System.Globalization.CultureInfo.InvariantCulture)).ToArray(),
    parse.GetValue(players),
    parse.GetValue(views),
    parse.GetValue(scanViews),
    parse.GetValue(output)).ConfigureAwait(false));

// Shares the name --posts with sizes but takes a single number, not a list; the two never meet in
// one command.
var ingestPosts = new Option<long>("--posts") { Description = "Posts stored in each run.", HelpName = "N", DefaultValueFactory = _ => 200_000 };
var ingest = new Command("experiment-ingest", "Posts a second through the batch writers with and without an experiment running (whose figures they then keep).")
{
    postgres, ingestPosts, players,
};
ingest.SetAction(async (parse, ct) => await ExperimentBench.IngestAsync(parse.GetValue(postgres), parse.GetValue(ingestPosts), parse.GetValue(players)).ConfigureAwait(false));

var strategies = new Option<string>("--strategies") { Description = "Simulator strategies, comma-separated.", HelpName = "LIST", DefaultValueFactory = _ => "greedy,stress" };
var seeds = new Option<int>("--seeds") { Description = "Seeds 1 to N of each strategy.", HelpName = "N", DefaultValueFactory = _ => 3 };
// Must be at least 1, since PostRate takes the maximum over 10 s windows and none fits into 0
// minutes. The default of 10 gives 541 one-minute windows a run, starting at seconds 0 to 540.
var minutes = new Option<int>("--minutes") { Description = "Game minutes of each run.", HelpName = "M", DefaultValueFactory = _ => 10 };
var postRate = new Command("post-rate", "Counts the posts of the simulator's play per game minute (the rate-limit defaults come from it).")
{
    strategies, seeds, minutes, output,
};
postRate.SetAction(async (parse, ct) =>
{
    // Range(1, N) makes the seeds 1 to N, so the defaults play two strategies with seeds 1, 2 and
    // 3: six runs, one after another.
    var table = PostRate.Measure(parse.GetValue(strategies)!.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries), Enumerable.Range(1, parse.GetValue(seeds)), parse.GetValue(minutes));
    Console.WriteLine(table);
    // The table is already on the console here, so a failing write does not lose the measurement.
    // An existing file is overwritten.
    if (parse.GetValue(output) is { } file)
    {
        await File.WriteAllTextAsync(file, table, ct).ConfigureAwait(false);
    }
    return 0;
});

var root = new RootCommand("TumbleOrbs collector benchmarks") { load, dashboard, experiment, ingest, postRate };
return await root.Parse(args).InvokeAsync().ConfigureAwait(false);
