/*
 * Builds the admin pages as HTML strings from values handed to it, without reading a store or the
 * request. AdminEndpoints gathers the data and calls Dashboard, Login or Off; Dashboard joins the
 * sections, each made by a private method that returns finished HTML, and Layout wraps the result
 * in the page frame. Encoding happens where a value enters the markup, so plain-text helpers such
 * as Cell, Limits and PairsText return raw text that their callers must encode. Form field names
 * and limits mirror what the handlers read and check, so both sides have to change together.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using TumbleOrbs.Collector.Experiments;
using TumbleOrbs.Collector.Reporting;
using TumbleOrbs.Collector.Storage;

namespace TumbleOrbs.Collector.Admin;

/// <summary>The admin page's HTML, rendered on the server. Every value that came from a post or a form is HTML-encoded.</summary>
public static class AdminPage
{
    /// <summary>Days shown in the per-day table and the chart, today included.</summary>
    public const int Days = 14;

    /// <summary>How many of the latest opening reports are listed.</summary>
    public const int LatestOpenings = 20;

    /// <summary>How many settings changes are listed.</summary>
    public const int HistoryRows = 20;

    /// <summary>How many audit-log entries are listed.</summary>
    public const int AuditRows = 30;

    /// <summary>How many values each breakdown table lists.</summary>
    public const int BreakdownRows = 10;

    /// <summary>
    /// Served at its own address, because the page's content policy refuses inline styles: neither
    /// a style element nor a style attribute in the markup would take effect.
    /// </summary>
    public const string Css = """
        body { font-family: "DejaVu Sans", Arial, sans-serif; margin: 1.5rem; color: #222; max-width: 75rem; }
        h1 { font-size: 1.4rem; } h2 { font-size: 1.1rem; margin-top: 2rem; }
        table { border-collapse: collapse; } td, th { border: 1px solid #ccc; padding: 0.2rem 0.5rem; text-align: left; } td:first-child { white-space: nowrap; }
        td.n { text-align: right; } .pairs { font-family: monospace; font-size: 0.8rem; word-break: break-all; }
        .note { color: #555; font-size: 0.9rem; } .error { color: #a00; } .ok { color: #070; }
        label { display: block; margin: 0.4rem 0; } .chart { width: 100%; max-width: 40rem; height: auto; }
        form.inline { display: inline; } .breakdown table { display: inline-table; margin-right: 1rem; vertical-align: top; }
        fieldset { margin: 0.5rem 0; }
        """;

    /// <summary>
    /// Encodes quotes as well as angle brackets and ampersands, so its output fits both element
    /// text and the double-quoted attributes used on these pages.
    /// </summary>
    private static readonly HtmlEncoder html = HtmlEncoder.Default;

    /// <summary>
    /// The one page shown without any form, and so without an antiforgery token.
    /// </summary>
    public static string Off() => Layout("Collector admin", "<p>The admin page is off: set <code>Collector:AdminPassword</code> to turn it on.</p>");

    /// <summary>
    /// The error is null on a first visit and leaves no paragraph. The field name "password" is
    /// what the log-in handler reads, and __af carries the antiforgery token back.
    /// </summary>
    public static string Login(string antiforgeryToken, string? error) => Layout("Collector admin: log in", $"""
        {(error == null ? "" : $"<p class=\"error\" id=\"error\">{html.Encode(error)}</p>")}
        <form method="post" action="{AdminEndpoints.Path}/login">
          <input type="hidden" name="__af" value="{html.Encode(antiforgeryToken)}">
          <label>Password <input type="password" name="password" id="password" autocomplete="current-password" required></label>
          <button type="submit" id="login">Log in</button>
        </form>
        """);

    /// <summary>
    /// The token goes to each section that posts a form; the export form gets none because it uses
    /// GET. Sections appear in the order in which they are appended.
    /// </summary>
    public static string Dashboard(DashboardView v, string antiforgeryToken, string? message, string? error)
    {
        var sb = new StringBuilder();
        // Formatted with the invariant culture, here and below, so that numbers and dates look the
        // same whatever the server's locale.
        sb.Append(CultureInfo.InvariantCulture, $"""
            <form class="inline" method="post" action="{AdminEndpoints.Path}/logout"><input type="hidden" name="__af" value="{html.Encode(antiforgeryToken)}"><button type="submit" id="logout">Log out</button></form>
            <p class="note">Storing into {html.Encode(v.storeKind)}. Days are UTC days.</p>
            """);
        if (message != null)
        {
            // Encoded because a message can hold typed text, such as the name of a new API token.
            sb.Append(CultureInfo.InvariantCulture, $"<p class=\"ok\" id=\"message\">{html.Encode(message)}</p>");
        }
        if (error != null)
        {
            sb.Append(CultureInfo.InvariantCulture, $"<p class=\"error\" id=\"error\">{html.Encode(error)}</p>");
        }
        // From here on each call returns finished HTML and is appended as it is; encoding it here
        // would show the tags as text.
        sb.Append(SettingsForm(v.settings, antiforgeryToken));
        sb.Append(HistoryTable(v.history));
        sb.Append(PerDayTable(v.perDay, v.players, v.today));
        sb.Append("<h2>Openings per day</h2>");
        // The chart gets one entry per day, empty days included, oldest first, while the table
        // above it runs newest first.
        sb.Append(OpeningsChart.Svg(OpeningsPerDay(v.perDay, v.today)));
        sb.Append(BreakdownTables(v.players));
        // Takes the time from the view, so all experiments are judged running or ended at the same
        // moment.
        sb.Append(ExperimentsSection(v.experiments, antiforgeryToken, v.now));
        sb.Append(ExportForm(v.today));
        sb.Append(DeletePlayerForm(antiforgeryToken));
        sb.Append(TokensSection(v.tokens, antiforgeryToken));
        sb.Append(AuditTable(v.audit));
        sb.Append(LatestTable(v.openings));
        return Layout("Collector admin", sb.ToString());
    }

    /// <summary>
    /// A page of its own instead of the dashboard with an error, so what was typed into the form is
    /// not carried back.
    /// </summary>
    public static string ExperimentRefused(string error) => Layout("Collector admin: experiment not created", $"""
        <p class="error" id="error">{html.Encode(error)}</p>
        <p><a href="{AdminEndpoints.Path}">Back to the admin page</a> (the form there is empty again).</p>
        """);

    /// <summary>One experiment: its groups with their players, and each variant against the baseline measure by measure.</summary>
    /// <remarks><paramref name="builds"/>: the latest day's players against the build the experiment needs (while it runs).</remarks>
    public static string ExperimentView(ExperimentComparison c, string antiforgeryToken, DateTimeOffset now, BuildsSeen? builds = null)
    {
        var e = c.experiment;
        // Decided once and reused for the state text, the ramp forms and the end button, so these
        // cannot disagree within one page.
        var running = e.IsRunning(now);
        // An end time alone does not mean ended: a running experiment may have a planned end still
        // ahead. One that is not running is expected to have an end time, which the "!" relies on.
        var state = running
            ? e.endedAt is { } planned ? $"running until {planned.UtcDateTime:yyyy-MM-dd HH:mm} UTC" : "running"
            : $"ended {e.endedAt!.Value.UtcDateTime:yyyy-MM-dd HH:mm} UTC: each player's next opening gets no economy, and the start after it plays the defaults";
        var sb = new StringBuilder();
        // The limits, the state and the measure's name are plain text and are encoded here.
        // NeedText goes in as it is: it consists of fixed sentences and a build number.
        sb.Append(CultureInfo.InvariantCulture, $"""
            <p><a href="{AdminEndpoints.Path}">Back to the admin page</a></p>
            <p class="note" id="experiment-state">Started {e.createdAt.UtcDateTime:yyyy-MM-dd HH:mm} UTC; {html.Encode(state)}.
            Limited to: {html.Encode(Limits(e))}. Baseline {e.baselinePercent} % of the players, on the defaults.
            Judged by <strong id="primary">{html.Encode(ExperimentComparison.NameOf(e.primaryMeasure))}</strong>; the other measures are shown as figures.
            <span id="build-needed">{NeedText(c.buildNeeded)}</span></p>
            """);
        // The pattern skips both a missing count (null) and a count without older builds, so the
        // warning appears only when at least one player was affected.
        if (builds is { older: > 0 })
        {
            sb.Append(CultureInfo.InvariantCulture, $"<p class=\"error\" id=\"builds-older\">This experiment needs {BuildText(c.buildNeeded)}: {builds.older} of the {builds.players} players seen on {builds.day:yyyy-MM-dd} were on older builds (or their posts named no readable build). They get no economy, play the defaults and take part in no group.</p>");
        }
        // The running test sits in the loop condition, so an ended experiment offers no ramp form
        // at all.
        for (var i = 0; running && i < e.variants.Count; i++)
        {
            var v = e.variants[i];
            // Only a variant with room left gets a form. With a share of 10 and a range of 30 the
            // input accepts 11 to 30 and starts at 30. The position posted is the variant's index
            // from 0.
            if (v.range > v.sharePercent)
            {
                sb.Append(CultureInfo.InvariantCulture, $"""<form method="post" action="{AdminEndpoints.Path}/experiments/{e.id}/ramp" class="ramp"><input type="hidden" name="__af" value="{html.Encode(antiforgeryToken)}"><input type="hidden" name="position" value="{i}"><label>Raise {html.Encode(v.name)}'s share to <input type="number" name="share" id="ramp-{i}" min="{v.sharePercent + 1}" max="{v.range}" value="{v.range}"> % (players outside join it; nobody changes group)</label> <button type="submit" id="ramp-{i}-button">Ramp</button></form>""");
            }
        }
        if (running)
        {
            sb.Append(CultureInfo.InvariantCulture, $"""<form method="post" action="{AdminEndpoints.Path}/experiments/{e.id}/end"><input type="hidden" name="__af" value="{html.Encode(antiforgeryToken)}"><button type="submit" id="end-experiment">End the experiment now</button></form>""");
        }
        // Placed above the tables, because it puts every figure below it in doubt.
        if (c.sampleRatioBroken)
        {
            sb.Append(CultureInfo.InvariantCulture, $"<p class=\"error\" id=\"sample-ratio\">The groups' sizes are far from their shares (sample-ratio check p = {c.sampleRatioP:0.#####}): players are not reaching their groups as set, so every figure below is suspect until the cause is found.</p>");
        }
        sb.Append("<h2>Players per group</h2><table id=\"groups\"><tr><th>Group</th><th>Share</th><th>Players seen</th></tr>");
        // Group 0 is the baseline and group g belongs to variant g - 1, so the groups must come in
        // the variants' order with the baseline in front.
        for (var g = 0; g < c.groups.Count; g++)
        {
            // The "is var v" always matches and only names the variant; the comparison after it
            // chooses the text. A share of 10 with a range of 30 reads "10 % (may be ramped to 30
            // %)".
            var share = g == 0 ? $"{e.baselinePercent} %" : e.variants[g - 1] is var v && v.range > v.sharePercent ? $"{v.sharePercent} % (may be ramped to {v.range} %)" : $"{v.sharePercent} %";
            sb.Append(CultureInfo.InvariantCulture, $"<tr><td>{html.Encode(c.groups[g].name)}</td><td class=\"n\">{share}</td><td class=\"n\">{c.groups[g].players}</td></tr>");
        }
        sb.Append("</table>");
        if (c.tooOldPlayers > 0)
        {
            // Names are encoded here, since the joined text goes into the markup below unencoded.
            // Groups without such players are left out of the list.
            var perGroup = string.Join(", ", c.groups.Where(g => g.tooOld > 0).Select(g => $"{html.Encode(g.name)} {g.tooOld}"));
            sb.Append(CultureInfo.InvariantCulture, $"<p class=\"note\" id=\"too-old\">{c.tooOldPlayers} {(c.tooOldPlayers == 1 ? "player" : "players")} on builds too old for this experiment's economies ({perGroup}): their posts came only from builds older than {c.buildNeeded.ToString(CultureInfo.InvariantCulture)} or named no readable build, so they were sent no economy, play the defaults and are left out of every group alike.</p>");
        }
        // Shown whether or not the alarm went off. Up to four decimals, without trailing zeros:
        // 0.25 stays "0.25", and 0.00004 shows as "0", while the alarm text above has a fifth
        // decimal.
        sb.Append(CultureInfo.InvariantCulture, $"<p class=\"note\" id=\"sample-ratio-p\">Sample-ratio check: p = {c.sampleRatioP:0.####} (below {ExperimentComparison.SampleRatioAlarm} the split is broken).</p>");
        sb.Append(CultureInfo.InvariantCulture, $"<h2>Against the baseline</h2><p class=\"note\">Means per player over the experiment's posts; for a variant the difference from the baseline, relative to it, with its 95 % interval. Only the primary measure gets a verdict, once each group has at least {ExperimentComparison.MinPlayers} players and some spread.</p>");
        sb.Append("<table id=\"comparison\"><tr><th>Measure</th>");
        // The header and the cells below both walk c.groups, which keeps each figure under its
        // group's name.
        foreach (var g in c.groups)
        {
            sb.Append(CultureInfo.InvariantCulture, $"<th>{html.Encode(g.name)}</th>");
        }
        sb.Append("</tr>");
        // The index m picks the measure's name and also each group's row, so a group's rows must
        // hold one entry per measure, in the order of Measures.
        for (var m = 0; m < ExperimentComparison.Measures.Length; m++)
        {
            // Compared by key, the same value the new-experiment form posts, not by the name
            // shown.
            var primary = ExperimentComparison.Measures[m].key == e.primaryMeasure;
            sb.Append(CultureInfo.InvariantCulture, $"<tr{(primary ? " class=\"primary\"" : "")}><td>{html.Encode(ExperimentComparison.Measures[m].name)}{(primary ? " (primary)" : "")}</td>");
            foreach (var g in c.groups)
            {
                // Cell returns plain text, so it is encoded here, once.
                sb.Append(CultureInfo.InvariantCulture, $"<td>{html.Encode(Cell(g.rows[m]))}</td>");
            }
            sb.Append("</tr>");
        }
        sb.Append("</table>");
        // The name goes in raw because Layout encodes the title; encoding it here too would show
        // the entities to the reader.
        return Layout("Experiment " + e.name, sb.ToString());
    }

    /// <summary>What the experiment's economies need of a build, in a sentence.</summary>
    private static string NeedText(int build) => build switch
    {
        TumbleOrbs.Balance.Economy.firstBuild => $"Its economies are read by every build ({BuildText(build)}); a player whose posts name no readable build is sent none.",
        int.MaxValue => $"Its economies need {BuildText(build)}, so nobody is sent them.",
        _ => $"Its economies need {BuildText(build)}: an older build would refuse a field they set.",
    };

    /// <summary>"build 2 or later", or that no build takes it (an economy the parser no longer reads).</summary>
    private static string BuildText(int build) =>
        build == int.MaxValue ? "a build that does not exist (its economy is not one this collector reads)" : $"build {build.ToString(CultureInfo.InvariantCulture)} or later";

    /// <summary>One measure of one group: "mean (difference, relative, 95 %: low to high) verdict".</summary>
    internal static string Cell(ExperimentComparison.Row row)
    {
        // The text grows with what is known: no players gives a sentence, no difference gives the
        // mean alone, and otherwise the difference, its interval and the verdict follow.
        if (row.players == 0)
        {
            return "no player has one yet";
        }
        // Half the width of the interval, or null when a bound is missing: 1 to 3 gives 1. The
        // mean, the difference and both bounds are handed to Figure with this same scale.
        var scale = row.low is { } l && row.high is { } h ? (h - l) / 2 : (double?)null;
        var mean = ExperimentComparison.Figure(row.mean, scale);
        // A row without a difference, as for the baseline, which has nothing to be compared with,
        // ends here.
        if (row.difference is not { } diff)
        {
            return mean;
        }
        // Only a rise needs a sign added: a negative number brings its own minus, and zero gets
        // none.
        var sign = diff > 0 ? "+" : "";
        // The relative difference is a fraction, so 0.05 becomes "+5 %". It is left out when there
        // is none.
        var relative = row.relative is { } r ? $", {(r > 0 ? "+" : "")}{ExperimentComparison.Figure(r * 100)} %" : "";
        // Both bounds must be present; with either missing the text says that there is no
        // interval.
        var interval = row.low is { } low && row.high is { } high
            ? $", 95 %: {ExperimentComparison.Figure(low, scale)} to {ExperimentComparison.Figure(high, scale)}"
            : ", no spread: no interval";
        // Any other verdict adds nothing, which leaves a measure that is not judged with its
        // figures alone.
        var verdict = row.verdict switch
        {
            ExperimentComparison.Verdict.Ahead => " ahead",
            ExperimentComparison.Verdict.Behind => " behind",
            ExperimentComparison.Verdict.NoDifference => " no clear difference",
            ExperimentComparison.Verdict.NotEnoughData => " not enough data",
            _ => "",
        };
        // With mean 12, difference 2, relative 0.2 and bounds 1 and 3 the cell reads like "12 (+2,
        // +20 %, 95 %: 1 to 3) ahead", the digits being up to Figure.
        return $"{mean} ({sign}{ExperimentComparison.Figure(diff, scale)}{relative}{interval}){verdict}";
    }

    /// <summary>Openings of each of the last <see cref="Days"/> days, oldest first, zero for days without any.</summary>
    public static List<(DateOnly day, long count)> OpeningsPerDay(IReadOnlyList<TableDayCount> perDay, DateOnly today)
    {
        var list = new List<(DateOnly, long)>();
        // Both ends are included: with 14 days it runs from 13 days ago up to today, which gives
        // 14 entries.
        for (var d = today.AddDays(-(Days - 1)); d <= today; d = d.AddDays(1))
        {
            // A copy for the lambda, which would otherwise capture the loop variable that the loop
            // goes on changing.
            var day = d;
            // The sum over no rows is 0, which is how a day without openings gets its entry;
            // several rows for one day are added up.
            list.Add((day, perDay.Where(c => c.day == day && c.tableName == GameTables.AppOpening).Sum(c => c.count)));
        }
        return list;
    }

    /// <summary>
    /// The input limits repeat those of ParseSettings, which tests them again on the server: with 5
    /// handed out the number may be 6 to 1005. The field starts at one above the current number, so
    /// saving the form as shown is accepted. The maximum is worked out as long, because adding the
    /// step can pass the int range.
    /// </summary>
    private static string SettingsForm(RemoteSettings s, string token) => $"""
        <h2>Remote settings</h2>
        <p class="note">Handed out now: number {s.settingNumber}, ads {s.adPercent} %, statistics {(s.statistics ? "on" : "off")}.
        A game takes new settings only when their number is larger than the one it holds, so raise the number with every change
        (by at most {AdminEndpoints.MaxSettingStep}: a game that took a higher number would ignore every change until it is passed).</p>
        <form method="post" action="{AdminEndpoints.Path}/settings" id="settings">
          <input type="hidden" name="__af" value="{html.Encode(token)}">
          <label>Settings number (handed out now: <span id="currentNumber">{s.settingNumber}</span>) <input type="number" name="settingNumber" id="settingNumber" min="{s.settingNumber + 1}" max="{Math.Min((long)int.MaxValue, (long)s.settingNumber + AdminEndpoints.MaxSettingStep)}" value="{s.settingNumber + 1}" required></label>
          <label>End-of-level ad chance (%) <input type="number" name="adPercent" id="adPercent" min="0" max="100" value="{s.adPercent}" required></label>
          <label>Seconds between ads (carried, not used by the game) <input type="number" name="adIntervalSeconds" id="adIntervalSeconds" min="0" value="{s.adIntervalSeconds}" required></label>
          <label><input type="checkbox" name="statistics" id="statistics" value="1"{(s.statistics ? " checked" : "")}> Statistics on</label>
          <button type="submit" id="save">Save</button>
        </form>
        """;

    /// <summary>
    /// Walks GameTables.All for the header and again in each row, so the columns line up and a
    /// table without posts still has its column of zeros.
    /// </summary>
    private static string PerDayTable(IReadOnlyList<TableDayCount> perDay, IReadOnlyList<PlayerCount> players, DateOnly today)
    {
        var sb = new StringBuilder("<h2>Posts per table and day</h2><table id=\"per-day\"><tr><th>Day</th>");
        foreach (var t in GameTables.All)
        {
            sb.Append(CultureInfo.InvariantCulture, $"<th>{html.Encode(t)}</th>");
        }
        sb.Append("<th>Distinct players</th></tr>");
        // The lower end is excluded: from today down to 13 days ago, 14 rows, the same days as in
        // the chart.
        for (var d = today; d > today.AddDays(-Days); d = d.AddDays(-1))
        {
            var day = d;
            sb.Append(CultureInfo.InvariantCulture, $"<tr><td>{day:yyyy-MM-dd}</td>");
            foreach (var t in GameTables.All)
            {
                var n = perDay.Where(c => c.day == day && c.tableName == t).Sum(c => c.count);
                sb.Append(CultureInfo.InvariantCulture, $"<td class=\"n\">{n}</td>");
            }
            // Only the rows of the overall dimension are added. The same players are counted again
            // under version, platform and language, so a sum over all rows would count them
            // several times.
            var p = players.Where(c => c.day == day && c.dimension == DayCounts.All).Sum(c => c.players);
            sb.Append(CultureInfo.InvariantCulture, $"<td class=\"n\">{p}</td></tr>");
        }
        sb.Append("</table>");
        return sb.ToString();
    }

    /// <summary>Player-days of the last <see cref="Days"/> days by version, platform and language, the largest first.</summary>
    private static string BreakdownTables(IReadOnlyList<PlayerCount> players)
    {
        var sb = new StringBuilder($"<h2>Players by version, platform and language</h2><p class=\"note\">Player-days over the last {Days} days: a player counts once a day, under the values of that day's first post.</p><div class=\"breakdown\">");
        foreach (var dimension in DayCounts.Dimensions)
        {
            sb.Append(CultureInfo.InvariantCulture, $"<table id=\"by-{dimension}\"><tr><th>{html.Encode(dimension)}</th><th>Player-days</th></tr>");
            // Adds each value's players over the days: 3 on one day and 4 on the next make 7
            // player-days, even if some are the same people. Equal counts are sorted by ordinal
            // text, so the order does not change between views.
            var rows = players.Where(p => p.dimension == dimension).GroupBy(p => p.value).Select(g => (value: g.Key, n: g.Sum(p => p.players))).OrderByDescending(r => r.n).ThenBy(r => r.value, StringComparer.Ordinal).Take(BreakdownRows).ToList();
            if (rows.Count == 0)
            {
                sb.Append("<tr><td colspan=\"2\">none yet</td></tr>");
            }
            foreach (var (value, n) in rows)
            {
                // An empty value is a group of its own and needs a visible label.
                sb.Append(CultureInfo.InvariantCulture, $"<tr><td>{html.Encode(value.Length == 0 ? "(none)" : value)}</td><td class=\"n\">{n}</td></tr>");
            }
            // These rows are kept under a dimension name of their own, so the ranking above does
            // not include them. Values that the ranking cut off are not part of this figure
            // either.
            var other = players.Where(p => p.dimension == DayCounts.OtherOf(dimension)).Sum(p => p.players);
            if (other > 0)
            {
                sb.Append(CultureInfo.InvariantCulture, $"<tr class=\"other\"><td>other (beyond a day's first {DayCounts.ValuesPerDay} values)</td><td class=\"n\">{other}</td></tr>");
            }
            sb.Append("</table>");
        }
        sb.Append("</div>");
        return sb.ToString();
    }

    private static string HistoryTable(IReadOnlyList<SettingsChange> history)
    {
        var sb = new StringBuilder("<h2>Settings history</h2>");
        // Returns early with a sentence in place of a table that has only a header.
        if (history.Count == 0)
        {
            sb.Append("<p id=\"no-history\">No change saved yet: the settings are the starting ones.</p>");
            return sb.ToString();
        }
        sb.Append("<table id=\"history\"><tr><th>Saved (UTC)</th><th>From</th><th>Number</th><th>Ads %</th><th>Seconds between ads</th><th>Statistics</th></tr>");
        // Rows appear in the order the caller's list has them; nothing is sorted here.
        foreach (var h in history)
        {
            var s = h.settings;
            // The client address is text and is encoded; the other cells are numbers, a formatted
            // date and fixed words.
            sb.Append(CultureInfo.InvariantCulture, $"<tr><td>{h.changedAt.UtcDateTime:yyyy-MM-dd HH:mm:ss}</td><td>{html.Encode(h.clientAddress)}</td><td class=\"n\">{s.settingNumber}</td><td class=\"n\">{s.adPercent}</td><td class=\"n\">{s.adIntervalSeconds}</td><td>{(s.statistics ? "on" : "off")}</td></tr>");
        }
        sb.Append("</table>");
        return sb.ToString();
    }

    /// <summary>
    /// The list comes first when there is anything to list, then either a note or the form for a
    /// new experiment, depending on whether one is running.
    /// </summary>
    private static string ExperimentsSection(IReadOnlyList<Experiment> experiments, string token, DateTimeOffset now)
    {
        var sb = new StringBuilder("<h2>Economy experiments</h2>");
        if (experiments.Count > 0)
        {
            sb.Append("<table id=\"experiments\"><tr><th>Name</th><th>Started (UTC)</th><th>State</th><th>Groups</th></tr>");
            foreach (var e in experiments)
            {
                // Built as plain text with the variants' names in it, then encoded as a whole when
                // the row is written: "baseline 50 %, A 25 %, B 25 %".
                var groups = $"baseline {e.baselinePercent} %" + string.Concat(e.variants.Select(v => $", {v.name} {v.sharePercent} %"));
                sb.Append(CultureInfo.InvariantCulture, $"<tr><td><a href=\"{AdminEndpoints.Path}/experiments/{e.id}\">{html.Encode(e.name)}</a></td><td>{e.createdAt.UtcDateTime:yyyy-MM-dd HH:mm}</td><td>{(e.IsRunning(now) ? "running" : "ended")}</td><td>{html.Encode(groups)}</td></tr>");
            }
            sb.Append("</table>");
        }
        // Returns before the form is written, so the page offers no second experiment while one is
        // running. An experiment with a planned end still ahead counts as running.
        if (experiments.Any(e => e.IsRunning(now)))
        {
            sb.Append("<p class=\"note\">One experiment runs at a time: end the running one to start another.</p>");
            return sb.ToString();
        }
        // Leaves the form element open: the variants' fields and the button appended below belong
        // to it. The measure's key is the value posted, its name only what the reader sees.
        sb.Append(CultureInfo.InvariantCulture, $"""
            <p class="note">Each player's group is fixed by a hash of their identifier. The baseline keeps the defaults; a variant's economy
            reaches its players in the reply to their opening report and applies from their next start.</p>
            <form method="post" action="{AdminEndpoints.Path}/experiments" id="new-experiment">
              <input type="hidden" name="__af" value="{html.Encode(token)}">
              <label>Name <input name="name" id="experiment-name" maxlength="64" required></label>
              <label>Baseline share (%) <input type="number" name="baseline" id="experiment-baseline" min="1" max="100" value="50" required></label>
              <label>Only version <input name="only_version" id="only-version"></label>
              <label>Only platform <input name="only_platform" id="only-platform"></label>
              <label>Only language <input name="only_language" id="only-language"></label>
              <label>Judged by <select name="primary" id="experiment-primary">{string.Concat(ExperimentComparison.Measures.Select(m => $"<option value=\"{m.key}\">{html.Encode(m.name)}</option>"))}</select></label>
              <label>Ends by itself after (days, empty: when ended by hand) <input type="number" name="ends_in_days" id="experiment-days" min="1" max="{ExperimentForm.MaxDays}"></label>
            """);
        // Variants are numbered from 1 in the field names, unlike the position in the ramp form,
        // which counts from 0.
        for (var i = 1; i <= ExperimentForm.MaxVariants; i++)
        {
            sb.Append(CultureInfo.InvariantCulture, $"""
                <fieldset><legend>Variant {i}</legend>
                <label>Name <input name="variant{i}_name" id="variant{i}-name" maxlength="32"></label>
                <label>Share (%) <input type="number" name="variant{i}_share" id="variant{i}-share" min="1" max="100"></label>
                <label>May be ramped to (%, empty: stays at its share) <input type="number" name="variant{i}_up_to" id="variant{i}-up-to" min="1" max="100"></label>
                <label>Economy (JSON) <textarea name="variant{i}_economy" id="variant{i}-economy" rows="4" cols="60"></textarea></label>
                </fieldset>
                """);
        }
        // Closes the form opened before the loop; a field appended after this would not be posted
        // with it.
        sb.Append("<button type=\"submit\" id=\"create-experiment\">Start the experiment</button></form>");
        return sb.ToString();
    }

    /// <summary>
    /// A GET form, so its field names become the query parameters of the export address: table,
    /// from, to and format. A table option has no value attribute, so its text is sent. The dates
    /// start at the same 14 days the tables show, written as year-month-day, the form a date input
    /// requires.
    /// </summary>
    private static string ExportForm(DateOnly today) => $"""
        <h2>Export</h2>
        <form method="get" action="{AdminEndpoints.Path}/export" id="export">
          <label>Table <select name="table" id="export-table">{string.Concat(GameTables.All.Select(t => $"<option>{html.Encode(t)}</option>"))}</select></label>
          <label>From (UTC day) <input type="date" name="from" id="export-from" value="{today.AddDays(-(Days - 1)):yyyy-MM-dd}" required></label>
          <label>To (UTC day) <input type="date" name="to" id="export-to" value="{today:yyyy-MM-dd}" required></label>
          <label>Format <select name="format" id="export-format"><option value="csv">CSV</option><option value="jsonl">JSON lines</option></select></label>
          <button type="submit" id="export-download">Download</button>
        </form>
        """;

    /// <summary>
    /// Two kinds of token meet here: tokens are the API tokens to list, token is the antiforgery
    /// token for the forms. The table shows an API token's name, times and state, not the token
    /// itself.
    /// </summary>
    private static string TokensSection(IReadOnlyList<ApiToken> tokens, string token)
    {
        var sb = new StringBuilder("<h2>API tokens</h2><p class=\"note\">For scripts: the JSON API under /admin/api (settings, experiments, export; see docs/collector.md) takes a token as <code>Authorization: Bearer TOKEN</code>. A token is shown once when it is made; only its hash is kept.</p>");
        if (tokens.Count > 0)
        {
            sb.Append("<table id=\"tokens\"><tr><th>Name</th><th>Made (UTC)</th><th>Last used (UTC)</th><th>State</th></tr>");
            foreach (var t in tokens)
            {
                // The state is finished HTML, either a date or a small form with the revoke
                // button, so the row below inserts it unencoded. A revoked token stays in the list
                // but offers no button.
                var state = t.revokedAt is { } r
                    ? $"revoked {r.UtcDateTime:yyyy-MM-dd HH:mm}"
                    : $"<form class=\"inline\" method=\"post\" action=\"{AdminEndpoints.Path}/tokens/{t.id}/revoke\"><input type=\"hidden\" name=\"__af\" value=\"{html.Encode(token)}\"><button type=\"submit\" id=\"revoke-{t.id}\">Revoke</button></form>";
                // A null last-used time means that the token has not been used and reads "never".
                sb.Append(CultureInfo.InvariantCulture, $"<tr><td>{html.Encode(t.name)}</td><td>{t.createdAt.UtcDateTime:yyyy-MM-dd HH:mm}</td><td>{(t.lastUsedAt is { } u ? u.UtcDateTime.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture) : "never")}</td><td>{state}</td></tr>");
            }
            sb.Append("</table>");
        }
        sb.Append(CultureInfo.InvariantCulture, $"""
            <form method="post" action="{AdminEndpoints.Path}/tokens" id="new-token">
              <input type="hidden" name="__af" value="{html.Encode(token)}">
              <label>Name <input name="name" id="token-name" maxlength="64" required></label>
              <button type="submit" id="make-token">Make a token</button>
            </form>
            """);
        return sb.ToString();
    }

    /// <summary>
    /// The row limit named in the note is the one DashboardAsync passes to the store; this method
    /// prints whatever list it is given without cutting it.
    /// </summary>
    private static string AuditTable(IReadOnlyList<AuditEntry> audit)
    {
        var sb = new StringBuilder("<h2>Audit log</h2>");
        if (audit.Count == 0)
        {
            sb.Append("<p id=\"no-audit\">No admin action yet.</p>");
            return sb.ToString();
        }
        sb.Append(CultureInfo.InvariantCulture, $"<p class=\"note\">The latest {AuditRows} admin actions on every collector of this database.</p><table id=\"audit\"><tr><th>When (UTC)</th><th>From</th><th>Who</th><th>What</th><th>Detail</th></tr>");
        foreach (var e in audit)
        {
            // The four texts are encoded, as the detail can hold typed names, such as those of API
            // tokens.
            sb.Append(CultureInfo.InvariantCulture, $"<tr><td>{e.at.UtcDateTime:yyyy-MM-dd HH:mm:ss}</td><td>{html.Encode(e.clientAddress)}</td><td>{html.Encode(e.actor)}</td><td>{html.Encode(e.action)}</td><td>{html.Encode(e.detail)}</td></tr>");
        }
        sb.Append("</table>");
        return sb.ToString();
    }

    /// <summary>
    /// The required marks are only the browser's check. The handler tests the identifier and the
    /// box's value "1" again before it deletes anything.
    /// </summary>
    private static string DeletePlayerForm(string token) => $"""
        <h2>Delete a player's data</h2>
        <p class="note">For a privacy request: every post carrying the identifier (vl_user_local_id) is removed, with the player's
        place in the distinct-player counts; the daily totals stay. This cannot be undone.</p>
        <form method="post" action="{AdminEndpoints.Path}/players/delete" id="delete-player">
          <input type="hidden" name="__af" value="{html.Encode(token)}">
          <label>Player identifier <input name="player" id="delete-player-id" required></label>
          <label><input type="checkbox" name="confirm" id="delete-player-confirm" value="1" required> Delete every post of this player</label>
          <button type="submit" id="delete-player-button">Delete</button>
        </form>
        """;

    /// <summary>
    /// An empty string means no limit of that kind. Returns plain text for the caller to encode:
    /// version 1.2 and language en give "version 1.2, language en", and no limits at all give
    /// "every player".
    /// </summary>
    private static string Limits(Experiment e)
    {
        var parts = new List<string>();
        if (e.onlyVersion.Length > 0)
        {
            parts.Add("version " + e.onlyVersion);
        }
        if (e.onlyPlatform.Length > 0)
        {
            parts.Add("platform " + e.onlyPlatform);
        }
        if (e.onlyLanguage.Length > 0)
        {
            parts.Add("language " + e.onlyLanguage);
        }
        return parts.Count == 0 ? "every player" : string.Join(", ", parts);
    }

    /// <summary>
    /// Shows the reports in the order given, each with its pairs in a single cell.
    /// </summary>
    private static string LatestTable(IReadOnlyList<StoredReport> openings)
    {
        var sb = new StringBuilder("<h2>Latest opening reports</h2>");
        if (openings.Count == 0)
        {
            sb.Append("<p id=\"no-openings\">No opening reports yet.</p>");
            return sb.ToString();
        }
        sb.Append("<table id=\"openings\"><tr><th>Received (UTC)</th><th>Client</th><th>Pairs</th></tr>");
        foreach (var r in openings)
        {
            // PairsText is encoded as a whole, names and values alike, since its content comes
            // from a game's post.
            sb.Append(CultureInfo.InvariantCulture, $"<tr><td>{r.receivedAt.UtcDateTime:yyyy-MM-dd HH:mm:ss}</td><td>{html.Encode(r.clientAddress)}</td><td class=\"pairs\">{html.Encode(PairsText(r.pairsJson))}</td></tr>");
        }
        sb.Append("</table>");
        return sb.ToString();
    }

    /// <summary>"name=value; ..." for reading at a glance; the stored JSON when it is not an object of strings.</summary>
    private static string PairsText(string json)
    {
        // Both failures end in the fallback below: text that is not JSON throws JsonException,
        // while a root that is not an object, or a value that is a number, throws
        // InvalidOperationException.
        try
        {
            using var doc = JsonDocument.Parse(json);
            // Join reads all the pairs before the document is disposed, so nothing lazy outlives
            // it. {"a":"1","b":"2"} gives "a=1; b=2"; a JSON null leaves nothing after the equals
            // sign.
            return string.Join("; ", doc.RootElement.EnumerateObject().Select(p => p.Name + "=" + p.Value.GetString()));
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            // {"a":1} comes out unchanged, so one odd report does not break the whole page.
            return json;
        }
    }

    /// <summary>
    /// Encodes the title, which is used for both the tab and the heading, but inserts the body as
    /// it is. Callers therefore pass a raw title and a body whose values are already encoded.
    /// </summary>
    private static string Layout(string title, string body) => $"""
        <!DOCTYPE html>
        <html lang="en"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
        <title>{html.Encode(title)}</title><link rel="stylesheet" href="{AdminEndpoints.Path}/admin.css"></head>
        <body><h1>{html.Encode(title)}</h1>
        {body}
        </body></html>
        """;
}
