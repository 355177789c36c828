using System.Text;
using TumbleOrbs.Balance;

namespace TumbleOrbs.Sim;

/// <summary>
/// The report of a plan, built from its folder of finished runs whatever ran them: the same page a local sweep or
/// compare writes. Every run must be there, finished, with the key the plan asks for (so made by the plan's build,
/// with its settings and economy); the first that is not is named in one line and no report is written.
/// </summary>
internal static class PlanReport
{
    /// <summary>The first run of the plan that cannot go into its report, in one line; null when all can.</summary>
    public static string? Problem(SimPlan plan, string planDir)
    {
        foreach (var e in plan.runs)
        {
            var dir = Path.Combine(planDir, e.dir);
            var state = RunFolder.Read(dir);
            var id = state.identity;
            var problem = state.kind switch
            {
                RunFolder.Kind.missing => "is missing (not finished, still running or never started)",
                RunFolder.Kind.failed => "failed: " + state.reason,
                _ when id!.build != plan.build || state.summary!.build != plan.build => $"was made by build {id.build}, not by the plan's build {plan.build}",
                _ when id.key != plan.Key(planDir, e) => "was played with other settings, economy or persona than the plan's",
                _ => null,
            };
            if (problem != null)
            {
                return $"run {e.dir} ({RunTask.Name(e)}) {problem}";
            }
        }
        return null;
    }

    /// <summary>
    /// Writes the plan's report into its folder and returns the page's path. With <paramref name="partial"/> it
    /// reports over the runs that finished (the head says how many); without, a run that cannot go in is refused.
    /// </summary>
    public static string Write(string planPath, bool partial)
    {
        var plan = SimPlan.Read(planPath);
        var planDir = Path.GetDirectoryName(Path.GetFullPath(planPath))!;
        plan.UsePersonas(planDir);
        if (!partial && Problem(plan, planDir) is string problem)
        {
            throw new ArgumentException(problem);
        }
        if (plan.report == "runs")
        {
            return SimReport.Write(planDir, plan.runs.Select(e => Path.Combine(planDir, e.dir)).Where(d => RunFolder.Read(d).kind == RunFolder.Kind.done).ToList(), plan);
        }
        var variants = plan.variants.Select(v =>
        {
            var path = Path.Combine(planDir, v.economy);
            return Economy.TryParse(File.ReadAllText(path, Encoding.UTF8), out var economy, out var error)
                ? (v.label, economy!)
                : throw new ArgumentException($"economy file {path}: {error}");
        }).ToList();
        var target = Targets.Parse(plan.targets, plan.minShare);
        return CompareReport.Write(plan.Batch(planDir), variants, Economy.Defaults, target, plan, plan.wallShare);
    }
}
