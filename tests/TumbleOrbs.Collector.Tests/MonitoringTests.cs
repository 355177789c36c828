/*
 * Holds the shipped monitoring files and the running collector to the same metric names, from two
 * sides. One test takes the query expressions out of a shipped file, cuts the metric names from
 * them and looks each one up among the names a live collector serves. The other reads the same
 * page of a collector that has had no posts and expects its series to be there already with their
 * starting values. Both start their own collector on SQLite, so neither depends on the other.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using TumbleOrbs.Collector.Diagnostics;
using TumbleOrbs.Collector.Reporting;

namespace TumbleOrbs.Collector.Tests;

/// <summary>
/// The shipped alert rules and Grafana dashboard read only metrics /metrics gives, and a fresh collector gives every
/// series an alert counts from 0 (a counter that first appears at its first refusal never makes a rate).
/// promtool itself checks and tests the rules in CI (.ci/run).
/// </summary>
public sealed partial class MonitoringTests
{
    /// <summary>
    /// Climbs from the test binaries to the folder with the solution file, so the files are read
    /// from the source tree whatever the build output path is. Above the file system root
    /// GetDirectoryName gives null, which ends the climb with an exception.
    /// </summary>
    private static string Monitoring(string file)
    {
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "TumbleOrbs.sln")))
        {
            root = Path.GetDirectoryName(root) ?? throw new InvalidOperationException("no TumbleOrbs.sln above the test folder");
        }
        return File.ReadAllText(Path.Combine(root, "src", "TumbleOrbs.Collector", "monitoring", file));
    }

    private static async Task<HashSet<string>> ExposedAsync()
    {
        await using var collector = await TestCollector.StartAsync(Database.Sqlite);
        using var http = new HttpClient();
        var text = await http.GetStringAsync(collector.origin + "/metrics");
        // Comment lines go, and the match stops at the first character that cannot be in a name,
        // so a line "collector_database_up 1" leaves "collector_database_up". Labels fall away
        // too, and the set folds the many series of one metric into one name.
        return text.Split('\n').Where(l => l.Length > 0 && l[0] != '#').Select(l => Regex.Match(l, "^[a-zA-Z_:][a-zA-Z0-9_:]*").Value).ToHashSet(StringComparer.Ordinal);
    }

    public static TheoryData<string> Files() => new() { "collector-dashboard.json", "collector-alerts.yml" };

    [Theory]
    [MemberData(nameof(Files))]
    public async Task Every_metric_the_dashboard_and_the_alerts_read_is_exposed(string file)
    {
        var text = Monitoring(file);
        var expressions = file.EndsWith(".json", StringComparison.Ordinal)
            ? JsonDocument.Parse(text).RootElement.GetProperty("panels").EnumerateArray()
                .SelectMany(p => p.GetProperty("targets").EnumerateArray()).Select(t => t.GetProperty("expr").GetString()!).ToList()
            : ExprLine().Matches(text).Select(m => m.Groups[1].Value).ToList();
        var exposed = await ExposedAsync();

        // This and the check for a known name keep the last assertion from passing on nothing: an
        // empty set of names has no unexposed member.
        Assert.NotEmpty(expressions);
        var used = expressions.SelectMany(e => MetricName().Matches(e).Select(m => m.Value)).ToHashSet(StringComparer.Ordinal);
        Assert.Contains("collector_posts_refused_total", used);
        Assert.DoesNotContain(used, m => !exposed.Contains(m));
    }

    [Fact]
    public async Task A_fresh_collector_shows_every_table_and_refusal_reason_at_zero_with_its_build()
    {
        await using var collector = await TestCollector.StartAsync(Database.Sqlite);
        using var http = new HttpClient();

        var text = await http.GetStringAsync(collector.origin + "/metrics");

        foreach (var table in GameTables.All)
        {
            Assert.Contains($"collector_posts_accepted_total{{table=\"{table}\"}} 0", text, StringComparison.Ordinal);
            Assert.Contains($"collector_posts_refused_total{{status=\"503\",reason=\"database\",table=\"{table}\"}} 0", text, StringComparison.Ordinal);
        }
        // These reasons are counted under an empty table label, unlike the database refusals
        // above, which carry the table's name.
        foreach (var (status, reason) in CollectorMetrics.RefusalReasons)
        {
            Assert.Contains($"collector_posts_refused_total{{status=\"{status}\",reason=\"{reason}\",table=\"\"}} 0", text, StringComparison.Ordinal);
        }
        Assert.Contains($"collector_build_info{{version=\"{CollectorMetrics.Version}\"}} 1", text, StringComparison.Ordinal);
        Assert.Contains("collector_database_up 1", text, StringComparison.Ordinal);
        Assert.Contains("process_cpu_seconds_total", text, StringComparison.Ordinal);
    }

    [GeneratedRegex(@"^\s*expr:\s*(.+)$", RegexOptions.Multiline)]
    private static partial Regex ExprLine();

    // The collector's own and the process/.NET series; "up" is Prometheus's.
    [GeneratedRegex(@"\b(collector|process|dotnet)_[a-z_]+\b")]
    private static partial Regex MetricName();
}
