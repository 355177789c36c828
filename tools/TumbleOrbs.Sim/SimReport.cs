/*
 * Builds report.html for a sweep from the files its runs left behind. Write loads each run's
 * summary and rows, has SimPlots draw the shared money chart into the sweep folder, then appends
 * the page from top to bottom: plan, table, and a section per run. The runs' own plots are only
 * linked, by relative paths, so the run folders must lie directly inside the sweep folder and hold
 * the images SimPlots.WriteRun draws.
 */
using System.Globalization;
using System.Net;
using System.Text;

namespace TumbleOrbs.Sim;

/// <summary>
/// One HTML page over a sweep's folder: the money curves of every run together, a table of each run's figures, and
/// each run's four plots side by side. Reads the runs' CSV and summary files, so it works on any finished folder.
/// </summary>
internal static class SimReport
{
    /// <param name="plan">The plan the runs were played from: its build, command line and economy head the page.</param>
    public static string Write(string dir, IReadOnlyList<string> runDirs, SimPlan? plan = null)
    {
        var runs = new List<(string dir, SimSummary summary, List<SimSample> rows)>();
        foreach (var d in runDirs)
        {
            var summary = SimSummary.Read(Path.Combine(d, "summary.json"));
            var csv = Path.Combine(d, "run.csv");
            // A run without a readable summary or without its CSV is left out of the chart, the
            // table and the sections.
            if (summary != null && File.Exists(csv))
            {
                runs.Add((d, summary, SimCsv.Read(csv)));
            }
        }
        // The first loaded run's goal stands for the whole page. With no runs it is 0, and Money
        // then draws no goal line.
        var goal = runs.Count > 0 ? runs[0].summary.nextMapMoney : 0;
        // Money does not set the culture itself, so the call is wrapped here.
        SimPlots.Invariant(() =>
        {
            // No reached time is passed, since the curves in this chart each have their own; the
            // table gives it per run.
            SimPlots.Money(Path.Combine(dir, "money-all.png"), "Money, every run", runs.Select(r =>
                ($"{r.summary.strategy} {r.summary.seed.ToString(CultureInfo.InvariantCulture)}", r.rows.Select(x => x.time / 60).ToArray(), r.rows.Select(x => x.money).ToArray())).ToList(), goal);
        });
        var html = new StringBuilder();
        html.Append("<!DOCTYPE html>\n<html lang=\"en\"><head><meta charset=\"utf-8\"><title>TumbleOrbs balance runs</title>\n");
        html.Append("<style>body{font-family:'DejaVu Sans',sans-serif;margin:16px}table{border-collapse:collapse}td,th{border:1px solid #bbb;padding:3px 8px;text-align:right}th{background:#eee}.row{display:flex;gap:4px}.row img{width:24.5%;min-width:0}h2{margin-top:24px}</style></head><body>\n");
        html.Append("<h1>TumbleOrbs balance runs</h1>\n");
        if (plan != null)
        {
            html.Append(CultureInfo.InvariantCulture, $"<p>Build {WebUtility.HtmlEncode(plan.build)}; <code>TumbleOrbs.Sim {WebUtility.HtmlEncode(SimPlan.CommandLine(plan.command))}</code>.</p>\n");
            foreach (var v in plan.variants)
            {
                // The hash is shown only when there is a source and its hash is known; without a
                // source the text names the defaults.
                var from = v.source == null ? "the game's defaults" : $"{v.source}" + (v.sourceSha256 != null ? $" (sha256 {v.sourceSha256})" : "");
                html.Append(CultureInfo.InvariantCulture, $"<p>Economy <code>{WebUtility.HtmlEncode(v.economy)}</code> (sha256 {v.economySha256}), made from {WebUtility.HtmlEncode(from)}{WebUtility.HtmlEncode(v.sets.Length > 0 ? " with " + v.sets : "")}.</p>\n");
            }
            // The hash below is computed from the copy in the sweep folder as it is now, so the
            // paragraph appears only if that file exists.
            if (plan.personas != null && File.Exists(Path.Combine(dir, plan.personas)))
            {
                html.Append(CultureInfo.InvariantCulture, $"<p>Personas played from <code>{WebUtility.HtmlEncode(plan.personas)}</code> (sha256 {RunKey.Sha256(File.ReadAllBytes(Path.Combine(dir, plan.personas)))}).</p>\n");
            }
        }
        html.Append(CultureInfo.InvariantCulture, $"<p>{runs.Count} runs; the next map opens at ${goal.ToString("N0", CultureInfo.InvariantCulture)}.</p>\n");
        html.Append("<img src=\"money-all.png\" alt=\"money of every run\">\n");
        html.Append("<table><tr><th>strategy</th><th>seed</th><th>game time</th><th>next map at</th><th>final money</th><th>stored money</th><th>purchases</th><th>merges</th><th>gifts</th><th>slots opened</th><th>top gun</th><th>speed</th><th>speed at fullest (balls)</th></tr>\n");
        foreach (var (_, s, _) in runs)
        {
            // The first case that holds wins: a run that reached the goal shows that time even if
            // it was stopped later. A run stopped at 1800 s by the ball limit reads "stopped at
            // 30.0 min (3000 live balls)".
            var reached = s.nextMapReached is double t ? Minutes(t) : s.stoppedAt is double at ? $"stopped at {Minutes(at)} ({s.stopReason})" : "not reached";
            html.Append(CultureInfo.InvariantCulture,
                $"<tr><td>{s.strategy}</td><td>{s.seed}</td><td>{Minutes(s.seconds)}</td><td>{reached}</td><td>{s.finalMoney:N0}</td><td>{s.storedMoney:N0}</td><td>{s.purchases}</td><td>{s.merges}</td><td>{s.gifts}</td><td>{s.slotsOpened}</td><td>{s.maxGunLevel}</td><td>x{s.speed:0.0}</td><td>x{s.speedAtFullest:0.0} ({s.fullestBalls})</td></tr>\n");
        }
        html.Append("</table>\n");
        foreach (var (d, s, _) in runs)
        {
            // Only the last part of the path is kept, to make links relative to the page. A path
            // ending in a separator would give an empty name.
            var name = WebUtility.HtmlEncode(Path.GetFileName(d));
            html.Append(CultureInfo.InvariantCulture, $"<h2>{WebUtility.HtmlEncode(s.strategy)}, seed {s.seed}</h2>\n<div class=\"row\">");
            // Takes the names from the list WriteRun draws by, so a renamed plot is followed here.
            foreach (var f in SimPlots.runFiles)
            {
                html.Append(CultureInfo.InvariantCulture, $"<img src=\"{name}/{f}\" alt=\"{f}\">");
            }
            html.Append(CultureInfo.InvariantCulture, $"</div>\n<p><a href=\"{name}/run.csv\">run.csv</a></p>\n");
        }
        html.Append("</body></html>\n");
        var path = Path.Combine(dir, "report.html");
        // Replaces the report of an earlier call on the same folder.
        File.WriteAllText(path, html.ToString());
        return path;
    }

    /// <summary>
    /// One decimal, with a point in any culture: 90 s gives "1.5 min".
    /// </summary>
    private static string Minutes(double seconds) => string.Create(CultureInfo.InvariantCulture, $"{seconds / 60:0.0} min");
}
