using System.Data.Common;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Threading.Channels;

namespace TumbleOrbs.Collector.Storage;

/// <summary>
/// The posts: stored through a group-commit queue (each caller waits until the transaction holding its row has
/// committed, so an answered post is a stored post, while many posts arriving at once share one commit; the per-day
/// counts are added in the same transaction), read back as the latest rows, counts and the export stream, and
/// deleted for one player on request. The writer loops start once the database's schema is ready.
/// </summary>
public sealed class ReportStore(StoreDatabase database) : IAsyncDisposable
{
    private const int maxBatch = 512;

    private readonly Channel<PendingRow> queue = Channel.CreateBounded<PendingRow>(new BoundedChannelOptions(20_000)
    {
        FullMode = BoundedChannelFullMode.Wait,
    });

    private readonly List<Task> writers = [];
    private int queued;

    /// <summary>The database the posts are in.</summary>
    public StoreDatabase database { get; } = database;

    /// <summary>"SQLite" or "PostgreSQL".</summary>
    public string kind => database.kind;

    /// <summary>Posts waiting for their batch to commit.</summary>
    public int queueDepth => Volatile.Read(ref queued);

    /// <summary>Stores one post; completes once its transaction has committed.</summary>
    public async Task AddAsync(ReportRow row, CancellationToken ct = default)
    {
        await database.EnsureReadyAsync(ct).ConfigureAwait(false);
        StartWriters();
        var pending = new PendingRow(row);
        try
        {
            await queue.Writer.WriteAsync(pending, ct).ConfigureAwait(false);
            Interlocked.Increment(ref queued);
        }
        catch (ChannelClosedException ex)
        {
            throw new StoreUnavailableException("the collector is shutting down", ex);
        }
        await pending.done.Task.ConfigureAwait(false);
    }

    /// <summary>Lets the queued posts commit; the database itself is disposed after this (it was made first).</summary>
    public async ValueTask DisposeAsync()
    {
        queue.Writer.TryComplete();
        Task[] running;
        lock (writers)
        {
            running = [.. writers];
        }
        await Task.WhenAll(running).ConfigureAwait(false);
    }

    /// <summary>The newest <paramref name="count"/> posts of one table, newest first.</summary>
    public Task<IReadOnlyList<StoredReport>> LatestAsync(string tableName, int count, CancellationToken ct = default) => database.Read(async c =>
    {
        await using var cmd = StoreDatabase.Command(c, $"SELECT id, table_name, received_at, client_address, pairs FROM {database.ReportsSource} WHERE table_name = @t ORDER BY id DESC LIMIT @n");
        StoreDatabase.Add(cmd, "t", tableName);
        StoreDatabase.Add(cmd, "n", count);
        var list = new List<StoredReport>();
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        while (await r.ReadAsync(ct).ConfigureAwait(false))
        {
            list.Add(ReadReport(r));
        }
        return (IReadOnlyList<StoredReport>)list;
    }, ct);

    /// <summary>Rows stored in all (<paramref name="tableName"/> null) or in one table.</summary>
    public Task<long> CountAsync(string? tableName = null, CancellationToken ct = default) => database.Read(async c =>
    {
        await using var cmd = StoreDatabase.Command(c, tableName == null ? $"SELECT COUNT(*) FROM {database.ReportsSource}" : $"SELECT COUNT(*) FROM {database.ReportsSource} WHERE table_name = @t");
        if (tableName != null)
        {
            StoreDatabase.Add(cmd, "t", tableName);
        }
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false), CultureInfo.InvariantCulture);
    }, ct);

    /// <summary>
    /// The posts of one table received in [<paramref name="from"/>, <paramref name="to"/>), oldest first, read row by
    /// row from the database as the caller consumes them: a month of rows is never held in memory.
    /// </summary>
    public async IAsyncEnumerable<StoredReport> ExportAsync(string tableName, DateTimeOffset from, DateTimeOffset to, [EnumeratorCancellation] CancellationToken ct = default)
    {
        await database.EnsureReadyAsync(ct).ConfigureAwait(false);
        DbConnection c;
        DbCommand cmd;
        DbDataReader r;
        try
        {
            c = await database.OpenAsync(ct).ConfigureAwait(false);
            cmd = StoreDatabase.Command(c, $"SELECT id, table_name, received_at, client_address, pairs FROM {database.ReportsSource} WHERE table_name = @t AND received_at >= @f AND received_at < @u ORDER BY received_at, id");
            StoreDatabase.Add(cmd, "t", tableName);
            StoreDatabase.Add(cmd, "f", database.TimeValue(from));
            StoreDatabase.Add(cmd, "u", database.TimeValue(to));
            r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is DbException or IOException or TimeoutException)
        {
            database.onFailure?.Invoke();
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

    /// <summary>
    /// Removes every post whose "vl_user_local_id" is <paramref name="player"/> and the player's rows of the
    /// distinct-player counts and the experiments' running figures; returns the posts removed. The per-day totals
    /// stay (they hold no identifier). One scan of the posts: seconds on a large database, for a request that comes
    /// rarely.
    /// </summary>
    public Task<long> DeletePlayerAsync(string player, CancellationToken ct = default) => database.Read(async c =>
    {
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        long removed = 0;
        foreach (var table in database.PostTables)
        {
            removed += await StoreDatabase.ExecAsync(c, tx, $"DELETE FROM {table} WHERE {database.JsonField("vl_user_local_id")} = @p", ct, ("p", player)).ConfigureAwait(false);
        }
        await StoreDatabase.ExecAsync(c, tx, "DELETE FROM daily_players WHERE player = @p", ct, ("p", player)).ConfigureAwait(false);
        await StoreDatabase.ExecAsync(c, tx, "DELETE FROM experiment_players WHERE player = @p", ct, ("p", player)).ConfigureAwait(false);
        await StoreDatabase.ExecAsync(c, tx, "DELETE FROM experiment_player_days WHERE player = @p", ct, ("p", player)).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
        return removed;
    }, ct);

    private void StartWriters()
    {
        lock (writers)
        {
            if (writers.Count > 0)
            {
                return;
            }
            for (var i = 0; i < database.writerCount; i++)
            {
                var slot = database.WriterSlot(i);
                writers.Add(Task.Run(() => WriteLoopAsync(slot), CancellationToken.None));
            }
        }
    }

    private async Task WriteLoopAsync(int slot)
    {
        var batch = new List<PendingRow>(maxBatch);
        var rows = new List<ReportRow>(maxBatch);
        while (await queue.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            batch.Clear();
            rows.Clear();
            while (batch.Count < maxBatch && queue.Reader.TryRead(out var p))
            {
                batch.Add(p);
                rows.Add(p.row);
            }
            if (batch.Count == 0)
            {
                continue;
            }
            Interlocked.Add(ref queued, -batch.Count);
            try
            {
                await StoreDatabase.Guard(async () =>
                {
                    await database.WriteBatchAsync(rows, slot, CancellationToken.None).ConfigureAwait(false);
                    return 0;
                }).ConfigureAwait(false);
                foreach (var p in batch)
                {
                    p.done.TrySetResult();
                }
            }
            catch (Exception ex)
            {
                // The batch's transaction rolled back as a whole: none of these rows is stored, and each caller is told.
                var failure = ex as StoreUnavailableException ?? new StoreUnavailableException("the database is not available: " + ex.Message, ex);
                database.breakdownValues.Forget();
                database.onFailure?.Invoke();
                foreach (var p in batch)
                {
                    p.done.TrySetException(failure);
                }
            }
        }
    }

    private StoredReport ReadReport(DbDataReader r) => new(r.GetInt64(0), r.GetString(1), database.ReadTime(r, 2), r.GetString(3), r.GetString(4));

    private sealed class PendingRow(ReportRow row)
    {
        public ReportRow row { get; } = row;
        public TaskCompletionSource done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
