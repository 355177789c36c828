using Prometheus;

namespace TumbleOrbs.Collector.Diagnostics;

/// <summary>
/// What /metrics shows, in the Prometheus text format (prometheus-net). Each collector app has its own registry, so
/// several collectors in one process (the tests) do not add into each other's figures. Labels take only fixed
/// values (the known tables, the refusal reasons in the code), never text from a post.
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
        sessions = factory.CreateCounter("collector_admin_logins_total", "Admin log-in attempts by result (ok, wrong, held by the wrong-password delay, limited by the per-address rate).", "result");
        loginFailuresRecent = factory.CreateGauge("collector_admin_login_failures_recent", "Wrong admin passwords in the last 15 minutes, from every address together.");
    }

    public CollectorRegistry registry { get; }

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
