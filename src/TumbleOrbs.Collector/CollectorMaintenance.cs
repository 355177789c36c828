using TumbleOrbs.Collector.Diagnostics;
using TumbleOrbs.Collector.Storage;

namespace TumbleOrbs.Collector;

/// <summary>
/// The collector's background work, once a minute: on PostgreSQL, moving the rows of a table from before
/// partitioning into the partitioned one (batch by batch, a short pause between, so ingest never waits long) and
/// creating the coming months' partitions; and, with Collector:RetentionDays set, removing older posts once an hour.
/// A database that is down is simply tried again next time.
/// </summary>
public sealed class CollectorMaintenance(StoreDatabase store, RetentionStore retentionStore, CollectorOptions options, BoundedLog log, ILoggerFactory logs, TimeProvider time) : BackgroundService
{
    /// <summary>The pause between two batches of moved or removed rows.</summary>
    public static readonly TimeSpan BatchPause = TimeSpan.FromMilliseconds(50);

    /// <summary>The category of the retention runs' lines: they are the collector's own work, not refusals.</summary>
    public const string RetentionCategory = "TumbleOrbs.Collector.Retention";

    private readonly ILogger retention = logs.CreateLogger(RetentionCategory);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var lastRetention = DateTimeOffset.MinValue;
        var lastPostIds = DateTimeOffset.MinValue;
        while (!stoppingToken.IsCancellationRequested)
        {
            try
            {
                if (store is PostgresDatabase pg)
                {
                    await pg.EnsurePartitionsAsync(time.GetUtcNow(), stoppingToken).ConfigureAwait(false);
                    while (pg.movingOldRows && await pg.MoveOldRowsAsync(stoppingToken).ConfigureAwait(false) > 0)
                    {
                        await Task.Delay(BatchPause, time, stoppingToken).ConfigureAwait(false);
                    }
                }
                if (time.GetUtcNow() - lastPostIds >= TimeSpan.FromHours(1))
                {
                    await store.ForgetPostIdsAsync(time.GetUtcNow() - StoreDatabase.PostIdsKept, stoppingToken).ConfigureAwait(false);
                    lastPostIds = time.GetUtcNow();
                }
                if (options.RetentionDays > 0 && time.GetUtcNow() - lastRetention >= TimeSpan.FromHours(1))
                {
                    var cutoff = time.GetUtcNow() - TimeSpan.FromDays(options.RetentionDays);
                    var removed = await retentionStore.RemoveOlderThanAsync(cutoff, BatchPause, stoppingToken).ConfigureAwait(false);
                    lastRetention = time.GetUtcNow();
                    retention.Removed(removed, cutoff.UtcDateTime);
                }
            }
            catch (StoreUnavailableException ex)
            {
                log.Warn("maintenance (database)", "maintenance waits for the database: " + ex.Message);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            try
            {
                await Task.Delay(TimeSpan.FromMinutes(1), time, stoppingToken).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }
}
