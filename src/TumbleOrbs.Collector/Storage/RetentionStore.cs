namespace TumbleOrbs.Collector.Storage;

/// <summary>Removal of old posts and their days' counts in small batches, so that ingest never waits long behind it.</summary>
public sealed class RetentionStore(StoreDatabase database, DayCountStore counts)
{
    /// <summary>
    /// Removes every post received before <paramref name="cutoff"/> and the per-day counts of days before its day, a
    /// batch at a time with <paramref name="pause"/> between batches, and the running figures of experiments that
    /// ended before the cutoff (all their posts are gone); returns the number of posts removed. A running experiment
    /// keeps its figures whole while its oldest posts go: they were counted as they came.
    /// </summary>
    public async Task<long> RemoveOlderThanAsync(DateTimeOffset cutoff, TimeSpan pause, CancellationToken ct = default)
    {
        var removed = await database.RemoveReportsOlderThanAsync(cutoff, pause, ct).ConfigureAwait(false);
        await counts.DeleteCountsBeforeAsync(DateOnly.FromDateTime(cutoff.UtcDateTime), ct).ConfigureAwait(false);
        await database.Read(async c =>
        {
            var ended = new List<long>();
            await using (var cmd = StoreDatabase.Command(c, "SELECT id FROM experiments WHERE ended_at < @c"))
            {
                StoreDatabase.Add(cmd, "c", database.TimeValue(cutoff));
                await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
                while (await r.ReadAsync(ct).ConfigureAwait(false))
                {
                    ended.Add(r.GetInt64(0));
                }
            }
            foreach (var id in ended)
            {
                await ExperimentFigures.ForgetAsync(c, null, id, ct).ConfigureAwait(false);
            }
            return 0;
        }, ct).ConfigureAwait(false);
        return removed;
    }
}
