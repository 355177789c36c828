using System.Globalization;
using System.Text;
using TumbleOrbs.Platform.Logging;

namespace TumbleOrbs.Sim;

/// <summary>
/// Plays one run into its folder the safe way (<see cref="RunFolder"/>): staged, then moved in whole with its
/// identity, its economy and persona files and the build. <c>run</c> plays its own settings this way; <c>task</c>
/// plays one entry of a plan, skipping it when its folder already holds the finished run with the same key.
/// </summary>
internal static class RunTask
{
    /// <summary>Exit code of a run that failed while playing (its folder then says why).</summary>
    public const int failed = 2;

    /// <summary>The environment variables a batch engine names the task's index in: Slurm's array and Kubernetes' Indexed Job.</summary>
    public static readonly string[] indexVariables = ["SLURM_ARRAY_TASK_ID", "JOB_COMPLETION_INDEX"];

    /// <summary>
    /// Plays <paramref name="s"/> (whose outDir is the final folder) into a staging folder, writes the identity and
    /// the economy's bytes beside the results and moves the folder in. A failure is recorded in the folder and thrown on.
    /// </summary>
    public static SimResult Play(SimSettings s, byte[] economyBytes, IReadOnlyList<string> command)
    {
        var final = s.outDir ?? throw new ArgumentException("a run played into a folder needs one");
        var economySha = RunKey.Sha256(economyBytes);
        var persona = PersonaBytes(s.strategy);
        var personaSha = persona == null ? null : RunKey.Sha256(persona);
        var identity = new RunFolder.Identity(SimBuild.id, RunKey.Of(SimBuild.id, s, economySha, personaSha), command.ToArray(), RunFolder.economyFile, economySha,
            persona == null ? null : RunFolder.personaFile, personaSha);
        var stage = RunFolder.Stage(final);
        try
        {
            var r = SimRun.Run(s with { outDir = stage });
            File.WriteAllBytes(Path.Combine(stage, RunFolder.economyFile), economyBytes);
            if (persona != null)
            {
                File.WriteAllBytes(Path.Combine(stage, RunFolder.personaFile), persona);
            }
            RunFolder.WriteIdentity(stage, identity);
            RunFolder.Commit(stage, final);
            return r;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            TryDelete(stage);
            RunFolder.Fail(final, identity, ex.GetType().Name + ": " + ex.Message);
            throw;
        }
    }

    /// <summary>
    /// Plays entry <paramref name="index"/> of the plan at <paramref name="planPath"/> unless its folder holds it
    /// finished; prints one line. Returns 0 when the run is there at the end.
    /// </summary>
    public static int RunEntry(string planPath, int index)
    {
        var plan = SimPlan.Read(planPath);
        if (index < 0 || index >= plan.runs.Length)
        {
            throw new ArgumentException($"--index {index.ToString(CultureInfo.InvariantCulture)}: the plan has runs 0 to {(plan.runs.Length - 1).ToString(CultureInfo.InvariantCulture)}");
        }
        if (plan.build != SimBuild.id)
        {
            throw new ArgumentException($"plan {planPath} is for build {plan.build}; this simulator is build {SimBuild.id}");
        }
        var planDir = Path.GetDirectoryName(Path.GetFullPath(planPath))!;
        var e = plan.runs[index];
        var (settings, economy, dir) = SimPlan.Settings(planDir, e);
        var key = plan.Key(planDir, e);
        var name = Name(e);
        if (RunFolder.IsDone(dir, key))
        {
            Console.WriteLine($"{name}: finished before (cached)");
            return 0;
        }
        try
        {
            var r = Play(settings, economy, SimPlan.RunCommand(e));
            Console.WriteLine(name + ": " + ResultLine(r));
            return 0;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException and not ArgumentException)
        {
            Console.Error.WriteLine(LogText.OneLine($"{name}: failed: {ex.GetType().Name}: {ex.Message}"));
            return failed;
        }
    }

    /// <summary>The persona a strategy names, as its file writes it (a run's persona.json), or null for a bot strategy.</summary>
    public static byte[]? PersonaBytes(string strategy) =>
        Strategy.builtIn.Contains(strategy) ? null : Persona.Known().TryGetValue(strategy, out var p) ? Encoding.UTF8.GetBytes(p.ToJson()) : null;

    /// <summary>The task's index: the option when given, else the batch engine's variable.</summary>
    public static int Index(int? option)
    {
        if (option is int i)
        {
            return i;
        }
        foreach (var v in indexVariables)
        {
            if (int.TryParse(Environment.GetEnvironmentVariable(v), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
            {
                return n;
            }
        }
        throw new ArgumentException($"task needs --index N (or {string.Join(" or ", indexVariables)} set by the batch engine)");
    }

    /// <summary>"first-map goal seed 3".</summary>
    public static string Name(SimPlan.Entry e)
    {
        var b = new StringBuilder();
        if (e.variant.Length > 0)
        {
            b.Append(e.variant).Append(' ');
        }
        return b.Append(e.strategy).Append(" seed ").Append(e.seed.ToString(CultureInfo.InvariantCulture)).ToString();
    }

    /// <summary>The one line a finished run prints.</summary>
    public static string ResultLine(SimResult r)
    {
        var s = SimSummary.Of(r);
        var reached = r.nextMapReached is double t ? string.Create(CultureInfo.InvariantCulture, $"next map at {t / 60:0.0} min") : "next map not reached";
        var stopped = r.stoppedAt is double at ? string.Create(CultureInfo.InvariantCulture, $", stopped at {at / 60:0.0} min ({r.stopReason})") : "";
        return string.Create(CultureInfo.InvariantCulture,
            $"{reached}{stopped}, money {s.finalMoney:N0} (stored {s.storedMoney:N0}), {s.purchases} bought, {s.merges} merged, top gun {s.maxGunLevel}, x{r.speed:0.0} real time (x{r.speedAtFullest:0.0} at {r.fullestBalls} balls)");
    }

    private static void TryDelete(string dir)
    {
        try
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, true);
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
