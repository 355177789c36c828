using System.Diagnostics;
using System.Globalization;

namespace TumbleOrbs.Sim;

/// <summary>
/// Plays a plan's runs on this machine, each in a process of its own (the physics is single-threaded and one world
/// per process keeps runs apart), as many at once as asked. The runs wait in one queue: each free slot takes the
/// next, so one slow run holds one slot, not the seeds behind it. A run whose folder already holds it finished (same
/// key: <see cref="RunKey"/>) is not played again, so a sweep interrupted and started again resumes; a run that
/// outlives its time limit is ended and counted failed.
/// </summary>
internal static class SimBatch
{
    /// <param name="stopAfterGoalMinutes">Each run stops this many game minutes after its goal (null: plays the whole time).</param>
    /// <param name="maxBalls">Each run stops at this many live balls (null: no limit).</param>
    /// <param name="timeLimitMinutes">Wall-clock minutes a run may take before it is ended and counted failed.</param>
    public sealed record Settings(IReadOnlyList<string> strategies, IReadOnlyList<int> seeds, double seconds, float frameTime, string outDir, int jobs, double goalMinutes,
        double? stopAfterGoalMinutes = null, int? maxBalls = null, double timeLimitMinutes = SimPlan.defaultTimeLimitMinutes);

    /// <summary>The folder of a variant's runs: the output folder itself for the unnamed one of a plain sweep.</summary>
    public static string VariantDir(Settings s, string label) => label.Length == 0 ? s.outDir : Path.Combine(s.outDir, SimEconomy.Label(label));

    public static string RunDir(Settings s, string label, string strategy, int seed) =>
        Path.Combine(VariantDir(s, label), $"{strategy}-seed{seed.ToString(CultureInfo.InvariantCulture)}");

    /// <summary>What became of one run of the batch.</summary>
    public enum Outcome
    {
        played,
        cached,
        failed,
    }

    /// <summary>Plays every entry of the plan at <paramref name="planPath"/> not finished before, <paramref name="jobs"/> at a time; 0 when all are finished.</summary>
    public static int Run(string planPath, int jobs)
    {
        var plan = SimPlan.Read(planPath);
        var planDir = Path.GetDirectoryName(Path.GetFullPath(planPath))!;
        var done = 0;
        var failed = 0;
        var wall = Stopwatch.StartNew();
        var todo = plan.runs.Where(e => !RunFolder.IsDone(Path.Combine(planDir, e.dir), plan.Key(planDir, e))).ToList();
        var cached = plan.runs.Length - todo.Count;
        var resumed = cached > 0 ? string.Create(CultureInfo.InvariantCulture, $"; {cached} finished before, {todo.Count} to play") : "";
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{plan.runs.Length} runs of {plan.seconds / 60:0.#} game minutes, {jobs} at a time{resumed}"));
        var gate = new object();
        WorkQueue.Run(todo.Count, jobs, i =>
        {
            var e = todo[i];
            var (code, output) = RunChild(["task", "--plan", Path.GetFullPath(planPath), "--index", e.index.ToString(CultureInfo.InvariantCulture)], TimeSpan.FromMinutes(e.timeLimitMinutes));
            if (code == null)
            {
                var reason = string.Create(CultureInfo.InvariantCulture, $"ended after its time limit of {e.timeLimitMinutes:0.##} min");
                var (_, economy, dir) = SimPlan.Settings(planDir, e);
                RunFolder.Fail(dir, new RunFolder.Identity(plan.build, plan.Key(planDir, e), SimPlan.RunCommand(e), RunFolder.economyFile, RunKey.Sha256(economy)), reason);
                output = reason;
            }
            lock (gate)
            {
                done++;
                if (code != 0)
                {
                    failed++;
                }
                Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"[{done}/{todo.Count}] {(code == 0 ? output.Trim() : $"{RunTask.Name(e)}: failed ({code?.ToString(CultureInfo.InvariantCulture) ?? "killed"}): " + output.Trim())}  ({wall.Elapsed.TotalSeconds:0} s)"));
            }
        });
        return failed == 0 ? 0 : 1;
    }

    /// <summary>
    /// Plays economies here as one plan written into the batch's folder (as sweep and compare do, without targets),
    /// for a command that decides what to play next from what it has played. Returns the exit code and the plan.
    /// </summary>
    public static (int code, string plan) PlayHere(Settings b, string report, IReadOnlyList<(string label, TumbleOrbs.Balance.Economy economy)> variants, IReadOnlyList<string> command)
    {
        var (_, path) = SimPlan.Write(b, report, variants, variants.Select(v => new SimPlan.Source(null, v.label)).ToList(), new SimPlan.Judging([], Targets.defaultMinShare, Walls.defaultShare), command);
        return (Run(path, b.jobs), path);
    }

    /// <summary>The program and first arguments that start this simulator again (the same build) for <paramref name="args"/>.</summary>
    public static (string exe, List<string> args) Self(IEnumerable<string> args)
    {
        var exe = Environment.ProcessPath ?? "dotnet";
        var list = new List<string>();
        if (Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            list.Add(typeof(SimBatch).Assembly.Location);
        }
        list.AddRange(args);
        return (exe, list);
    }

    /// <summary>Runs this simulator with <paramref name="args"/>; the exit code, or null when it was ended at <paramref name="limit"/>.</summary>
    private static (int? code, string output) RunChild(IEnumerable<string> args, TimeSpan limit)
    {
        var (exe, list) = Self(args);
        var start = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in list)
        {
            start.ArgumentList.Add(a);
        }
        using var p = Process.Start(start)!;
        var err = p.StandardError.ReadToEndAsync();
        var text = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return (null, "");
        }
        return (p.ExitCode, text.GetAwaiter().GetResult() + err.GetAwaiter().GetResult());
    }
}
