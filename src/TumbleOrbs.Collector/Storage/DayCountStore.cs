using System.Globalization;

namespace TumbleOrbs.Collector.Storage;

/// <summary>
/// The per-day counts the dashboard reads: posts per table and day, distinct players per day and their breakdown by
/// version, platform and language. The batch writers add to them as posts arrive; this reads them, rebuilds them from
/// the stored rows when asked, and drops the days retention removed.
/// </summary>
public sealed class DayCountStore(StoreDatabase database)
{
    /// <summary>Posts per table and UTC day from <paramref name="since"/> on, newest day first, from the running counts.</summary>
    public Task<IReadOnlyList<TableDayCount>> PostsPerTableAndDayAsync(DateOnly since, CancellationToken ct = default) => database.Read(async c =>
    {
        await using var cmd = StoreDatabase.Command(c, "SELECT table_name, day, SUM(posts) FROM daily_posts WHERE day >= @since GROUP BY table_name, day ORDER BY day DESC, table_name");
        StoreDatabase.Add(cmd, "since", StoreDatabase.DayText(since));
        var list = new List<TableDayCount>();
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        while (await r.ReadAsync(ct).ConfigureAwait(false))
        {
            list.Add(new TableDayCount(r.GetString(0), ParseDay(r.GetString(1)), Convert.ToInt64(r.GetValue(2), CultureInfo.InvariantCulture)));
        }
        return (IReadOnlyList<TableDayCount>)list;
    }, ct);

    /// <summary>
    /// Distinct players per UTC day (dimension "all", value "") and per version, platform and language, from
    /// <paramref name="since"/> on. A player counts once a day, under the values of the first post that day.
    /// </summary>
    public Task<IReadOnlyList<PlayerCount>> PlayersPerDayAsync(DateOnly since, CancellationToken ct = default) => database.Read(async c =>
    {
        await using var cmd = StoreDatabase.Command(c, "SELECT day, dimension, value, SUM(players) FROM daily_breakdown WHERE day >= @since GROUP BY day, dimension, value ORDER BY day DESC, dimension, value");
        StoreDatabase.Add(cmd, "since", StoreDatabase.DayText(since));
        var list = new List<PlayerCount>();
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        while (await r.ReadAsync(ct).ConfigureAwait(false))
        {
            list.Add(new PlayerCount(ParseDay(r.GetString(0)), r.GetString(1), r.GetString(2), Convert.ToInt64(r.GetValue(3), CultureInfo.InvariantCulture)));
        }
        return (IReadOnlyList<PlayerCount>)list;
    }, ct);

    /// <summary>
    /// Builds the per-day counts anew from the rows stored (for rows from before the counts were kept, and for
    /// benchmarks that fill a database directly), and every experiment's running figures with them. One scan of every
    /// row: not for a busy hour.
    /// </summary>
    public Task RecountAsync(CancellationToken ct = default) => database.Read(async c =>
    {
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        foreach (var table in StoreDatabase.countTables)
        {
            await StoreDatabase.ExecAsync(c, tx, $"DELETE FROM {table}", ct).ConfigureAwait(false);
        }
        await database.CountStoredRowsAsync(c, tx, ct).ConfigureAwait(false);
        await database.figures.RebuildAllAsync(c, tx, ct).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
        database.breakdownValues.Forget();
        return 0;
    }, ct);

    /// <summary>Removes per-day counts of days before <paramref name="firstKept"/> (retention).</summary>
    internal Task<int> DeleteCountsBeforeAsync(DateOnly firstKept, CancellationToken ct) => database.Read(async c =>
    {
        var n = 0;
        foreach (var table in StoreDatabase.countTables)
        {
            n += await StoreDatabase.ExecAsync(c, null, $"DELETE FROM {table} WHERE day < @d", ct, ("d", StoreDatabase.DayText(firstKept))).ConfigureAwait(false);
        }
        return n;
    }, ct);

    private static DateOnly ParseDay(string text) => DateOnly.ParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture);
}
