using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace TumbleOrbs.Sim;

/// <summary>
/// A plan submitted to Slurm: a job array with one task per run still to play (each task is
/// <c>task --plan PLAN</c>, which reads its index from <c>SLURM_ARRAY_TASK_ID</c>), and a report job that waits for
/// the whole array (<c>afterany</c>, so a failed run is named by the report's one line instead of the report never
/// starting). The two scripts are written to the plan's <c>slurm/</c> folder, so they can be read and submitted
/// again by hand. The nodes must see the plan's folder and the simulator at the same paths (a shared file system).
/// </summary>
internal static class SlurmJob
{
    /// <summary>The highest index one job array may have under Slurm's default MaxArraySize (1001).</summary>
    public const int arrayIndices = 1000;

    /// <summary>The job arrays submitted (id and runs; none when every run was finished) and the report job.</summary>
    public sealed record Submitted(IReadOnlyList<(string id, int tasks)> arrays, string reportJob);

    /// <param name="sbatch">The sbatch program (tests give a stand-in).</param>
    /// <param name="extra">Further sbatch options for both jobs, e.g. --partition=sim.</param>
    public static Submitted Submit(string planPath, IReadOnlyList<string> extra, string sbatch = "sbatch")
    {
        var plan = SimPlan.Read(planPath);
        var full = Path.GetFullPath(planPath);
        var planDir = Path.GetDirectoryName(full)!;
        var slurmDir = Path.Combine(planDir, "slurm");
        Directory.CreateDirectory(slurmDir);
        var todo = plan.runs.Where(e => !RunFolder.IsDone(Path.Combine(planDir, e.dir), plan.Key(planDir, e))).Select(e => e.index).ToList();

        var task = Path.Combine(slurmDir, "task.sh");
        var report = Path.Combine(slurmDir, "report.sh");
        Script(task, "One run of the plan per array task: Slurm names the run's index in SLURM_ARRAY_TASK_ID, less the offset given as $1.", ["task", "--plan", full], "--index-offset \"${1:-0}\"");
        Script(report, "The report over the plan's finished runs; it names the first run that is missing or failed.", ["report", planDir]);

        var inv = CultureInfo.InvariantCulture;
        // Array indices stop below MaxArraySize: a larger plan goes as several arrays, each with its offset.
        var arrays = new List<(string id, int tasks)>();
        foreach (var chunk in todo.GroupBy(i => i / arrayIndices))
        {
            var offset = chunk.Key * arrayIndices;
            var minutes = (int)Math.Ceiling(chunk.Max(i => plan.runs[i].timeLimitMinutes));
            var id = Sbatch(sbatch, [
                "--parsable", "--job-name=tumbleorbs-sim", "--array=" + Ranges(chunk.Select(i => i - offset).ToList()), "--time=" + minutes.ToString(inv), "--ntasks=1", "--cpus-per-task=1",
                "--chdir=" + planDir, "--output=" + Path.Combine(slurmDir, "task-%A_%a.out"), .. extra, task, offset.ToString(inv)]);
            arrays.Add((id, chunk.Count()));
        }
        List<string> merge = ["--parsable", "--job-name=tumbleorbs-report", "--ntasks=1", "--time=30", "--chdir=" + planDir, "--output=" + Path.Combine(slurmDir, "report-%j.out")];
        if (arrays.Count > 0)
        {
            merge.Add("--dependency=afterany:" + string.Join(":", arrays.Select(a => a.id)));
        }
        var reportJob = Sbatch(sbatch, [.. merge, .. extra, report]);
        return new Submitted(arrays, reportJob);
    }

    /// <summary>"0-3,7,9-10": indices as sbatch's --array takes them.</summary>
    internal static string Ranges(IReadOnlyList<int> indices)
    {
        var sorted = indices.Order().ToList();
        var parts = new List<string>();
        for (var i = 0; i < sorted.Count; i++)
        {
            var j = i;
            while (j + 1 < sorted.Count && sorted[j + 1] == sorted[j] + 1)
            {
                j++;
            }
            parts.Add(j == i ? sorted[i].ToString(CultureInfo.InvariantCulture) : string.Create(CultureInfo.InvariantCulture, $"{sorted[i]}-{sorted[j]}"));
            i = j;
        }
        return string.Join(",", parts);
    }

    private static void Script(string path, string comment, IEnumerable<string> args, string shellTail = "")
    {
        var (exe, list) = SimBatch.Self(args);
        var text = new StringBuilder("#!/bin/sh\n# ").Append(comment).Append('\n')
            .Append("exec ").Append(SimPlan.CommandLine([exe, .. list])).Append(shellTail.Length > 0 ? " " + shellTail : "").Append('\n').ToString();
        SimPlan.WriteWhole(path, Encoding.UTF8.GetBytes(text));
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        }
    }

    /// <summary>Runs sbatch and returns the job id it prints with --parsable ("123" or "123;cluster").</summary>
    private static string Sbatch(string sbatch, IReadOnlyList<string> args)
    {
        var start = new ProcessStartInfo(sbatch) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        Process p;
        try
        {
            p = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            throw new ArgumentException($"--slurm: cannot start {sbatch} ({ex.Message})");
        }
        using (p)
        {
            var err = p.StandardError.ReadToEndAsync();
            var text = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit();
            var error = err.GetAwaiter().GetResult().Trim().ReplaceLineEndings(" ");
            var id = text.Split(';')[0].Trim();
            if (p.ExitCode != 0 || id.Length == 0 || !id.All(char.IsAsciiDigit))
            {
                throw new ArgumentException($"--slurm: sbatch refused the job (exit {p.ExitCode.ToString(CultureInfo.InvariantCulture)}): {(error.Length > 0 ? error : text)}");
            }
            return id;
        }
    }
}
