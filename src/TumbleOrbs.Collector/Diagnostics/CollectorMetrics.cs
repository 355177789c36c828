using Prometheus;

namespace TumbleOrbs.Collector.Diagnostics;

/// <summary>
/// What /metrics shows, in the Prometheus text format (prometheus-net). Each collector app has its own registry, so
/// several collectors in one process (the tests) do not add into each other's figures. Labels take only fixed
/// values (the known tables, the refusal reasons in the code), never text from a post. Every table's accepted
/// series and every refusal reason's series exist from the start at 0, so an alert on a rate sees its first refusal;
/// the process and .NET runtime figures (process_*, dotnet_*) and the build come along.
/// </summary>
public sealed class CollectorMetrics
{
    public CollectorMetrics()
    {
        registry = Metrics.NewCustomRegistry();
        var factory = Metrics.WithCustomRegistry(registry);
        accepted = factory.CreateCounter("collector_posts_accepted_total", "Posts stored, by table.", "table");
        refused = factory.CreateCounter("collector_posts_refused_total", "Posts refused, by status, reason and table (empty when the post named no known table).", "status", "reason", "table");
        duration = factory.CreateHistogram("collector_post_duration_seconds", "Time from a post's arrival to its answer, stored or refused.", new HistogramConfiguration
        {
            Buckets = [0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5],
        });
        databaseErrors = factory.CreateCounter("collector_database_errors_total", "Database operations that failed (posts answered 503 and failed reads).");
        queueDepth = factory.CreateGauge("collector_queue_depth", "Posts waiting for their batch to commit.");
        databaseUp = factory.CreateGauge("collector_database_up", "1 while this collector can reach its database (checked at each scrape, as /health does), else 0.");
        buildInfo = factory.CreateGauge("collector_build_info", "Always 1; the version of the collector that runs is its label.", "version");
        buildInfo.WithLabels(Version).Set(1);
        foreach (var table in Reporting.GameTables.All)
        {
            accepted.WithLabels(table);
            refused.WithLabels("503", "database", table);
        }
        foreach (var (status, reason) in RefusalReasons)
        {
            refused.WithLabels(status.ToString(System.Globalization.CultureInfo.InvariantCulture), reason, "");
        }
        DotNetStats.Register(registry);
        sessions = factory.CreateCounter("collector_admin_logins_total", "Admin log-in attempts by result (ok, wrong, held by the wrong-password delay, limited by the per-address rate).", "result");
        foreach (var result in new[] { "ok", "wrong", "held", "limited" })
        {
            sessions.WithLabels(result);
        }
        loginFailuresRecent = factory.CreateGauge("collector_admin_login_failures_recent", "Wrong admin passwords in the last 15 minutes, from every address together.");
    }

    /// <summary>Every (status, reason) a post is refused with, whatever its table; the series exist from the start.</summary>
    public static readonly (int status, string reason)[] RefusalReasons =
    [
        (400, "body_unreadable"), (400, "client_gone"), (400, "control_character"), (400, "duplicate_name"), (400, "empty_fields"),
        (400, "encoding"), (400, "name_length"), (400, "pairs"), (400, "table"), (400, "too_many_fields"), (400, "unexpected_field"),
        (400, "value_length"), (403, "markers"), (413, "too_large"), (415, "compressed"), (415, "media_type"), (429, "rate_limited"),
    ];

    /// <summary>The collector's version, as its assembly gives it.</summary>
    public static string Version { get; } =
        typeof(CollectorMetrics).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false) is [System.Reflection.AssemblyInformationalVersionAttribute a, ..]
            ? a.InformationalVersion.Split('+')[0]
            : "unknown";

    public CollectorRegistry registry { get; }

    public Gauge databaseUp { get; }

    public Gauge buildInfo { get; }

    public Counter accepted { get; }

    public Counter refused { get; }

    public Histogram duration { get; }

    public Counter databaseErrors { get; }

    public Gauge queueDepth { get; }

    public Counter sessions { get; }

    public Gauge loginFailuresRecent { get; }

    public void CountRefusal(int status, string reason, string table) =>
        refused.WithLabels(status.ToString(System.Globalization.CultureInfo.InvariantCulture), reason, table).Inc();
}
