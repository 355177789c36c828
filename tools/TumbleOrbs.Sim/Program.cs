/*
 * Builds a System.CommandLine tree and turns each parsed command into settings or a written plan
 * for the simulator types that do the playing. Main parses and invokes; each command method
 * creates its option objects, and its action closure reads the values back from the ParseResult
 * through those same objects. Actions that take --personas call UsePersonas first, because
 * strategy names may come from that file and the path is handed on in an environment variable.
 * Sweep and compare write a plan and pass it to Execute, which plays, leaves or submits it. Bad
 * input found by a validator becomes a parse error, and bad input found later is thrown as
 * ArgumentException; Main turns both into one line on stderr and the same exit code.
 */
using System.CommandLine;
using System.Globalization;
using TumbleOrbs.Balance;
using TumbleOrbs.Platform.Logging;
using TumbleOrbs.Platform.Replay;

namespace TumbleOrbs.Sim;

/// <summary>
/// The balance simulator's command line: <c>run</c> plays one session, <c>sweep</c> runs strategies × seeds (and,
/// with <c>--set</c> lists, economy variants) in parallel processes, <c>compare</c> lays economies side by side,
/// <c>solve</c> finds one value for an aim, <c>task</c> plays one run of a written plan (what a cluster's job runs), <c>report</c> builds a plan's report from
/// its finished runs, <c>longplay</c> watches an hour of play for memory growth. <c>--help</c> lists them, <c>COMMAND --help</c> their options.
/// </summary>
public static class Program
{
    /// <summary>Exit code of a command line that cannot be used: one line on stderr says what is wrong.</summary>
    public const int badUsage = 1;

    /// <summary>
    /// Must match the subcommands that Main adds. Main looks the first word up here once parsing
    /// has failed, so a command missing from this list would have its option errors reported as an
    /// unknown command.
    /// </summary>
    private static readonly string[] commands = ["run", "sweep", "compare", "solve", "task", "report", "longplay"];

    /// <summary>
    /// Returns the action's own exit code, or badUsage when parsing fails or an action throws an
    /// ArgumentException. Other exception types are not caught here and leave Main.
    /// </summary>
    public static int Main(string[] args)
    {
        var root = new RootCommand("TumbleOrbs balance simulator: bots play the real game headless through the pointer.");
        root.Subcommands.Add(RunCommand(args));
        root.Subcommands.Add(SweepCommand(args));
        root.Subcommands.Add(CompareCommand(args));
        root.Subcommands.Add(SolveCommand(args));
        root.Subcommands.Add(TaskCommand());
        root.Subcommands.Add(ReportCommand());
        root.Subcommands.Add(LongPlayCommand());
        // With no arguments the help is shown instead of an error. This also guarantees that
        // args[0] exists in the error branch below.
        if (args.Length == 0)
        {
            args = ["--help"];
        }
        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            // A first word that is neither an option nor a known command explains the failure
            // better than the parser's message. For example, "swep --seeds 1-4" gives "unknown
            // command 'swep'", while "run --seed x" goes through Readable. Only the first parse
            // error is printed, to keep to one line.
            var first = args[0];
            var message = !first.StartsWith('-') && !commands.Contains(first)
                ? $"unknown command '{first}' (the commands are {string.Join(", ", commands)})"
                : Readable(parsed.Errors[0].Message) + " (see --help)";
            Console.Error.WriteLine(LogText.OneLine($"TumbleOrbs.Sim: {message}"));
            return badUsage;
        }
        try
        {
            // The library's default handler would catch exceptions from the actions itself, so it
            // is turned off to let an ArgumentException reach the catch below. Checks made inside
            // actions depend on this to end as one line and exit code 1.
            return parsed.Invoke(new InvocationConfiguration { EnableDefaultExceptionHandler = false });
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine(LogText.OneLine("TumbleOrbs.Sim: " + ex.Message));
            return badUsage;
        }
    }

    /// <summary>
    /// The one command that plays in this process through RunTask.Play, with no plan in between.
    /// The args are passed along to Play with the settings.
    /// </summary>
    private static Command RunCommand(string[] args)
    {
        var strategy = new Option<string>("--strategy") { Description = "How the bot plays: greedy, saver, goal (greedy until its income reaches the goal within --goal-minutes), stress (a load for speed measurements), late (the late board: developer money buys top guns for every slot, then it only sells), showcase (the README's pictures), or a persona (casual, engaged, idle, or one of --personas FILE).", HelpName = "NAME", DefaultValueFactory = _ => "greedy" };
        var seed = new Option<int>("--seed") { Description = "Seed of the game's random source.", HelpName = "N", DefaultValueFactory = _ => 1 };
        var (minutes, seconds) = Duration();
        var frameTime = FrameTime();
        var outDir = new Option<string?>("--out") { Description = "Folder for run.csv, the plots and summary.json (default sim-out/STRATEGY-seedN).", HelpName = "DIR" };
        var record = new Option<string?>("--record") { Description = "Also write a replay of the run to FILE.", HelpName = "FILE" };
        var noPlots = new Option<bool>("--no-plots") { Description = "Write no PNG plots." };
        var quiet = new Option<bool>("--quiet") { Description = "Only the one result line; no progress bar." };
        var (economy, set) = EconomyOptions();
        var goalMinutes = GoalMinutes();
        var personas = PersonasOption();
        var (stopAfterGoal, maxBalls) = StopOptions();
        var c = new Command("run", "Play one session with one strategy and write its CSV, plots and summary.")
        {
            strategy, seed, minutes, seconds, frameTime, outDir, record, noPlots, quiet, economy, set, goalMinutes, personas, stopAfterGoal, maxBalls,
        };
        // Personas are loaded before the strategy name is tried, since the name may be one that
        // the file defines.
        c.SetAction(p =>
        {
            UsePersonas(p.GetValue(personas));
            var st = p.GetValue(strategy)!;
            // The created strategy is dropped: the call is made so that a name Create refuses ends
            // the command before a run starts. The settings carry the name, not the object.
            Strategy.Create(st);
            var n = p.GetValue(seed);
            // Without --minutes or --seconds a single run lasts 600 game seconds, which is ten
            // minutes.
            var secs = Seconds(p, minutes, seconds, 600);
            var settings = new SimSettings
            {
                strategy = st,
                seed = n,
                seconds = secs,
                frameTime = p.GetValue(frameTime),
                economy = SimEconomy.Resolve(p.GetValue(economy), p.GetValue(set) ?? []),
                goalMinutes = p.GetValue(goalMinutes),
                stopAfterGoalMinutes = p.GetValue(stopAfterGoal),
                maxBalls = p.GetValue(maxBalls),
                outDir = p.GetValue(outDir) ?? Path.Combine("sim-out", $"{st}-seed{n.ToString(CultureInfo.InvariantCulture)}"),
                recordPath = p.GetValue(record),
                plots = !p.GetValue(noPlots),
                // A bar only where a person watches a run that takes a while.
                progress = !p.GetValue(quiet) && !Console.IsErrorRedirected && secs >= 300,
            };
            // Checked before playing, so that an unusable replay path does not cost the time of a
            // whole run.
            if (settings.recordPath != null && ReplayRecorder.PathProblem(settings.recordPath) is string problem)
            {
                throw new ArgumentException(problem);
            }
            // The resolved economy goes along as UTF-8 JSON, so Play receives the values after
            // --economy and --set were applied and not the name of a file.
            var r = RunTask.Play(settings, System.Text.Encoding.UTF8.GetBytes(settings.economy.ToJson()), args);
            Console.WriteLine($"{st} seed {n.ToString(CultureInfo.InvariantCulture)}: {RunTask.ResultLine(r)}");
            // With --quiet the result line above is the last output; the folder is printed only
            // without it.
            if (!p.GetValue(quiet))
            {
                Console.WriteLine("out: " + Path.GetFullPath(settings.outDir!));
            }
            return 0;
        });
        return c;
    }

    /// <summary>
    /// Works in up to two rounds. The first plays every variant on the sweep's seeds; the second,
    /// with --check-seeds, plays the variants that met the targets again on other seeds. Defaults
    /// are every name in Strategy.names, seeds 1 to 4 and an hour of game time.
    /// </summary>
    private static Command SweepCommand(string[] args)
    {
        var strategies = Strategies(string.Join(",", Strategy.names));
        var seeds = Seeds("1-4");
        var (minutes, seconds) = Duration();
        var jobs = Jobs();
        var frameTime = FrameTime();
        var outDir = new Option<string>("--out") { Description = "Folder for the plan, the runs and report.html.", HelpName = "DIR", DefaultValueFactory = _ => "sim-out" };
        var (economy, set) = EconomyOptions("Set one economy value, or a list of values to try (name=a,b,c; lists for two names make a grid); repeatable.");
        var (target, minShare, wallShare) = TargetOptions();
        var checkSeeds = new Option<string?>("--check-seeds") { Description = "With --target: play the values that meet the targets again on these seeds (ones the sweep never used) and judge them there; the report goes to OUT/check.", HelpName = "1-N" };
        var personas = PersonasOption();
        var sample = new Option<string?>("--sample") { Description = "Draw variants over the --set ranges (name=LO..HI, or LO...HI on a log scale) instead of a grid: lhs:N (a Latin hypercube of N) or random:N.", HelpName = "lhs:N" };
        var goalMinutes = GoalMinutes();
        var batch = BatchOptions();
        var c = new Command("sweep", "Run every strategy with every seed (and every --set value) in parallel processes; one HTML report over them.")
        {
            strategies, seeds, minutes, seconds, jobs, frameTime, outDir, economy, set, target, minShare, wallShare, checkSeeds, personas, sample, goalMinutes,
        };
        batch.AddTo(c);
        c.SetAction(p =>
        {
            UsePersonas(p.GetValue(personas));
            var b = Batch(p, strategies, seeds, minutes, seconds, jobs, frameTime, outDir, goalMinutes, batch, 3600);
            var file = p.GetValue(economy);
            var sets = p.GetValue(set) ?? [];
            // Resolved from the file alone, with no --set pairs. The pairs go to Variants or
            // Sample below, which combine them with this base.
            var baseEconomy = SimEconomy.Resolve(file, []);
            // Splits at the first colon: "lhs:8" gives "lhs" and "8". Null means no --sample, and
            // then the --set lists form a grid.
            var drawn = p.GetValue(sample) is string sm ? sm.Split(':', 2) : null;
            // A missing or unreadable count is passed on as 0, so "lhs" and "lhs:x" both reach
            // Sample with 0, while "lhs:8" reaches it with 8.
            var variants = drawn == null
                ? SimEconomy.Variants(baseEconomy, sets)
                : SimEconomy.Sample(baseEconomy, sets, drawn[0], drawn.Length == 2 && int.TryParse(drawn[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var count) ? count : 0);
            var judging = new SimPlan.Judging(p.GetValue(target) ?? [], p.GetValue(minShare), p.GetValue(wallShare));
            // Worked out before anything is played or written, so a target that cannot be used
            // ends the command early. A null goal is treated below as no --target given.
            var goal = judging.Targets();
            // This option has no validator of its own, so a bad seed text throws here, inside the
            // action, and is reported by Main's catch.
            var check = p.GetValue(checkSeeds) is string cs ? ParseSeeds(cs) : null;
            if (check != null && goal == null)
            {
                throw new ArgumentException("--check-seeds re-checks the values that meet a --target: name one");
            }
            // The second round picks its variants from finished results. With --plan-only nothing
            // has been played, and with --slurm the command returns after submitting, so there
            // would be nothing to pick from.
            if (check != null && (p.GetValue(batch.planOnly) || p.GetValue(batch.slurm)))
            {
                throw new ArgumentException("--check-seeds plays again what the sweep's results pick: it cannot go with --plan-only or --slurm (run the check as a sweep of its own)");
            }
            // Pairs with several values differ from variant to variant and reach the sources
            // through the variant's label instead. With --set x=2 --set y=1,3 this text is "x=2".
            var fixedSets = string.Join(" ", sets.Where(x => SimEconomy.Split(x).values.Count == 1));
            // Returning here cannot lose a requested check: --check-seeds without a goal has
            // already thrown, and this branch needs the goal to be null. A sample of one still
            // takes the longer path, because drawn is then not null.
            if (variants.Count == 1 && goal == null && drawn == null)
            {
                // The plain sweep: one economy, the page of every run with each run's own plots.
                var (_, plainPath) = SimPlan.Write(b, "runs", [("", variants[0].economy)], [new SimPlan.Source(file, fixedSets)], judging, args);
                return Execute(p, batch, plainPath, b.jobs);
            }
            // One source per variant, in the same order as variants; the check round below finds a
            // source by its variant's index. Empty parts are left out so that the joined text gets
            // no stray space.
            var sources = variants.Select(v => new SimPlan.Source(file, string.Join(" ", new[] { fixedSets, v.label }.Where(x => x.Length > 0)))).ToList();
            var (_, path) = SimPlan.Write(b, "sweep", variants, sources, judging, args);
            var result = Execute(p, batch, path, b.jobs);
            // Reached with the runs already played in this process's call to Execute, since the
            // two options that would skip playing were refused above together with a check.
            if (check != null)
            {
                // Reads the results of the first round back through its settings b and returns the
                // variants that satisfy the goal.
                var meeting = CompareReport.Meeting(b, variants, goal!, judging.wallShare);
                // Finding nothing to re-check is not a failure of its own: the exit code stays
                // that of the sweep.
                if (meeting.Count == 0)
                {
                    Console.WriteLine("check: no value meets the targets on the sweep's seeds; nothing to re-check");
                    return result;
                }
                // A copy of the first round's settings in which only the seeds and the folder
                // differ, so both rounds play the same strategies, times and limits. The subfolder
                // "check" keeps the second plan apart from the first one's.
                var cb = b with { seeds = check, outDir = Path.Combine(b.outDir, "check") };
                // Matches by label, so labels must be unique within variants. A label that is not
                // there would give index -1, and reading the list with it throws.
                var checkSources = meeting.Select(v => sources[variants.FindIndex(x => x.label == v.label)]).ToList();
                // The spread builds a new array, so the note about the seeds goes into the second
                // plan's arguments without changing args itself.
                var (_, checkPath) = SimPlan.Write(cb, "sweep", meeting, checkSources, judging, [.. args, "(re-checked on seeds it never used: " + SeedsText(check) + ")"]);
                // Takes the larger of the two codes, so a non-zero code from the sweep is not
                // hidden by a check that ends with 0. The check is run directly, not through
                // Execute.
                result = Math.Max(result, SimBatch.Run(checkPath, b.jobs));
                Console.WriteLine("check report: " + PlanReport.Write(checkPath, partial: true));
            }
            return result;
        });
        return c;
    }

    /// <summary>
    /// Builds a list of variants and a parallel list of sources, one entry per economy, and writes
    /// them as a plan. Defaults are the strategies goal and greedy, seeds 1 to 8 and 5400 game
    /// seconds (90 minutes).
    /// </summary>
    private static Command CompareCommand(string[] args)
    {
        var economies = new Option<string[]>("--economy") { Description = "An economy file to compare (repeatable); one file is compared against the defaults.", HelpName = "FILE", Arity = ArgumentArity.OneOrMore, AllowMultipleArgumentsPerToken = false, Required = true };
        var strategies = Strategies("goal,greedy");
        var seeds = Seeds("1-8");
        var (minutes, seconds) = Duration();
        var jobs = Jobs();
        var frameTime = FrameTime();
        var outDir = new Option<string>("--out") { Description = "Folder for the plan, the runs, report.html, report.md and the plots.", HelpName = "DIR", DefaultValueFactory = _ => "sim-out/compare" };
        var (target, minShare, wallShare) = TargetOptions();
        var personas = PersonasOption();
        var goalMinutes = GoalMinutes();
        var batch = BatchOptions();
        var recordings = new Option<string[]>("--recording") { Description = "A recording of real play (the game's --record FILE) summarised by the same figures as the personas, beside them (repeatable).", HelpName = "FILE", Arity = ArgumentArity.OneOrMore, AllowMultipleArgumentsPerToken = false };
        var exports = new Option<string[]>("--export") { Description = "A collector export of level reports (JSON lines) summarised per player beside the personas (repeatable).", HelpName = "FILE", Arity = ArgumentArity.OneOrMore, AllowMultipleArgumentsPerToken = false };
        var c = new Command("compare", "Play two or more economies (or one file against the defaults) with several strategies and seeds; one report side by side.")
        {
            economies, strategies, seeds, minutes, seconds, jobs, frameTime, outDir, target, minShare, wallShare, personas, goalMinutes, recordings, exports,
        };
        batch.AddTo(c);
        c.SetAction(p =>
        {
            UsePersonas(p.GetValue(personas));
            var b = Batch(p, strategies, seeds, minutes, seconds, jobs, frameTime, outDir, goalMinutes, batch, 5400);
            var variants = new List<(string label, Economy economy)>();
            var sources = new List<SimPlan.Source>();
            var files = p.GetValue(economies) ?? [];
            // A single file needs something to be compared with, so the built-in economy is put
            // first. Its source has no file and no --set text.
            if (files.Length == 1)
            {
                variants.Add(("defaults", Economy.Defaults));
                sources.Add(new SimPlan.Source(null, ""));
            }
            foreach (var f in files)
            {
                // Labels come from file names, so files in different folders can collide. The
                // suffix is the position in the list: a second file that also yields "base"
                // becomes "base-2". A single file labelled "defaults" becomes "defaults-2" in the
                // same way, because the built-in entry is already there.
                var label = SimEconomy.Label(Path.GetFileNameWithoutExtension(f));
                if (variants.Any(v => v.label == label))
                {
                    label += "-" + (variants.Count + 1).ToString(CultureInfo.InvariantCulture);
                }
                variants.Add((label, SimEconomy.Resolve(f, [])));
                sources.Add(new SimPlan.Source(f, ""));
            }
            var judging = new SimPlan.Judging(p.GetValue(target) ?? [], p.GetValue(minShare), p.GetValue(wallShare));
            // The result is dropped: the call is made so that a target it refuses stops the
            // command before recordings are read or anything is played.
            judging.Targets();
            // Filled before the plan is written, so a recording that cannot be read ends the
            // command without leaving a new plan behind.
            var observed = new List<PlayFigures>();
            foreach (var f in p.GetValue(recordings) ?? [])
            {
                // ReplayFileException is turned into ArgumentException because that is the type
                // Main reports as one line; the prefix tells which option the file came from.
                try
                {
                    observed.Add(PlayFigures.FromRecording(f));
                }
                catch (ReplayFileException ex)
                {
                    throw new ArgumentException("--recording: " + ex.Message);
                }
            }
            foreach (var f in p.GetValue(exports) ?? [])
            {
                // One export can hold several players, hence AddRange, where a recording adds a
                // single entry.
                observed.AddRange(PlayFigures.FromExport(f));
            }
            var (_, path) = SimPlan.Write(b, "compare", variants, sources, judging, args);
            // The report, wherever it is built from the plan's folder, shows them beside the personas.
            PlayFigures.WriteObserved(Path.GetDirectoryName(Path.GetFullPath(path))!, observed);
            // Must come after the observed figures are written, because Execute builds the report
            // or submits the job that will.
            return Execute(p, batch, path, b.jobs);
        });
        return c;
    }

    /// <summary>A written plan played here (the default), only written (--plan-only) or submitted to Slurm (--slurm).</summary>
    private static int Execute(ParseResult p, BatchOptionSet batch, string planPath, int jobs)
    {
        // Tested before --slurm, so when both are given the plan is only written. The plan is read
        // back from disk to count its runs.
        if (p.GetValue(batch.planOnly))
        {
            Console.WriteLine($"plan: {Path.GetFullPath(planPath)} ({SimPlan.Read(planPath).runs.Length.ToString(CultureInfo.InvariantCulture)} runs)");
            return 0;
        }
        if (p.GetValue(batch.slurm))
        {
            // The --sbatch-arg values are used on this path alone. The command returns once the
            // jobs are submitted and does not wait for results.
            var s = SlurmJob.Submit(planPath, p.GetValue(batch.sbatchArgs) ?? []);
            Console.WriteLine($"plan: {Path.GetFullPath(planPath)}");
            var arrays = string.Join(", ", s.arrays.Select(a => $"{a.id} ({a.tasks.ToString(CultureInfo.InvariantCulture)} runs)"));
            // The cases differ by how many arrays were needed. With no array there was nothing
            // left to play and just the report job goes in; with two or more, the text lists each
            // array's id and number of runs.
            Console.WriteLine(s.arrays.Count switch
            {
                0 => $"submitted: report job {s.reportJob} (every run finished before)",
                1 => $"submitted: job array {arrays}, report job {s.reportJob} (after the array)",
                _ => $"submitted: job arrays {arrays}, report job {s.reportJob} (after the arrays)",
            });
            return 0;
        }
        // The code is kept and returned at the end, so failed runs do not prevent the report: it
        // is written with partial set, over the runs that finished.
        var code = SimBatch.Run(planPath, jobs);
        var planDir = Path.GetDirectoryName(Path.GetFullPath(planPath))!;
        // A problem with the plan's runs is printed on stderr and leaves the exit code as the
        // batch returned it.
        if (PlanReport.Problem(SimPlan.Read(planPath), planDir) is string problem)
        {
            Console.Error.WriteLine(LogText.OneLine("TumbleOrbs.Sim: " + problem));
        }
        Console.WriteLine("report: " + PlanReport.Write(planPath, partial: true));
        return code;
    }

    /// <summary>
    /// Splits the --set pairs into fixed values and the one range to search, lets Solver try values
    /// in that range, and then reports over the tries as if they were a sweep's variants. Defaults
    /// are the strategy casual, seeds 1 to 8 and 5400 game seconds.
    /// </summary>
    private static Command SolveCommand(string[] args)
    {
        var strategies = Strategies("casual");
        var seeds = Seeds("1-8");
        var (minutes, seconds) = Duration();
        var jobs = Jobs();
        var frameTime = FrameTime();
        var outDir = new Option<string>("--out") { Description = "Folder for the tries, solve.md and the report over them.", HelpName = "DIR", DefaultValueFactory = _ => "sim-out/solve" };
        var (economy, set) = EconomyOptions("Fixed values name=value, and the one to solve as name=LO..HI (repeatable).");
        var aim = new Option<string>("--for") { Description = "The aim: a milestone and minutes for the median seed, e.g. goal=35.", HelpName = "MILESTONE=MIN", Required = true };
        var steps = new Option<int>("--steps") { Description = "Halvings of the range after its two ends (default 5).", HelpName = "N", DefaultValueFactory = _ => 5 };
        var personas = PersonasOption();
        var goalMinutes = GoalMinutes();
        var batch = BatchOptions();
        var c = new Command("solve", "Find the value of one economy field that puts the median seed at a milestone in a set number of minutes.")
        {
            strategies, seeds, minutes, seconds, jobs, frameTime, outDir, economy, set, aim, steps, personas, goalMinutes,
        };
        // The plan and Slurm options are left off: Solver works from the results of its tries, so
        // the runs have to be played here. Batch reads nothing but the stop options and the time
        // limit from this set.
        batch.AddStopsTo(c);
        c.SetAction(p =>
        {
            UsePersonas(p.GetValue(personas));
            var b = Batch(p, strategies, seeds, minutes, seconds, jobs, frameTime, outDir, goalMinutes, batch, 5400);
            var fixedOnes = new List<string>();
            (string name, double lo, double hi)? range = null;
            foreach (var pair in p.GetValue(set) ?? [])
            {
                var (name, values) = SimEconomy.Split(pair);
                // A pair counts as the range when it has one value that splits into two numbers
                // with the second larger. "price=1..3" gives lo 1 and hi 3; "price=2" has no "..",
                // and "price=3..1" fails hi > lo, so both are put with the fixed values.
                var ends = values.Count == 1 ? values[0].Split("..", 2) : [];
                if (ends.Length == 2 && double.TryParse(ends[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var lo) && double.TryParse(ends[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var hi) && hi > lo)
                {
                    // A second range throws, since the search moves one value at a time.
                    range = range == null ? (name, lo, hi) : throw new ArgumentException("solve: one range (name=LO..HI), not two");
                }
                else
                {
                    fixedOnes.Add(pair);
                }
            }
            // Also reached when the one range was malformed or reversed, because such a pair was
            // filed under the fixed values.
            if (range is not { } r)
            {
                throw new ArgumentException("solve needs the value to solve as --set name=LO..HI");
            }
            var aimText = p.GetValue(aim)!;
            var eq = aimText.IndexOf('=', StringComparison.Ordinal);
            // For "goal=35", eq is 4, the milestone is "goal" and the minutes are 35. An eq of 0
            // or less means an empty name or no equals sign. Writing !(x > 0) instead of x <= 0
            // also refuses NaN, for which each comparison is false.
            if (eq <= 0 || !Milestone.names.Contains(aimText[..eq]) || !double.TryParse(aimText[(eq + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var aimMinutes) || !(aimMinutes > 0))
            {
                throw new ArgumentException($"--for takes MILESTONE=MINUTES with a milestone of {string.Join(", ", Milestone.names)}, not '{aimText}'");
            }
            // The fixed values are applied on top of the file here, so they hold for every try;
            // only the searched field changes from this starting economy.
            var start = SimEconomy.Resolve(p.GetValue(economy), fixedOnes);
            var (best, tries) = Solver.Solve(b, start, r.name, r.lo, r.hi, aimText[..eq], aimMinutes, p.GetValue(steps), args);
            // Makes sure the folder is there before solve.md is written into it; CreateDirectory
            // does nothing when it already exists.
            Directory.CreateDirectory(b.outDir);
            var md = Solver.Markdown(r.name, aimText[..eq], aimMinutes, best, tries);
            File.WriteAllText(Path.Combine(b.outDir, "solve.md"), md);
            Console.Write(md);
            // Hands the tries over as the variants of a "sweep" plan, so that the ordinary plan
            // report can show them side by side.
            var (_, plan) = SimBatch.PlayHere(b, "sweep", tries.Select(t => (t.label, t.economy)).ToList(), args);
            Console.WriteLine("report: " + PlanReport.Write(plan, partial: true));
            return 0;
        });
        return c;
    }

    /// <summary>
    /// Takes no args, because the plan already holds what the run needs. The exit code is whatever
    /// RunEntry returns, so a batch engine sees the run's own result.
    /// </summary>
    private static Command TaskCommand()
    {
        var plan = new Option<string>("--plan") { Description = "The plan file (plan.json) a sweep or compare wrote.", HelpName = "FILE", Required = true };
        var index = new Option<int?>("--index") { Description = $"The run's index in the plan (default: {string.Join(" or ", RunTask.indexVariables)}, as a batch engine sets it).", HelpName = "N" };
        var offset = new Option<int>("--index-offset") { Description = "Added to the index (a plan larger than one job array goes as several, each with its offset).", HelpName = "N" };
        var c = new Command("task", "Play one run of a plan into its folder, unless it is there finished (what each job of a cluster runs).") { plan, index, offset };
        // The index comes from --index or, when that is absent, from RunTask.Index's fallback; the
        // offset is 0 unless given. With index 5 and offset 1000, entry 1005 of the plan is
        // played.
        c.SetAction(p => RunTask.RunEntry(p.GetValue(plan)!, RunTask.Index(p.GetValue(index)) + p.GetValue(offset)));
        return c;
    }

    /// <summary>
    /// Plays nothing: it builds a report from results that are already in the folder.
    /// </summary>
    private static Command ReportCommand()
    {
        var dir = new Argument<string>("DIR") { Description = "The plan's folder (or its plan.json)." };
        var partial = new Option<bool>("--partial") { Description = "Report over the runs that finished instead of refusing a missing or failed one." };
        var c = new Command("report", "Build a plan's report from its folder of finished runs, whatever ran them; refuses a run that is missing, failed or made by another build.") { dir, partial };
        c.SetAction(p =>
        {
            var path = p.GetValue(dir)!;
            // Accepts both forms of the argument. A folder gets the plan's file name appended;
            // anything else, including a path that does not exist, is used as the plan file
            // itself.
            if (Directory.Exists(path))
            {
                path = Path.Combine(path, SimPlan.fileName);
            }
            Console.WriteLine("report: " + PlanReport.Write(path, p.GetValue(partial)));
            return 0;
        });
        return c;
    }

    /// <summary>
    /// Runs in this process and returns LongPlay's exit code. Without a duration it plays 3600 game
    /// seconds, the hour the description speaks of.
    /// </summary>
    private static Command LongPlayCommand()
    {
        var seed = new Option<int>("--seed") { Description = "Seed of the game's random source.", HelpName = "N", DefaultValueFactory = _ => 1 };
        var (minutes, seconds) = Duration();
        var c = new Command("longplay", "An hour of greedy play watched for heap, working set and old-generation collections (exit 1 when memory grows).") { seed, minutes, seconds };
        c.SetAction(p => LongPlay.Run(p.GetValue(seed), Seconds(p, minutes, seconds, 3600)));
        return c;
    }

    /// <summary>
    /// Gathers the settings that sweep, compare and solve have in common; defaultSeconds is where
    /// their default length differs. UsePersonas must have run before, or names from a persona file
    /// would not be known to the check below.
    /// </summary>
    private static SimBatch.Settings Batch(ParseResult p, Option<string> strategies, Option<string> seeds, Option<double?> minutes, Option<double?> seconds,
        Option<int> jobs, Option<float> frameTime, Option<string> outDir, Option<double> goalMinutes, BatchOptionSet batch, double defaultSeconds)
    {
        // Spaces and empty entries are dropped, so "goal, ,greedy" gives goal and greedy.
        var names = p.GetValue(strategies)!.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        foreach (var s in names)
        {
            // Created and dropped to test the name now, in one place, instead of in each child
            // run.
            Strategy.Create(s);
        }
        // The seed text already passed the option's validator; it is parsed again because the
        // validator keeps no result.
        return new SimBatch.Settings(names, ParseSeeds(p.GetValue(seeds)!), Seconds(p, minutes, seconds, defaultSeconds), p.GetValue(frameTime),
            p.GetValue(outDir)!, p.GetValue(jobs), p.GetValue(goalMinutes), p.GetValue(batch.stopAfterGoal), p.GetValue(batch.maxBalls), p.GetValue(batch.timeLimit));
    }

    /// <summary>The options a sweep and a compare share for where and how their plan runs.</summary>
    private sealed record BatchOptionSet(Option<bool> planOnly, Option<bool> slurm, Option<string[]> sbatchArgs, Option<double?> stopAfterGoal, Option<int?> maxBalls, Option<double> timeLimit)
    {
        /// <summary>
        /// For commands whose action ends in Execute, which reads the three options added here on
        /// top of the stop options.
        /// </summary>
        public void AddTo(Command c)
        {
            AddStopsTo(c);
            c.Options.Add(planOnly);
            c.Options.Add(slurm);
            c.Options.Add(sbatchArgs);
        }

        /// <summary>Stop conditions and the time limit only: for a command that must see its runs' results here.</summary>
        public void AddStopsTo(Command c)
        {
            c.Options.Add(stopAfterGoal);
            c.Options.Add(maxBalls);
            c.Options.Add(timeLimit);
        }
    }

    /// <summary>
    /// Creates fresh options on each call, so every command owns its set. An option in the set has
    /// an effect on the command line only after AddTo or AddStopsTo has put it on the command.
    /// </summary>
    private static BatchOptionSet BatchOptions()
    {
        var planOnly = new Option<bool>("--plan-only") { Description = "Write the plan (plan.json: one entry per run) and the economies, and play nothing; any runner can play it (task), report builds the report." };
        var slurm = new Option<bool>("--slurm") { Description = "Submit the plan to Slurm: a job array of the runs still to play and a report job after it; prints the job ids." };
        var sbatchArgs = new Option<string[]>("--sbatch-arg") { Description = "With --slurm: one more sbatch option for both jobs, e.g. --sbatch-arg=--partition=sim (repeatable).", HelpName = "OPTION", Arity = ArgumentArity.OneOrMore, AllowMultipleArgumentsPerToken = false };
        var timeLimit = new Option<double>("--time-limit") { Description = "Wall-clock minutes a run may take before it is ended and counted failed (the plan records it per run).", HelpName = "M", DefaultValueFactory = _ => SimPlan.defaultTimeLimitMinutes };
        timeLimit.Validators.Add(PositiveNumber);
        var (stopAfterGoal, maxBalls) = StopOptions();
        return new BatchOptionSet(planOnly, slurm, sbatchArgs, stopAfterGoal, maxBalls, timeLimit);
    }

    /// <summary>
    /// Neither option has a default factory, so both read as null when absent, which keeps "not
    /// given" apart from a value of 0. Run adds the pair directly; the batch commands get it
    /// through BatchOptions.
    /// </summary>
    private static (Option<double?> stopAfterGoal, Option<int?> maxBalls) StopOptions()
    {
        var stopAfterGoal = new Option<double?>("--stop-after-goal") { Description = "Stop a run this many game minutes after its money first covers the next map.", HelpName = "M" };
        stopAfterGoal.Validators.Add(r =>
        {
            // Zero is allowed here, unlike for the other durations: it stops the run as soon as
            // the goal is covered. !(m >= 0) refuses negatives and NaN, and IsFinite refuses
            // infinity.
            if (r.Tokens.Count == 1 && (!double.TryParse(r.Tokens[0].Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var m) || !(m >= 0) || !double.IsFinite(m)))
            {
                r.AddError($"--stop-after-goal takes minutes of 0 or more, not '{r.Tokens[0].Value}'");
            }
        });
        var maxBalls = new Option<int?>("--max-balls") { Description = "Stop a run once this many balls are live (reported as stopped, not as never reaching the goal).", HelpName = "N" };
        maxBalls.Validators.Add(r =>
        {
            // Tests the range only. Text that is not a whole number passes this check and is left
            // to the parser's own conversion error, which Readable then rewords.
            if (r.Tokens.Count == 1 && int.TryParse(r.Tokens[0].Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n < 1)
            {
                r.AddError("--max-balls must be at least 1");
            }
        });
        return (stopAfterGoal, maxBalls);
    }

    /// <summary>
    /// Works for whichever numeric option it is attached to, as the message takes the name from the
    /// result. "0.5" passes; "0", "-1" and "NaN" fail the d &gt; 0 test, and "1e999" parses to
    /// infinity and fails IsFinite. With no token the default applies and there is nothing to
    /// check.
    /// </summary>
    private static void PositiveNumber(System.CommandLine.Parsing.OptionResult r)
    {
        if (r.Tokens.Count == 1 && (!double.TryParse(r.Tokens[0].Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || !(d > 0) || !double.IsFinite(d)))
        {
            r.AddError($"{r.Option.Name} takes a positive number, not '{r.Tokens[0].Value}'");
        }
    }


    /// <summary>
    /// The parameter changes the help text only; what a list or a range in --set means is decided
    /// by each command's action. The arity settings make every --set take exactly one following
    /// word, so several values need the option repeated.
    /// </summary>
    private static (Option<string?> economy, Option<string[]> set) EconomyOptions(string setDescription = "Set one economy value, name=value (see docs/economy.md; fireIntervals[3]=0.8 and moneyFactors.gold=5 reach one entry); repeatable.")
    {
        var economy = new Option<string?>("--economy") { Description = "Play by the economy in FILE (default: the game's own numbers).", HelpName = "FILE" };
        var set = new Option<string[]>("--set") { Description = setDescription, HelpName = "name=value", Arity = ArgumentArity.OneOrMore, AllowMultipleArgumentsPerToken = false };
        return (economy, set);
    }

    /// <summary>
    /// The three values feed SimPlan.Judging. The texts of --target are not checked while parsing;
    /// Judging.Targets reads them, which is why sweep and compare call it before they play.
    /// </summary>
    private static (Option<string[]> target, Option<double> minShare, Option<double> wallShare) TargetOptions()
    {
        var target = new Option<string[]>("--target") { Description = "A constraint each seed must meet, NAME=LO-HI (repeatable): a milestone's minutes (merge, gun4, gun6, gun8, 10k, 50k, goal), wall (minutes), balls or balls95 (live balls before the goal: the most, the 95th percentile), lowering (per cent of merges lowering income).", HelpName = "NAME=LO-HI", Arity = ArgumentArity.OneOrMore, AllowMultipleArgumentsPerToken = false };
        var minShare = new Option<double>("--min-share") { Description = "The share of seeds that must meet every --target (default 0.75).", HelpName = "S", DefaultValueFactory = _ => Targets.defaultMinShare };
        var wallShare = new Option<double>("--wall-share") { Description = "The wall is the longest time the player's worth takes to grow by this share (default 0.1).", HelpName = "S", DefaultValueFactory = _ => Walls.defaultShare };
        wallShare.Validators.Add(r =>
        {
            // Accepts shares above 0 and up to 100, where 0.1 means growth by ten per cent: a
            // worth of 200 growing to 220. The upper bound also refuses infinity, and the negated
            // test refuses NaN.
            if (r.Tokens.Count == 1 && (!double.TryParse(r.Tokens[0].Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !(v > 0 && v <= 100)))
            {
                r.AddError($"--wall-share takes a share above 0, not '{r.Tokens[0].Value}'");
            }
        });
        return (target, minShare, wallShare);
    }

    /// <summary>
    /// Has no default factory, so it reads as null when absent, and UsePersonas then leaves the
    /// built-in personas in place.
    /// </summary>
    private static Option<string?> PersonasOption() =>
        new("--personas") { Description = "Play the personas of FILE (default: content/economies/personas.json, built in).", HelpName = "FILE" };

    /// <summary>Reads the persona file at once (a broken one is one line) and hands it to the batch's child runs.</summary>
    private static void UsePersonas(string? file)
    {
        if (file == null)
        {
            return;
        }
        // Made absolute so that the variable names the same file for a child whose working folder
        // is different.
        var full = Path.GetFullPath(file);
        // Loading comes before setting the variable, so a file that Load refuses never reaches the
        // child runs. The variable belongs to this process and is inherited by processes started
        // afterwards, so this has to happen before any batch begins.
        Persona.Load(full);
        Environment.SetEnvironmentVariable(Persona.fileVariable, full);
    }

    /// <summary>
    /// The default comes from GoalStrategy's own constant, so the command line and the strategy
    /// cannot drift apart. The validator refuses 0, negatives and NaN.
    /// </summary>
    private static Option<double> GoalMinutes()
    {
        var o = new Option<double>("--goal-minutes") { Description = "The goal strategy stops buying once its income would reach the goal within this many minutes.", HelpName = "M", DefaultValueFactory = _ => GoalStrategy.defaultMinutes };
        o.Validators.Add(r =>
        {
            if (r.Tokens.Count == 1 && (!double.TryParse(r.Tokens[0].Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var m) || !(m > 0)))
            {
                r.AddError("--goal-minutes takes a positive number of minutes");
            }
        });
        return o;
    }

    /// <summary>
    /// Names are not validated while parsing, because which names exist depends on --personas, and
    /// that file is loaded only when the action runs. Batch checks them afterwards.
    /// </summary>
    private static Option<string> Strategies(string defaults) => new("--strategies") { Description = "Strategies, separated by commas (greedy, saver, goal, stress, or personas: casual, engaged, idle).", HelpName = "A,B", DefaultValueFactory = _ => defaults };

    /// <summary>
    /// Runs ParseSeeds as the validator, so that a bad list is reported as a parse error before the
    /// action starts. The exception must be caught here, because Main calls Parse outside its try
    /// block.
    /// </summary>
    private static Option<string> Seeds(string defaults)
    {
        var o = new Option<string>("--seeds") { Description = "Seeds: a range 1-8 or a list 1,5,9.", HelpName = "1-N", DefaultValueFactory = _ => defaults };
        o.Validators.Add(r =>
        {
            try
            {
                ParseSeeds(r.GetValueOrDefault<string>() ?? "");
            }
            catch (ArgumentException ex)
            {
                r.AddError(ex.Message);
            }
        });
        return o;
    }

    /// <summary>
    /// Uses the processor count when absent. As with --max-balls, the validator rejects numbers
    /// below 1 and leaves text that is no whole number to the parser.
    /// </summary>
    private static Option<int> Jobs()
    {
        var o = new Option<int>("--jobs") { Description = "Runs at once (default: the machine's cores).", HelpName = "N", DefaultValueFactory = _ => Environment.ProcessorCount };
        o.Validators.Add(r =>
        {
            if (r.Tokens.Count == 1 && int.TryParse(r.Tokens[0].Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n < 1)
            {
                r.AddError("--jobs must be at least 1");
            }
        });
        return o;
    }

    /// <summary>
    /// Both options stay null when absent, so that Seconds can tell which one was given and each
    /// command can supply its own fallback.
    /// </summary>
    private static (Option<double?> minutes, Option<double?> seconds) Duration()
    {
        var minutes = new Option<double?>("--minutes") { Description = "Game time to play, minutes.", HelpName = "M" };
        var seconds = new Option<double?>("--seconds") { Description = "Game time to play, seconds (instead of --minutes).", HelpName = "S" };
        // The loop variable is new in each pass, so each validator captures its own option and
        // names that one in its message.
        foreach (var o in new[] { minutes, seconds })
        {
            o.Validators.Add(r =>
            {
                if (r.Tokens.Count == 1 && (!double.TryParse(r.Tokens[0].Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || !(d > 0) || !double.IsFinite(d)))
                {
                    r.AddError($"{o.Name} takes a positive number, not '{r.Tokens[0].Value}'");
                }
            });
        }
        return (minutes, seconds);
    }

    /// <summary>
    /// Bounds the step to above 0 and at most 0.25 seconds. The limit itself is accepted: 0.25 is
    /// exact in binary, so parsing "0.25" gives the same float as the constant. The default is one
    /// sixtieth of a second.
    /// </summary>
    private static Option<float> FrameTime()
    {
        var o = new Option<float>("--frame-time") { Description = "Seconds per frame (the desktop runs at 1/60).", HelpName = "S", DefaultValueFactory = _ => 1f / 60f };
        o.Validators.Add(r =>
        {
            if (r.Tokens.Count == 1 && (!float.TryParse(r.Tokens[0].Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !(f > 0 && f <= 0.25f)))
            {
                r.AddError($"--frame-time takes seconds between 0 and 0.25, not '{r.Tokens[0].Value}'");
            }
        });
        return o;
    }

    /// <summary>
    /// --seconds wins when both are given: "--seconds 90 --minutes 10" gives 90. With --minutes 10
    /// alone the result is 600, and with neither it is the fallback.
    /// </summary>
    private static double Seconds(ParseResult p, Option<double?> minutes, Option<double?> seconds, double fallback) =>
        p.GetValue(seconds) ?? (p.GetValue(minutes) is double m ? m * 60 : fallback);

    /// <summary>The parser's message on one line in words: "--seed takes a whole number, not 'x'", "--minutes needs a value".</summary>
    internal static string Readable(string message)
    {
        // Line breaks and the final full stop go first, because the patterns below are anchored at
        // both ends and "." does not match a newline.
        var line = message.ReplaceLineEndings(" ").Trim().TrimEnd('.');
        // The value group is greedy so that it may contain quotes itself. The message "Cannot
        // parse argument 'x' for option '--seed' as expected type 'System.Int32'." becomes "--seed
        // takes a whole number, not 'x'".
        var parse = System.Text.RegularExpressions.Regex.Match(line, "^Cannot parse argument '(.*)' for option '([^']*)' as expected type '([^']*)'$");
        if (parse.Success)
        {
            // Looks for "Int" anywhere in the type name, so a nullable integer's longer name is
            // recognised too; a type such as System.Double gives "a number".
            var kind = parse.Groups[3].Value.Contains("Int", StringComparison.Ordinal) ? "a whole number" : "a number";
            return $"{parse.Groups[2].Value} takes {kind}, not '{parse.Groups[1].Value}'";
        }
        var missing = System.Text.RegularExpressions.Regex.Match(line, "^Required argument missing for option: '([^']*)'$");
        // A message that fits neither pattern is still returned, cleaned to one line, so a wording
        // these patterns do not know loses nothing but the friendlier phrasing.
        return missing.Success ? $"{missing.Groups[1].Value} needs a value" : line;
    }

    /// <summary>"1–4" for a run of seeds, else "1, 5, 9".</summary>
    private static string SeedsText(List<int> seeds) =>
        seeds.Count > 2 && seeds.Zip(seeds.Skip(1)).All(p => p.Second == p.First + 1)
            ? string.Create(CultureInfo.InvariantCulture, $"{seeds[0]}-{seeds[^1]}")
            : string.Join(",", seeds.Select(x => x.ToString(CultureInfo.InvariantCulture)));

    /// <summary>The most seeds one command runs: far more than any sweep needs, few enough to plan in memory.</summary>
    internal const int maxSeeds = 10_000;

    /// <summary>"1-4" or "1,5,9": at most <see cref="maxSeeds"/> seeds.</summary>
    internal static List<int> ParseSeeds(string text)
    {
        // The search starts at the second character so that a leading minus is read as a sign.
        // "-3-2" splits into -3 and 2 and gives six seeds, while "-5" has no further dash and is
        // read as a list of one.
        var dash = text.IndexOf('-', 1);
        // A reversed range such as "5-1" fails b >= a and falls through to the list branch, where
        // "5-1" is not a number and is refused there.
        if (dash > 0 && int.TryParse(text[..dash], NumberStyles.Integer, CultureInfo.InvariantCulture, out var a) && int.TryParse(text[(dash + 1)..], NumberStyles.Integer, CultureInfo.InvariantCulture, out var b) && b >= a)
        {
            // Counted as long because the width of an int range can exceed int: from -2147483648
            // to 2147483647 there are 4294967296 seeds. The limit is checked before the list is
            // built, so "1-10000" passes and "0-10000" is refused without allocating it.
            var count = (long)b - a + 1;
            return count <= maxSeeds
                ? Enumerable.Range(a, (int)count).ToList()
                : throw new ArgumentException(string.Create(CultureInfo.InvariantCulture, $"--seeds names {count} seeds; a sweep takes at most {maxSeeds}"));
        }
        var list = new List<int>();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // The message quotes at most 40 characters of the text, so a very long list does not
            // flood the one error line.
            list.Add(int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : throw new ArgumentException($"--seeds takes 1-4 or 1,2,3, not '{(text.Length <= 40 ? text : text[..40] + "…")}'"));
            // Checked after each addition, so reading stops at the first seed over the limit and
            // not at the end of the text. Duplicates are kept and counted.
            if (list.Count > maxSeeds)
            {
                throw new ArgumentException(string.Create(CultureInfo.InvariantCulture, $"--seeds names more than {maxSeeds} seeds; a sweep takes at most {maxSeeds}"));
            }
        }
        // Text made of nothing but commas and spaces leaves the list empty, and that is refused,
        // so callers always receive at least one seed.
        return list.Count > 0 ? list : throw new ArgumentException("--seeds names no seed");
    }
}
