using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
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

    public const string Css = """
        body { font-family: "DejaVu Sans", Arial, sans-serif; margin: 1.5rem; color: #222; max-width: 60rem; }
        h1 { font-size: 1.4rem; } h2 { font-size: 1.1rem; margin-top: 2rem; }
        table { border-collapse: collapse; } td, th { border: 1px solid #ccc; padding: 0.2rem 0.5rem; text-align: left; }
        td.n { text-align: right; } .pairs { font-family: monospace; font-size: 0.8rem; word-break: break-all; }
        .note { color: #555; font-size: 0.9rem; } .error { color: #a00; } .ok { color: #070; }
        label { display: block; margin: 0.4rem 0; } .chart { width: 100%; max-width: 40rem; height: auto; }
        form.inline { display: inline; }
        """;

    private static readonly HtmlEncoder html = HtmlEncoder.Default;

    public static string Off() => Layout("Collector admin", "<p>The admin page is off: set <code>Collector:AdminPassword</code> to turn it on.</p>");

    public static string Login(string antiforgeryToken, string? error) => Layout("Collector admin: log in", $"""
        {(error == null ? "" : $"<p class=\"error\" id=\"error\">{html.Encode(error)}</p>")}
        <form method="post" action="{AdminEndpoints.Path}/login">
          <input type="hidden" name="__af" value="{html.Encode(antiforgeryToken)}">
          <label>Password <input type="password" name="password" id="password" autocomplete="current-password" required></label>
          <button type="submit" id="login">Log in</button>
        </form>
        """);

    public static string Dashboard(
        string storeKind,
        RemoteSettings settings,
        IReadOnlyList<TableDayCount> perDay,
        IReadOnlyList<StoredReport> openings,
        DateOnly today,
        string antiforgeryToken,
        string? message,
        string? error)
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"""
            <form class="inline" method="post" action="{AdminEndpoints.Path}/logout"><input type="hidden" name="__af" value="{html.Encode(antiforgeryToken)}"><button type="submit" id="logout">Log out</button></form>
            <p class="note">Storing into {html.Encode(storeKind)}. Days are UTC days.</p>
            """);
        if (message != null)
        {
            sb.Append(CultureInfo.InvariantCulture, $"<p class=\"ok\" id=\"message\">{html.Encode(message)}</p>");
        }
        if (error != null)
        {
            sb.Append(CultureInfo.InvariantCulture, $"<p class=\"error\" id=\"error\">{html.Encode(error)}</p>");
        }
        sb.Append(SettingsForm(settings, antiforgeryToken));
        sb.Append(PerDayTable(perDay, today));
        sb.Append("<h2>Openings per day</h2>");
        sb.Append(OpeningsChart.Svg(OpeningsPerDay(perDay, today)));
        sb.Append(LatestTable(openings));
        return Layout("Collector admin", sb.ToString());
    }

    /// <summary>Openings of each of the last <see cref="Days"/> days, oldest first, zero for days without any.</summary>
    public static List<(DateOnly day, long count)> OpeningsPerDay(IReadOnlyList<TableDayCount> perDay, DateOnly today)
    {
        var list = new List<(DateOnly, long)>();
        for (var d = today.AddDays(-(Days - 1)); d <= today; d = d.AddDays(1))
        {
            var day = d;
            list.Add((day, perDay.Where(c => c.day == day && c.tableName == GameTables.AppOpening).Sum(c => c.count)));
        }
        return list;
    }

    private static string SettingsForm(RemoteSettings s, string token) => $"""
        <h2>Remote settings</h2>
        <p class="note">Handed out now: number {s.settingNumber}, ads {s.adPercent} %, statistics {(s.statistics ? "on" : "off")}.
        A game takes new settings only when their number is larger than the one it holds, so raise the number with every change.</p>
        <form method="post" action="{AdminEndpoints.Path}/settings" id="settings">
          <input type="hidden" name="__af" value="{html.Encode(token)}">
          <label>Settings number <input type="number" name="settingNumber" id="settingNumber" min="0" value="{s.settingNumber + 1}" required></label>
          <label>End-of-level ad chance (%) <input type="number" name="adPercent" id="adPercent" min="0" max="100" value="{s.adPercent}" required></label>
          <label>Seconds between ads (carried, not used by the game) <input type="number" name="adIntervalSeconds" id="adIntervalSeconds" min="0" value="{s.adIntervalSeconds}" required></label>
          <label><input type="checkbox" name="statistics" id="statistics" value="1"{(s.statistics ? " checked" : "")}> Statistics on</label>
          <button type="submit" id="save">Save</button>
        </form>
        """;

    private static string PerDayTable(IReadOnlyList<TableDayCount> perDay, DateOnly today)
    {
        var sb = new StringBuilder("<h2>Posts per table and day</h2><table id=\"per-day\"><tr><th>Day</th>");
        foreach (var t in GameTables.All)
        {
            sb.Append(CultureInfo.InvariantCulture, $"<th>{html.Encode(t)}</th>");
        }
        sb.Append("</tr>");
        for (var d = today; d > today.AddDays(-Days); d = d.AddDays(-1))
        {
            var day = d;
            sb.Append(CultureInfo.InvariantCulture, $"<tr><td>{day:yyyy-MM-dd}</td>");
            foreach (var t in GameTables.All)
            {
                var n = perDay.Where(c => c.day == day && c.tableName == t).Sum(c => c.count);
                sb.Append(CultureInfo.InvariantCulture, $"<td class=\"n\">{n}</td>");
            }
            sb.Append("</tr>");
        }
        sb.Append("</table>");
        return sb.ToString();
    }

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
            sb.Append(CultureInfo.InvariantCulture, $"<tr><td>{r.receivedAt.UtcDateTime:yyyy-MM-dd HH:mm:ss}</td><td>{html.Encode(r.clientAddress)}</td><td class=\"pairs\">{html.Encode(PairsText(r.pairsJson))}</td></tr>");
        }
        sb.Append("</table>");
        return sb.ToString();
    }

    /// <summary>"name=value; ..." for reading at a glance; the stored JSON when it is not an object of strings.</summary>
    private static string PairsText(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            return string.Join("; ", doc.RootElement.EnumerateObject().Select(p => p.Name + "=" + p.Value.GetString()));
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            return json;
        }
    }

    private static string Layout(string title, string body) => $"""
        <!DOCTYPE html>
        <html lang="en"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
        <title>{html.Encode(title)}</title><link rel="stylesheet" href="{AdminEndpoints.Path}/admin.css"></head>
        <body><h1>{html.Encode(title)}</h1>
        {body}
        </body></html>
        """;
}
