/*
 * Expands strategies times seeds into a run list and a folder list that share one index, so 2
 * strategies with 3 seeds give 6 of each. Each worker starts this same program again through
 * RunChild with the folder at its index, then counts the result under a lock. After the last child
 * ends, SimReport gets the folders of failed runs too, and one failure makes the exit code 1.
 */
using System.Diagnostics;
using System.Globalization;

namespace TumbleOrbs.Sim;

/// <summary>
/// Runs every strategy with every seed, each run in a process of its own (the physics is single-threaded and one
/// world per process keeps runs apart), as many at once as asked (default: the machine's cores), then writes the report.
/// </summary>
internal static class SimSweep
{
    public static int Run(IReadOnlyList<string> strategies, IReadOnlyList<int> seeds, double seconds, float frameTime, string outDir, int jobs)
    {
        Directory.CreateDirectory(outDir);
        var runs = (from st in strategies from seed in seeds select (st, seed)).ToList();
        var dirs = runs.Select(r => Path.Combine(outDir, $"{r.st}-seed{r.seed.ToString(CultureInfo.InvariantCulture)}")).ToList();
        var done = 0;
        var failed = 0;
        var wall = Stopwatch.StartNew();
        Console.Error.WriteLine($"sweep: {runs.Count} runs of {seconds / 60:0.#} game minutes, {jobs} at a time");
        Parallel.For(0, runs.Count, new ParallelOptions { MaxDegreeOfParallelism = jobs }, i =>
        {
            var (st, seed) = runs[i];
            // Invariant culture keeps a local decimal comma out of the arguments, and "R" lets the
            // numbers parse back to the same value.
            var args = new List<string> { "run", "--strategy", st, "--seed", seed.ToString(CultureInfo.InvariantCulture),
                "--seconds", seconds.ToString("R", CultureInfo.InvariantCulture), "--frame-time", frameTime.ToString("R", CultureInfo.InvariantCulture),
                "--out", dirs[i], "--quiet" };
            var code = RunChild(args, out var output);
            lock (runs)
            {
                done++;
                if (code != 0)
                {
                    failed++;
                }
                Console.Error.WriteLine($"[{done}/{runs.Count}] {st} seed {seed}: {(code == 0 ? output.Trim() : "failed (" + code + "): " + output.Trim())}  ({wall.Elapsed.TotalSeconds:0} s)");
            }
        });
        var report = SimReport.Write(outDir, dirs);
        Console.WriteLine("report: " + report);
        return failed == 0 ? 0 : 1;
    }

    private static int RunChild(List<string> args, out string output)
    {
        var exe = Environment.ProcessPath ?? "dotnet";
        var start = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Started as "dotnet X.dll", the process path is the dotnet host, which needs the assembly
        // path before the program's own arguments.
        if (Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            start.ArgumentList.Add(typeof(SimSweep).Assembly.Location);
        }
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        using var p = Process.Start(start)!;
        // Both pipes are drained at once: read one after the other, they could hang, as a child
        // blocks once the unread pipe is full.
        var err = p.StandardError.ReadToEndAsync();
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        output = text + err.GetAwaiter().GetResult();
        return p.ExitCode;
    }
}
