using System.Data.Common;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace TumbleOrbs.Collector.Storage;

/// <summary>
/// The embedded store: one SQLite file in write-ahead-log mode. One writer connection takes the batches (SQLite has a
/// single writer anyway); readers use pooled connections and are not blocked by it. Commits survive a crash of the
/// collector; with synchronous=NORMAL (the default) the last commits before a power cut may be lost, which suits event
/// reports, and with FULL each commit waits for the disk.
/// Times are stored as sortable UTC text ("yyyy-MM-ddTHH:mm:ss.fffffffZ").
/// <para>
/// The writer never checkpoints: SQLite's automatic checkpoint runs inside the commit that crosses the log's size
/// limit and copies the whole log into the file there, which held single commits for a quarter of a second. A loop
/// of its own runs a passive checkpoint every <see cref="CheckpointInterval"/> on another connection instead; it
/// copies what no reader still needs and never waits for the writer, nor the writer for it.
/// </para>
/// </summary>
public sealed class SqliteDatabase : StoreDatabase
{
    public const string FileName = "collector.db";

    /// <summary>How often the background checkpoint runs.</summary>
    public static readonly TimeSpan CheckpointInterval = TimeSpan.FromMilliseconds(500);

    private const string timeFormat = "yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'";

    private readonly string connectionString;
    private readonly string synchronous;
    private readonly CancellationTokenSource stopping = new();
    private SqliteConnection? writer;
    private Task? checkpointer;

    /// <param name="synchronous">SQLite's synchronous level of the writer: "NORMAL" or "FULL".</param>
    public SqliteDatabase(string path, TimeProvider? time = null, string synchronous = "NORMAL")
        : base(writerCount: 1, time)
    {
        this.path = path;
        this.synchronous = synchronous == "FULL" ? "FULL" : "NORMAL";
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 5,
        }.ToString();
    }

    public string path { get; }

    public override string kind => "SQLite";

    public override string where => $"{kind} file {path} (synchronous={synchronous})";

    /// <summary>Checkpoints the background loop has run; a test reads it to know one has happened.</summary>
    public long checkpoints { get; private set; }

    protected internal override string DayExpression => "substr(received_at, 1, 10)";

    protected internal override string TimeType => "TEXT";

    protected internal override string AutoId => "INTEGER PRIMARY KEY AUTOINCREMENT";

    protected internal override string JsonField(string name) => $"json_extract(pairs, '$.{name}')";

    protected internal override string SafeCount(string expression) => $"(CASE WHEN {expression} GLOB '[0-9]*' AND length({expression}) <= 18 THEN CAST({expression} AS integer) ELSE 0 END)";

    protected internal override string SecondsBetween(string earlier, string later) => $"((julianday({later}) - julianday({earlier})) * 86400.0)";

    protected internal override string DayPlus(string day, int days) => $"date({day}, '+{days} day')";

    protected internal override string BuildNumber(string expression) => $"(CASE WHEN {expression} <> '' AND length({expression}) <= 9 AND {expression} NOT GLOB '*[^0-9]*' THEN CAST({expression} AS integer) ELSE 0 END)";

    protected internal override string SafeInt(string expression) => $"(CASE WHEN {expression} GLOB '-[0-9]*' OR {expression} GLOB '[0-9]*' THEN CAST({expression} AS integer) ELSE -1 END)";

    protected internal override string ClusteredByKey => " WITHOUT ROWID";

    protected internal override string InList(string column, string parameter) => $"{column} IN (SELECT value FROM json_each(@{parameter}))";

    protected internal override void AddList(DbCommand cmd, string name, string[] values) => Add(cmd, name, System.Text.Json.JsonSerializer.Serialize(values));

    protected internal override object TimeValue(DateTimeOffset t) => t.UtcDateTime.ToString(timeFormat, CultureInfo.InvariantCulture);

    protected internal override DateTimeOffset ReadTime(DbDataReader r, int ordinal) =>
        DateTimeOffset.ParseExact(r.GetString(ordinal), timeFormat, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal);

    /// <summary>The writer connection's automatic-checkpoint setting in pages (0: off); -1 before the first batch.</summary>
    internal async Task<long> WriterAutoCheckpointAsync()
    {
        if (writer == null)
        {
            return -1;
        }
        await using var cmd = Command(writer, "PRAGMA wal_autocheckpoint");
        return Convert.ToInt64(await cmd.ExecuteScalarAsync().ConfigureAwait(false), CultureInfo.InvariantCulture);
    }

    protected internal override async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }
        var c = new SqliteConnection(connectionString);
        try
        {
            await c.OpenAsync(ct).ConfigureAwait(false);
        }
        catch
        {
            await c.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        return c;
    }

    protected override async Task MigrateAsync(DbConnection c, CancellationToken ct)
    {
        await using (var wal = Command(c, "PRAGMA journal_mode=WAL"))
        {
            await wal.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
        // An immediate transaction takes the write lock first, so two collectors on one file migrate one after the other.
        await using (var tx = ((SqliteConnection)c).BeginTransaction(deferred: false))
        {
            await ExecAsync(c, tx, "CREATE TABLE IF NOT EXISTS collector_schema (version INTEGER NOT NULL)", ct).ConfigureAwait(false);
            var version = await SchemaVersionAsync(c, tx, ct).ConfigureAwait(false);
            if (version < 1)
            {
                await CreateFirstSchemaAsync(c, tx, """
                        CREATE TABLE reports (
                            id INTEGER PRIMARY KEY AUTOINCREMENT,
                            table_name TEXT NOT NULL,
                            received_at TEXT NOT NULL,
                            client_address TEXT NOT NULL,
                            pairs TEXT NOT NULL)
                        """, """
                        CREATE TABLE remote_settings (
                            id INTEGER PRIMARY KEY CHECK (id = 1),
                            setting_number INTEGER NOT NULL,
                            ad_percent INTEGER NOT NULL,
                            statistics INTEGER NOT NULL,
                            ad_interval_seconds INTEGER NOT NULL,
                            updated_at TEXT NOT NULL)
                        """, ct).ConfigureAwait(false);
            }
            if (version < 2)
            {
                await CreateSecondSchemaAsync(c, tx, ct).ConfigureAwait(false);
            }
            if (version < 4)
            {
                await CreateKeyRingSchemaAsync(c, tx, ct).ConfigureAwait(false);
            }
            if (version < 5)
            {
                await CreateValuesSchemaAsync(c, tx, countRows: version < 2, ct).ConfigureAwait(false);
            }
            await MigrateFromSixAsync(c, tx, version, ct).ConfigureAwait(false);
            await tx.CommitAsync(ct).ConfigureAwait(false);
        }
        checkpointer ??= Task.Run(() => CheckpointLoopAsync(stopping.Token), CancellationToken.None);
    }

    protected internal override async Task WriteBatchAsync(IReadOnlyList<ReportRow> batch, int slot, CancellationToken ct)
    {
        try
        {
            if (writer == null)
            {
                writer = (SqliteConnection)await OpenAsync(ct).ConfigureAwait(false);
                await using var setup = Command(writer, $"PRAGMA synchronous={synchronous}; PRAGMA wal_autocheckpoint=0");
                await setup.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
            }
            await using var tx = writer.BeginTransaction(deferred: false);
            var rows = await KeepFirstCopiesAsync(writer, tx, batch, ct).ConfigureAwait(false);
            var counts = DayCounts.Of(rows);
            var kept = await breakdownValues.AdmitAsync(this, writer, tx, counts, ct).ConfigureAwait(false);
            await figures.AddBatchAsync(writer, tx, rows, ct).ConfigureAwait(false);
            await using (var cmd = Command(writer, "INSERT INTO reports (table_name, received_at, client_address, pairs) VALUES (@t, @r, @c, @p)", tx))
            {
                var t = Add(cmd, "t", "");
                var r = Add(cmd, "r", "");
                var a = Add(cmd, "c", "");
                var p = Add(cmd, "p", "");
                foreach (var row in rows)
                {
                    t.Value = row.tableName;
                    r.Value = TimeValue(row.receivedAt);
                    a.Value = row.clientAddress;
                    p.Value = row.pairsJson;
                    await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
                }
            }
            await using (var cmd = Command(writer, "INSERT INTO daily_posts VALUES (@d, @t, @s, @n) ON CONFLICT (day, table_name, slot) DO UPDATE SET posts = posts + excluded.posts", tx))
            {
                var d = Add(cmd, "d", "");
                var t = Add(cmd, "t", "");
                Add(cmd, "s", slot);
                var n = Add(cmd, "n", 0L);
                foreach (var ((day, table), count) in counts.posts)
                {
                    d.Value = day;
                    t.Value = table;
                    n.Value = count;
                    await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
                }
            }
            var newPlayers = new List<(string, string)>();
            await using (var cmd = Command(writer, "INSERT OR IGNORE INTO daily_players VALUES (@d, @p)", tx))
            {
                var d = Add(cmd, "d", "");
                var p = Add(cmd, "p", "");
                foreach (var key in counts.players.Keys)
                {
                    d.Value = key.day;
                    p.Value = key.player;
                    if (await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false) == 1)
                    {
                        newPlayers.Add(key);
                    }
                }
            }
            await using (var cmd = Command(writer, "INSERT INTO daily_breakdown VALUES (@d, @k, @v, @s, @n) ON CONFLICT (day, dimension, value, slot) DO UPDATE SET players = players + excluded.players", tx))
            {
                var d = Add(cmd, "d", "");
                var k = Add(cmd, "k", "");
                var v = Add(cmd, "v", "");
                Add(cmd, "s", slot);
                var n = Add(cmd, "n", 0L);
                foreach (var ((day, dimension, value), count) in counts.Breakdown(newPlayers, kept))
                {
                    d.Value = day;
                    k.Value = dimension;
                    v.Value = value;
                    n.Value = count;
                    await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
                }
            }
            await tx.CommitAsync(ct).ConfigureAwait(false);
        }
        catch
        {
            // A fresh connection for the next batch: this one may sit on a broken file handle or a failed transaction.
            if (writer != null)
            {
                await writer.DisposeAsync().ConfigureAwait(false);
                writer = null;
            }
            throw;
        }
    }

    protected override async ValueTask DisposeAsyncCore()
    {
        await base.DisposeAsyncCore().ConfigureAwait(false);
        await stopping.CancelAsync().ConfigureAwait(false);
        if (checkpointer != null)
        {
            await checkpointer.ConfigureAwait(false);
        }
        stopping.Dispose();
        if (writer != null)
        {
            await writer.DisposeAsync().ConfigureAwait(false);
            writer = null;
        }
        using var pooled = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(pooled);
    }

    /// <summary>
    /// Copies the whole database, form-key ring included, into a new SQLite file at <paramref name="target"/> through
    /// SQLite's online backup interface: the collector may go on taking posts meanwhile, and the copy is one
    /// consistent moment. The copy is written beside the target and moved over it once complete, so a failed backup
    /// never leaves a half file under the name. Returns the copy's size in bytes.
    /// </summary>
    public async Task<long> BackupToAsync(string target, CancellationToken ct = default)
    {
        await EnsureReadyAsync(ct).ConfigureAwait(false);
        var partial = target + ".partial";
        File.Delete(partial);
        await Guard(async () =>
        {
            await using var source = (SqliteConnection)await OpenAsync(ct).ConfigureAwait(false);
            await using (var copy = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = partial, Pooling = false }.ToString()))
            {
                await copy.OpenAsync(ct).ConfigureAwait(false);
                source.BackupDatabase(copy);
            }
            return 0;
        }).ConfigureAwait(false);
        File.Move(partial, target, overwrite: true);
        return new FileInfo(target).Length;
    }

    /// <summary>
    /// One passive checkpoint, as the background loop runs it; tests call it to order it between their writes.
    /// Returns the frames in the log and the frames now copied into the file.
    /// </summary>
    internal async Task<(long logFrames, long copiedFrames)> CheckpointAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = Command(c, "PRAGMA wal_checkpoint(PASSIVE)");
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        await r.ReadAsync(ct).ConfigureAwait(false);
        var frames = (r.GetInt64(1), r.GetInt64(2));
        checkpoints++;
        return frames;
    }

    private async Task CheckpointLoopAsync(CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(CheckpointInterval, time, ct).ConfigureAwait(false);
                await CheckpointAsync(ct).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (Exception ex) when (ex is DbException or IOException or UnauthorizedAccessException)
            {
                // The file is unusable for now; the writer reports that to the posts. Try again next time.
            }
        }
    }
}
