namespace TumbleOrbs.Collector.Storage;

/// <summary>Removal of old rows in small batches, so that ingest never waits long behind it.</summary>
public abstract partial class ReportStore
{
    /// <summary>Rows removed per statement.</summary>
    public const int RetentionBatch = 2000;

    /// <summary>
    /// Removes every post received before <paramref name="cutoff"/> and the per-day counts of days before its day, a
    /// batch at a time with <paramref name="pause"/> between batches; returns the number of posts removed.
    /// </summary>
    public async Task<long> RemoveOlderThanAsync(DateTimeOffset cutoff, TimeSpan pause, CancellationToken ct = default)
    {
        var removed = await RemoveReportsOlderThanAsync(cutoff, pause, ct).ConfigureAwait(false);
        await DeleteCountsBeforeAsync(DateOnly.FromDateTime(cutoff.UtcDateTime), ct).ConfigureAwait(false);
        return removed;
    }

    /// <summary>The posts' part of <see cref="RemoveOlderThanAsync"/>; the default deletes batch by batch from "reports".</summary>
    protected virtual async Task<long> RemoveReportsOlderThanAsync(DateTimeOffset cutoff, TimeSpan pause, CancellationToken ct)
    {
        long total = 0;
        while (true)
        {
            var n = await Read(
                c => ExecAsync(
                    c,
                    null,
                    "DELETE FROM reports WHERE id IN (SELECT id FROM reports WHERE received_at < @c ORDER BY received_at LIMIT @n)",
                    ct,
                    ("c", TimeValue(cutoff)),
                    ("n", RetentionBatch)),
                ct).ConfigureAwait(false);
            total += n;
            if (n < RetentionBatch)
            {
                return total;
            }
            await Task.Delay(pause, ct).ConfigureAwait(false);
        }
    }
}
