using TumbleOrbs.Collector.Experiments;
using TumbleOrbs.Collector.Storage;

namespace TumbleOrbs.Collector.Admin;

/// <summary>Everything the dashboard shows, read from the store before the page is rendered.</summary>
public sealed record DashboardView(
    string storeKind,
    RemoteSettings settings,
    IReadOnlyList<TableDayCount> perDay,
    IReadOnlyList<PlayerCount> players,
    IReadOnlyList<SettingsChange> history,
    IReadOnlyList<StoredReport> openings,
    IReadOnlyList<Experiment> experiments,
    DateTimeOffset now,
    IReadOnlyList<ApiToken> tokens,
    IReadOnlyList<AuditEntry> audit)
{
    /// <summary>Today's UTC day.</summary>
    public DateOnly today => DateOnly.FromDateTime(now.UtcDateTime);
}
