using System.Diagnostics;
using System.Globalization;
using TumbleOrbs.Game.Level;

namespace TumbleOrbs.Sim;

/// <summary>
/// Runs many sessions, each in a process of its own (the physics is single-threaded and one world per process keeps
/// runs apart), as many at once as asked. Each economy is written to its folder as economy.json and handed to its
/// runs with --economy, so every run's folder says what it played by.
/// </summary>
internal static class SimBatch
{
    public sealed record Settings(IReadOnlyList<string> strategies, IReadOnlyList<int> seeds, double seconds, float frameTime, string outDir, int jobs, double goalMinutes, bool stopAtGoal = false);

    public sealed record Job(string label, string strategy, int seed, string dir, string economyPath);

    /// <summary>The folder of a variant's runs: the output folder itself for the unnamed one of a plain sweep.</summary>
    public static string VariantDir(Settings s, string label) => label.Length == 0 ? s.outDir : Path.Combine(s.outDir, SimEconomy.Label(label));

    public static string RunDir(Settings s, string label, string strategy, int seed) =>
        Path.Combine(VariantDir(s, label), $"{strategy}-seed{seed.ToString(CultureInfo.InvariantCulture)}");

    public static List<Job> Plan(Settings s, IReadOnlyList<(string label, Economy economy)> variants)
    {
        var jobs = new List<Job>();
        foreach (var (label, economy) in variants)
        {
            var dir = VariantDir(s, label);
            Directory.CreateDirectory(dir);
            var path = Path.Combine(dir, "economy.json");
            File.WriteAllText(path, economy.ToJson());
            foreach (var st in s.strategies)
            {
                foreach (var seed in s.seeds)
                {
                    jobs.Add(new Job(label, st, seed, RunDir(s, label, st, seed), path));
                }
            }
        }
        return jobs;
    }

    public static int Run(Settings s, IReadOnlyList<Job> jobs)
    {
        var done = 0;
        var failed = 0;
        var wall = Stopwatch.StartNew();
        Console.Error.WriteLine($"{jobs.Count} runs of {s.seconds / 60:0.#} game minutes, {s.jobs} at a time");
        Parallel.For(0, jobs.Count, new ParallelOptions { MaxDegreeOfParallelism = s.jobs }, i =>
        {
            var j = jobs[i];
            var args = new List<string> { "run", "--strategy", j.strategy, "--seed", j.seed.ToString(CultureInfo.InvariantCulture),
                "--seconds", s.seconds.ToString("R", CultureInfo.InvariantCulture), "--frame-time", s.frameTime.ToString("R", CultureInfo.InvariantCulture),
                "--goal-minutes", s.goalMinutes.ToString("R", CultureInfo.InvariantCulture),
                "--economy", j.economyPath, "--out", j.dir, "--quiet", "--no-plots" };
            if (s.stopAtGoal)
            {
                args.Add("--stop-at-goal");
            }
            if (j.label.Length == 0)
            {
                // The plain sweep keeps each run's own plots for its report.
                args.Remove("--no-plots");
            }
            var code = RunChild(args, out var output);
            lock (jobs)
            {
                done++;
                if (code != 0)
                {
                    failed++;
                }
                var name = j.label.Length == 0 ? "" : j.label + " ";
                Console.Error.WriteLine($"[{done}/{jobs.Count}] {name}{j.strategy} seed {j.seed}: {(code == 0 ? output.Trim() : "failed (" + code + "): " + output.Trim())}  ({wall.Elapsed.TotalSeconds:0} s)");
            }
        });
        return failed == 0 ? 0 : 1;
    }

    private static int RunChild(List<string> args, out string output)
    {
        var exe = Environment.ProcessPath ?? "dotnet";
        var start = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            start.ArgumentList.Add(typeof(SimBatch).Assembly.Location);
        }
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        using var p = Process.Start(start)!;
        var err = p.StandardError.ReadToEndAsync();
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        output = text + err.GetAwaiter().GetResult();
        return p.ExitCode;
    }
}
