/*
 * Keeps event reports in one SQLite file, supplying the provider-specific steps that the base
 * class asks for: opening connections, migrating the schema, writing batches and converting times.
 * OpenAsync gives a new connection to its caller, who must dispose it, while WriteBatchAsync keeps
 * its own connection in a field from one batch to the next. That connection is dropped after a
 * failure and opened again by the next batch. WriteBatchAsync creates no tables, so MigrateAsync
 * must have run on the file first.
 */
using System.Data.Common;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace TumbleOrbs.Collector.Storage;

/// <summary>
/// The embedded store: one SQLite file in write-ahead-log mode. One writer connection takes the batches (SQLite has a
/// single writer anyway); readers use pooled connections and are not blocked by it. Commits survive a crash of the
/// collector; with synchronous=NORMAL the last commits before a power cut may be lost, which suits event reports.
/// Times are stored as sortable UTC text ("yyyy-MM-ddTHH:mm:ss.fffffffZ").
/// </summary>
public sealed class SqliteReportStore : ReportStore
{
    public const string FileName = "collector.db";
    /// <summary>
    /// Fixed width and always UTC, so comparing the texts as strings orders them by time. Seven
    /// fractional digits are whole ticks, so no precision is lost.
    /// </summary>
    private const string timeFormat = "yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'";

    private readonly string connectionString;
    /// <summary>
    /// Null before the first batch and after a failed one. No lock guards it, so batches must not
    /// overlap; the constructor passes a writerCount of 1.
    /// </summary>
    private SqliteConnection? writer;

    public SqliteReportStore(string path)
        : base(writerCount: 1)
    {
        this.path = path;
        // DefaultTimeout is in seconds: a command that meets a locked database retries for that
        // long before it fails.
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

    /// <summary>
    /// Relies on timeFormat starting with the date: 01:30 on 5 March 2024 at +02:00 is stored as
    /// "2024-03-04T23:30:00.0000000Z" and counts under "2024-03-04".
    /// </summary>
    protected override string DayExpression => "substr(received_at, 1, 10)";

    protected override object TimeValue(DateTimeOffset t) => t.UtcDateTime.ToString(timeFormat, CultureInfo.InvariantCulture);

    /// <summary>
    /// The quoted 'Z' is matched as a plain character and sets no zone, so AssumeUniversal is what
    /// keeps the value from being read as local time.
    /// </summary>
    protected override DateTimeOffset ReadTime(DbDataReader r, int ordinal) =>
        DateTimeOffset.ParseExact(r.GetString(ordinal), timeFormat, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal);

    protected override async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        // SQLite creates a missing file but not a missing folder. GetFullPath gives a bare file
        // name its folder, the working directory.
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
        // Runs before the transaction because SQLite can't switch to WAL inside one. The mode is
        // stored in the file, so later connections get it too.
        await using (var wal = Command(c, "PRAGMA journal_mode=WAL"))
        {
            await wal.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
        // An immediate transaction takes the write lock first, so two collectors on one file migrate one after the other.
        await using var tx = ((SqliteConnection)c).BeginTransaction(deferred: false);
        await ExecAsync(c, tx, "CREATE TABLE IF NOT EXISTS collector_schema (version INTEGER NOT NULL)", ct).ConfigureAwait(false);
        var version = await SchemaVersionAsync(c, tx, ct).ConfigureAwait(false);
        // An empty version table reads as 0. The version is read under the write lock, so a second
        // collector sees 1 here and skips CREATE TABLE statements that would fail on existing
        // tables.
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
        await tx.CommitAsync(ct).ConfigureAwait(false);
    }

    protected override async Task WriteBatchAsync(IReadOnlyList<ReportRow> rows, CancellationToken ct)
    {
        try
        {
            if (writer == null)
            {
                writer = (SqliteConnection)await OpenAsync(ct).ConfigureAwait(false);
                // Unlike the journal mode, synchronous belongs to the connection, so each newly
                // opened writer has to set it again.
                await using var sync = Command(writer, "PRAGMA synchronous=NORMAL");
                await sync.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
            }
            await using var tx = writer.BeginTransaction(deferred: false);
            // One command serves the whole batch, with only its parameter values changing per row.
            // If any row fails, the transaction is disposed uncommitted and none of the batch is
            // stored.
            await using var cmd = Command(writer, "INSERT INTO reports (table_name, received_at, client_address, pairs) VALUES (@t, @r, @c, @p)", tx);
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

    protected override async ValueTask DisposeCoreAsync()
    {
        if (writer != null)
        {
            await writer.DisposeAsync().ConfigureAwait(false);
            writer = null;
        }
        // Disposing a pooled connection only returns it to the pool, which keeps the file open.
        // The pool is found by connection string, so this unopened connection is enough to name
        // it; clearing comes after the writer's disposal so that its handle is closed too.
        using var pooled = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(pooled);
        await base.DisposeCoreAsync().ConfigureAwait(false);
    }
}
