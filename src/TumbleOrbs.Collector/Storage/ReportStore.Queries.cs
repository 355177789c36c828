using System.Data.Common;
using System.Globalization;
using System.Runtime.CompilerServices;

namespace TumbleOrbs.Collector.Storage;

/// <summary>The reads: the per-day counts for the dashboard, the latest posts, row counts and the export stream.</summary>
public abstract partial class ReportStore
{
    /// <summary>Posts per table and UTC day from <paramref name="since"/> on, newest day first, from the running counts.</summary>
    public Task<IReadOnlyList<TableDayCount>> PostsPerTableAndDayAsync(DateOnly since, CancellationToken ct = default) => Read(async c =>
    {
        await using var cmd = Command(c, "SELECT table_name, day, SUM(posts) FROM daily_posts WHERE day >= @since GROUP BY table_name, day ORDER BY day DESC, table_name");
        Add(cmd, "since", DayText(since));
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
    public Task<IReadOnlyList<PlayerCount>> PlayersPerDayAsync(DateOnly since, CancellationToken ct = default) => Read(async c =>
    {
        await using var cmd = Command(c, "SELECT day, dimension, value, SUM(players) FROM daily_breakdown WHERE day >= @since GROUP BY day, dimension, value ORDER BY day DESC, dimension, value");
        Add(cmd, "since", DayText(since));
        var list = new List<PlayerCount>();
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        while (await r.ReadAsync(ct).ConfigureAwait(false))
        {
            list.Add(new PlayerCount(ParseDay(r.GetString(0)), r.GetString(1), r.GetString(2), Convert.ToInt64(r.GetValue(3), CultureInfo.InvariantCulture)));
        }
        return (IReadOnlyList<PlayerCount>)list;
    }, ct);

    /// <summary>The newest <paramref name="count"/> posts of one table, newest first.</summary>
    public Task<IReadOnlyList<StoredReport>> LatestAsync(string tableName, int count, CancellationToken ct = default) => Read(async c =>
    {
        await using var cmd = Command(c, $"SELECT id, table_name, received_at, client_address, pairs FROM {ReportsSource} WHERE table_name = @t ORDER BY id DESC LIMIT @n");
        Add(cmd, "t", tableName);
        Add(cmd, "n", count);
        var list = new List<StoredReport>();
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        while (await r.ReadAsync(ct).ConfigureAwait(false))
        {
            list.Add(ReadReport(r));
        }
        return (IReadOnlyList<StoredReport>)list;
    }, ct);

    /// <summary>Rows stored in all (<paramref name="tableName"/> null) or in one table.</summary>
    public Task<long> CountAsync(string? tableName = null, CancellationToken ct = default) => Read(async c =>
    {
        await using var cmd = Command(c, tableName == null ? $"SELECT COUNT(*) FROM {ReportsSource}" : $"SELECT COUNT(*) FROM {ReportsSource} WHERE table_name = @t");
        if (tableName != null)
        {
            Add(cmd, "t", tableName);
        }
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false), CultureInfo.InvariantCulture);
    }, ct);

    /// <summary>
    /// The posts of one table received in [<paramref name="from"/>, <paramref name="to"/>), oldest first, read row by
    /// row from the database as the caller consumes them: a month of rows is never held in memory.
    /// </summary>
    public async IAsyncEnumerable<StoredReport> ExportAsync(string tableName, DateTimeOffset from, DateTimeOffset to, [EnumeratorCancellation] CancellationToken ct = default)
    {
        await EnsureReadyAsync(ct).ConfigureAwait(false);
        DbConnection c;
        DbCommand cmd;
        DbDataReader r;
        try
        {
            c = await OpenAsync(ct).ConfigureAwait(false);
            cmd = Command(c, $"SELECT id, table_name, received_at, client_address, pairs FROM {ReportsSource} WHERE table_name = @t AND received_at >= @f AND received_at < @u ORDER BY received_at, id");
            Add(cmd, "t", tableName);
            Add(cmd, "f", TimeValue(from));
            Add(cmd, "u", TimeValue(to));
            r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is DbException or IOException or TimeoutException)
        {
            onFailure?.Invoke();
            throw new StoreUnavailableException("the database is not available: " + ex.Message, ex);
        }
        await using (c.ConfigureAwait(false))
        await using (cmd.ConfigureAwait(false))
        await using (r.ConfigureAwait(false))
        {
            while (await r.ReadAsync(ct).ConfigureAwait(false))
            {
                yield return ReadReport(r);
            }
        }
    }

    protected static string DayText(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    private static DateOnly ParseDay(string text) => DateOnly.ParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture);

    private StoredReport ReadReport(DbDataReader r) => new(r.GetInt64(0), r.GetString(1), ReadTime(r, 2), r.GetString(3), r.GetString(4));
}
