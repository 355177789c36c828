using System.Data.Common;
using System.Threading.Channels;

namespace TumbleOrbs.Collector.Storage;

/// <summary>
/// Where accepted posts and the remote settings live. Posts go through a group-commit queue: each caller waits until
/// the transaction holding its row has committed, so an answered post is a stored post, while many posts arriving at
/// once share one commit. Every statement is parameterised; table and column names are fixed in the code.
/// <para>
/// The schema is created and migrated on first use, not only at start-up: a collector that starts while its database
/// is down answers 503 and picks the database up once it is back. Any database failure surfaces as
/// <see cref="StoreUnavailableException"/>.
/// </para>
/// </summary>
public abstract class ReportStore : IAsyncDisposable
{
    private const int maxBatch = 512;
    private const int retryMilliseconds = 1000;

    private readonly Channel<PendingRow> queue = Channel.CreateBounded<PendingRow>(new BoundedChannelOptions(20_000)
    {
        FullMode = BoundedChannelFullMode.Wait,
    });

    private readonly SemaphoreSlim migrateLock = new(1, 1);
    private readonly Task[] writers;
    private volatile bool migrated;
    private StoreUnavailableException? lastFailure;
    private long lastFailureTicks;

    protected ReportStore(int writerCount)
    {
        writers = new Task[writerCount];
        for (var i = 0; i < writerCount; i++)
        {
            writers[i] = Task.Run(WriteLoopAsync);
        }
    }

    /// <summary>"SQLite" or "PostgreSQL", for logs and the admin page.</summary>
    public abstract string kind { get; }

    /// <summary>Creates or migrates the schema now; throws <see cref="StoreUnavailableException"/> when the database is down.</summary>
    public async Task EnsureReadyAsync(CancellationToken ct = default)
    {
        if (migrated)
        {
            return;
        }
        await migrateLock.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            // While the database is down, one attempt a second: the posts meanwhile get their 503 at once instead
            // of queueing up behind connection attempts.
            if (!migrated && lastFailure != null && Environment.TickCount64 - lastFailureTicks < retryMilliseconds)
            {
                throw lastFailure;
            }
            if (!migrated)
            {
                try
                {
                    await Guard(async () =>
                    {
                        await using var c = await OpenAsync(ct).ConfigureAwait(false);
                        await MigrateAsync(c, ct).ConfigureAwait(false);
                        return 0;
                    }).ConfigureAwait(false);
                }
                catch (StoreUnavailableException ex)
                {
                    lastFailure = ex;
                    lastFailureTicks = Environment.TickCount64;
                    throw;
                }
                migrated = true;
                lastFailure = null;
            }
        }
        finally
        {
            migrateLock.Release();
        }
    }

    /// <summary>Stores one post; completes once its transaction has committed.</summary>
    public async Task AddAsync(ReportRow row, CancellationToken ct = default)
    {
        await EnsureReadyAsync(ct).ConfigureAwait(false);
        var pending = new PendingRow(row);
        try
        {
            await queue.Writer.WriteAsync(pending, ct).ConfigureAwait(false);
        }
        catch (ChannelClosedException ex)
        {
            throw new StoreUnavailableException("the collector is shutting down", ex);
        }
        await pending.done.Task.ConfigureAwait(false);
    }

    public Task<RemoteSettings> GetSettingsAsync(CancellationToken ct = default) => Read(async c =>
    {
        await using var cmd = Command(c, "SELECT setting_number, ad_percent, statistics, ad_interval_seconds FROM remote_settings WHERE id = 1");
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        if (!await r.ReadAsync(ct).ConfigureAwait(false))
        {
            return RemoteSettings.Initial;
        }
        return new RemoteSettings(r.GetInt32(0), r.GetInt32(1), r.GetInt32(2) != 0, r.GetInt32(3));
    }, ct);

    public Task SetSettingsAsync(RemoteSettings s, CancellationToken ct = default) => Read(async c =>
    {
        await using var cmd = Command(
            c,
            "UPDATE remote_settings SET setting_number = @n, ad_percent = @p, statistics = @s, ad_interval_seconds = @i, updated_at = @u WHERE id = 1");
        Add(cmd, "n", s.settingNumber);
        Add(cmd, "p", s.adPercent);
        Add(cmd, "s", s.statistics ? 1 : 0);
        Add(cmd, "i", s.adIntervalSeconds);
        Add(cmd, "u", TimeValue(DateTimeOffset.UtcNow));
        return await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }, ct);

    /// <summary>Posts per table and UTC day from <paramref name="since"/> on, newest day first.</summary>
    public Task<IReadOnlyList<TableDayCount>> PostsPerTableAndDayAsync(DateTimeOffset since, CancellationToken ct = default) => Read(async c =>
    {
        await using var cmd = Command(
            c,
            $"SELECT table_name, {DayExpression} AS day, COUNT(*) FROM reports WHERE received_at >= @since GROUP BY table_name, day ORDER BY day DESC, table_name");
        Add(cmd, "since", TimeValue(since));
        var list = new List<TableDayCount>();
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        while (await r.ReadAsync(ct).ConfigureAwait(false))
        {
            list.Add(new TableDayCount(r.GetString(0), DateOnly.ParseExact(r.GetString(1), "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture), r.GetInt64(2)));
        }
        return (IReadOnlyList<TableDayCount>)list;
    }, ct);

    /// <summary>The newest <paramref name="count"/> posts of one table, newest first.</summary>
    public Task<IReadOnlyList<StoredReport>> LatestAsync(string tableName, int count, CancellationToken ct = default) => Read(async c =>
    {
        await using var cmd = Command(c, "SELECT id, table_name, received_at, client_address, pairs FROM reports WHERE table_name = @t ORDER BY id DESC LIMIT @n");
        Add(cmd, "t", tableName);
        Add(cmd, "n", count);
        var list = new List<StoredReport>();
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        while (await r.ReadAsync(ct).ConfigureAwait(false))
        {
            list.Add(new StoredReport(r.GetInt64(0), r.GetString(1), ReadTime(r, 2), r.GetString(3), r.GetString(4)));
        }
        return (IReadOnlyList<StoredReport>)list;
    }, ct);

    /// <summary>Rows stored in all (<paramref name="tableName"/> null) or in one table.</summary>
    public Task<long> CountAsync(string? tableName = null, CancellationToken ct = default) => Read(async c =>
    {
        await using var cmd = Command(c, tableName == null ? "SELECT COUNT(*) FROM reports" : "SELECT COUNT(*) FROM reports WHERE table_name = @t");
        if (tableName != null)
        {
            Add(cmd, "t", tableName);
        }
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture);
    }, ct);

    public async ValueTask DisposeAsync()
    {
        queue.Writer.TryComplete();
        await Task.WhenAll(writers).ConfigureAwait(false);
        await DisposeCoreAsync().ConfigureAwait(false);
        migrateLock.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>A new open connection (pooled by the provider).</summary>
    protected abstract Task<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>Brings the schema to the newest version inside one transaction, safe against other collectors doing the same.</summary>
    protected abstract Task MigrateAsync(DbConnection c, CancellationToken ct);

    /// <summary>Writes the rows of one batch in one transaction.</summary>
    protected abstract Task WriteBatchAsync(IReadOnlyList<ReportRow> rows, CancellationToken ct);

    /// <summary>SQL giving a row's UTC day of received_at as "yyyy-MM-dd" text.</summary>
    protected abstract string DayExpression { get; }

    /// <summary>The provider's parameter value for a time.</summary>
    protected abstract object TimeValue(DateTimeOffset t);

    protected abstract DateTimeOffset ReadTime(DbDataReader r, int ordinal);

    protected virtual ValueTask DisposeCoreAsync() => ValueTask.CompletedTask;

    protected static DbCommand Command(DbConnection c, string sql, DbTransaction? tx = null)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        return cmd;
    }

    protected static DbParameter Add(DbCommand cmd, string name, object value)
    {
        var p = cmd.CreateParameter();
        p.ParameterName = name;
        p.Value = value;
        cmd.Parameters.Add(p);
        return p;
    }

    /// <summary>The schema versions already applied, read inside the migration's transaction.</summary>
    /// <summary>
    /// Schema version 1, the same on every database but for the two tables' column types: the reports table with
    /// its indexes, the remote-settings row with its starting values, and the version mark.
    /// </summary>
    protected async Task CreateFirstSchemaAsync(DbConnection c, DbTransaction tx, string reportsTable, string settingsTable, CancellationToken ct)
    {
        await ExecAsync(c, tx, reportsTable, ct).ConfigureAwait(false);
        // The admin page reads the latest rows of one table and counts rows per day since a date.
        await ExecAsync(c, tx, "CREATE INDEX reports_table_id ON reports (table_name, id)", ct).ConfigureAwait(false);
        await ExecAsync(c, tx, "CREATE INDEX reports_received_at ON reports (received_at)", ct).ConfigureAwait(false);
        await ExecAsync(c, tx, settingsTable, ct).ConfigureAwait(false);
        var s = RemoteSettings.Initial;
        await ExecAsync(
            c,
            tx,
            "INSERT INTO remote_settings VALUES (1, @n, @p, @s, @i, @u)",
            ct,
            ("n", s.settingNumber),
            ("p", s.adPercent),
            ("s", s.statistics ? 1 : 0),
            ("i", s.adIntervalSeconds),
            ("u", TimeValue(DateTimeOffset.UtcNow))).ConfigureAwait(false);
        await ExecAsync(c, tx, "INSERT INTO collector_schema (version) VALUES (1)", ct).ConfigureAwait(false);
    }

    protected static async Task<int> SchemaVersionAsync(DbConnection c, DbTransaction tx, CancellationToken ct)
    {
        await using var cmd = Command(c, "SELECT COALESCE(MAX(version), 0) FROM collector_schema", tx);
        return Convert.ToInt32(await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture);
    }

    protected static async Task ExecAsync(DbConnection c, DbTransaction tx, string sql, CancellationToken ct, params (string name, object value)[] args)
    {
        await using var cmd = Command(c, sql, tx);
        foreach (var (name, value) in args)
        {
            Add(cmd, name, value);
        }
        await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    private async Task<T> Read<T>(Func<DbConnection, Task<T>> work, CancellationToken ct)
    {
        await EnsureReadyAsync(ct).ConfigureAwait(false);
        return await Guard(async () =>
        {
            await using var c = await OpenAsync(ct).ConfigureAwait(false);
            return await work(c).ConfigureAwait(false);
        }).ConfigureAwait(false);
    }

    /// <summary>Turns the providers' failures (connection refused, timeouts, locked or unwritable files) into one kind.</summary>
    private static async Task<T> Guard<T>(Func<Task<T>> work)
    {
        try
        {
            return await work().ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is DbException or IOException or TimeoutException or UnauthorizedAccessException or System.Net.Sockets.SocketException)
        {
            throw new StoreUnavailableException("the database is not available: " + ex.Message, ex);
        }
    }

    private async Task WriteLoopAsync()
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
            try
            {
                await Guard(async () =>
                {
                    await WriteBatchAsync(rows, CancellationToken.None).ConfigureAwait(false);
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
                foreach (var p in batch)
                {
                    p.done.TrySetException(failure);
                }
            }
        }
    }

    private sealed class PendingRow(ReportRow row)
    {
        public ReportRow row { get; } = row;
        public TaskCompletionSource done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
