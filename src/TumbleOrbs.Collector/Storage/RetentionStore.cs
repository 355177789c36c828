namespace TumbleOrbs.Collector.Storage;

/// <summary>Removal of old posts and their days' counts in small batches, so that ingest never waits long behind it.</summary>
public sealed class RetentionStore(StoreDatabase database, DayCountStore counts)
{
    /// <summary>
    /// Removes every post received before <paramref name="cutoff"/> and the per-day counts of days before its day, a
    /// batch at a time with <paramref name="pause"/> between batches; returns the number of posts removed.
    /// </summary>
    public async Task<long> RemoveOlderThanAsync(DateTimeOffset cutoff, TimeSpan pause, CancellationToken ct = default)
    {
        var removed = await database.RemoveReportsOlderThanAsync(cutoff, pause, ct).ConfigureAwait(false);
        await counts.DeleteCountsBeforeAsync(DateOnly.FromDateTime(cutoff.UtcDateTime), ct).ConfigureAwait(false);
        return removed;
    }
}
