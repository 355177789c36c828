namespace TumbleOrbs.Collector.Storage;

/// <summary>A player's own data, for a privacy request: every post carrying their identifier, and their days in the distinct-player counts.</summary>
public abstract partial class ReportStore
{
    /// <summary>
    /// Removes every post whose "vl_user_local_id" is <paramref name="player"/> and the player's rows of the
    /// distinct-player counts; returns the posts removed. The per-day totals stay (they hold no identifier). One
    /// scan of the posts: seconds on a large database, for a request that comes rarely.
    /// </summary>
    public Task<long> DeletePlayerAsync(string player, CancellationToken ct = default) => Read(async c =>
    {
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        long removed = 0;
        foreach (var table in PostTables)
        {
            removed += await ExecAsync(c, tx, $"DELETE FROM {table} WHERE {JsonField("vl_user_local_id")} = @p", ct, ("p", player)).ConfigureAwait(false);
        }
        await ExecAsync(c, tx, "DELETE FROM daily_players WHERE player = @p", ct, ("p", player)).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
        return removed;
    }, ct);

    /// <summary>The tables that hold posts now ("reports", and the table from before partitioning while its rows move).</summary>
    protected virtual IEnumerable<string> PostTables => ["reports"];
}
