using System.Data.Common;
using System.Globalization;

namespace TumbleOrbs.Collector.Storage;

/// <summary>
/// One database of the collector, SQLite or PostgreSQL: its connections, its schema (created and migrated on first
/// use), the SQL that differs between the two, and the batch writer of the posts. The stores of each concern
/// (<see cref="ReportStore"/> for posts, <see cref="DayCountStore"/>, <see cref="SettingsStore"/>,
/// <see cref="SessionStore"/>, <see cref="KeyRingStore"/>, <see cref="ExperimentStore"/>, <see cref="RetentionStore"/>)
/// work through it. Every statement is parameterised; table and column names are fixed in the code.
/// <para>
/// The schema is created and migrated on first use, not only at start-up: a collector that starts while its database
/// is down answers 503 and picks the database up once it is back. Any database failure surfaces as
/// <see cref="StoreUnavailableException"/>.
/// </para>
/// </summary>
public abstract class StoreDatabase : IAsyncDisposable
{
    /// <summary>The text every 503 answer carries, posts and admin pages alike.</summary>
    public const string UnavailableText = "the database is not available, try again later";

    /// <summary>The tables of the per-day counts.</summary>
    internal static readonly string[] countTables = ["daily_posts", "daily_players", "daily_breakdown", "daily_values"];
    private const int retryMilliseconds = 1000;

    private readonly SemaphoreSlim migrateLock = new(1, 1);
    private volatile bool migrated;
    private StoreUnavailableException? lastFailure;
    private long lastFailureTicks;

    protected StoreDatabase(int writerCount, TimeProvider? time)
    {
        this.writerCount = writerCount;
        this.time = time ?? TimeProvider.System;
        figures = new ExperimentFigures(this);
    }

    /// <summary>The experiments' running figures, kept by the batch writers.</summary>
    internal ExperimentFigures figures { get; }

    /// <summary>What the last migration did that an operator should read (a line each), for the start-up log.</summary>
    public IReadOnlyList<string> migrationNotes { get; protected set; } = [];

    /// <summary>The collector's one clock: times stored, the retry pause, the background loops' waits.</summary>
    protected internal TimeProvider time { get; }

    /// <summary>How many batch writers run side by side on this database.</summary>
    internal int writerCount { get; }

    /// <summary>The breakdown values each day keeps, admitted by the batch writers.</summary>
    internal BreakdownValues breakdownValues { get; } = new();

    /// <summary>"SQLite" or "PostgreSQL", for logs and the admin page.</summary>
    public abstract string kind { get; }

    /// <summary>Which database this is, for the start-up log: the SQLite file, or the PostgreSQL database and server (never a password).</summary>
    public abstract string where { get; }

    /// <summary>Called with every database failure a caller is told of (posts and reads); the metrics count them.</summary>
    public Action? onFailure { get; set; }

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
            if (!migrated && lastFailure != null && time.GetElapsedTime(lastFailureTicks).TotalMilliseconds < retryMilliseconds)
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
                    lastFailureTicks = time.GetTimestamp();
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

    public async ValueTask DisposeAsync()
    {
        await DisposeAsyncCore().ConfigureAwait(false);
        GC.SuppressFinalize(this);
    }

    /// <summary>Releases the provider's resources; subclasses call the base last.</summary>
    protected virtual ValueTask DisposeAsyncCore()
    {
        migrateLock.Dispose();
        return ValueTask.CompletedTask;
    }

    /// <summary>A new open connection (pooled by the provider).</summary>
    protected internal abstract Task<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>Brings the schema to the newest version inside one transaction, safe against other collectors doing the same.</summary>
    protected abstract Task MigrateAsync(DbConnection c, CancellationToken ct);

    /// <summary>Writes the rows of one batch (a post sent again with the same identifier only once) and adds their per-day counts, all in one transaction.</summary>
    protected internal abstract Task WriteBatchAsync(IReadOnlyList<ReportRow> batch, int slot, CancellationToken ct);

    /// <summary>
    /// The rows of a batch that are not copies of a post stored before (or earlier in the batch), by their post
    /// identifier, whose first copy is recorded in "post_ids" inside <paramref name="tx"/>; rows without one are
    /// all kept. The providers' writers call it first, before the counts are made.
    /// </summary>
    protected virtual async Task<IReadOnlyList<ReportRow>> KeepFirstCopiesAsync(DbConnection c, DbTransaction tx, IReadOnlyList<ReportRow> rows, CancellationToken ct)
    {
        if (rows.All(r => r.postId.Length == 0))
        {
            return rows;
        }
        var kept = new List<ReportRow>(rows.Count);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var r in rows)
        {
            if (r.postId.Length == 0
                || (seen.Add(r.postId) && await ExecAsync(c, tx, "INSERT INTO post_ids VALUES (@i, @t) ON CONFLICT (post_id) DO NOTHING", ct, ("i", r.postId), ("t", TimeValue(r.receivedAt))).ConfigureAwait(false) == 1))
            {
                kept.Add(r);
            }
        }
        return kept;
    }

    /// <summary>Days a post's identifier is remembered: a game sends a failed post again within hours, a few days when offline.</summary>
    public static readonly TimeSpan PostIdsKept = TimeSpan.FromDays(30);

    /// <summary>Forgets post identifiers received before <paramref name="cutoff"/>; returns how many.</summary>
    public Task<int> ForgetPostIdsAsync(DateTimeOffset cutoff, CancellationToken ct = default) =>
        Read(c => ExecAsync(c, null, "DELETE FROM post_ids WHERE received_at < @c", ct, ("c", TimeValue(cutoff))), ct);

    /// <summary>
    /// The slot under which writer <paramref name="index"/> adds to the per-day counts. Writers that never share a
    /// slot never wait on each other's count rows; the dashboard sums the slots.
    /// </summary>
    protected internal virtual int WriterSlot(int index) => index;

    /// <summary>SQL giving a row's UTC day of received_at as "yyyy-MM-dd" text.</summary>
    protected internal abstract string DayExpression { get; }

    /// <summary>SQL reading one string field of the pairs JSON ("pairs" column); <paramref name="name"/> is a fixed name from the code.</summary>
    protected internal abstract string JsonField(string name);

    /// <summary>The column type of times.</summary>
    protected internal abstract string TimeType { get; }

    /// <summary>The column definition of a rising row id that is the primary key.</summary>
    protected internal abstract string AutoId { get; }

    /// <summary>The provider's parameter value for a time.</summary>
    protected internal abstract object TimeValue(DateTimeOffset t);

    protected internal abstract DateTimeOffset ReadTime(DbDataReader r, int ordinal);

    /// <summary>What queries over the stored posts read from ("reports", or more while rows are being moved).</summary>
    protected internal virtual string ReportsSource => "reports";

    protected internal static DbCommand Command(DbConnection c, string sql, DbTransaction? tx = null)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        return cmd;
    }

    protected internal static DbParameter Add(DbCommand cmd, string name, object value)
    {
        var p = cmd.CreateParameter();
        p.ParameterName = name;
        p.Value = value;
        cmd.Parameters.Add(p);
        return p;
    }

    /// <summary>SQL turning the text <paramref name="expression"/> into an integer, -1 when it is not one (posts are outside text).</summary>
    protected internal abstract string SafeInt(string expression);

    /// <summary>SQL turning the text <paramref name="expression"/> into a non-negative whole number (up to 18 digits), 0 when it is not one.</summary>
    protected internal abstract string SafeCount(string expression);

    /// <summary>
    /// SQL reading the text <paramref name="expression"/> as a game's build number by <see cref="Experiments.GameBuild"/>'s
    /// rule: 1 to 9 decimal digits and nothing else, else (also for NULL) <see cref="Experiments.GameBuild.Unknown"/>.
    /// </summary>
    protected internal abstract string BuildNumber(string expression);

    /// <summary>SQL giving the seconds from time <paramref name="earlier"/> to time <paramref name="later"/> (columns of received_at's type).</summary>
    protected internal abstract string SecondsBetween(string earlier, string later);

    /// <summary>SQL giving the "yyyy-MM-dd" text of the day <paramref name="days"/> after the day text <paramref name="day"/>.</summary>
    protected internal abstract string DayPlus(string day, int days);

    /// <summary>The tables that hold posts now ("reports", and the table from before partitioning while its rows move).</summary>
    protected internal virtual IEnumerable<string> PostTables => ["reports"];

    /// <summary>What a table keyed for reading by its key ends with ("WITHOUT ROWID" on SQLite, so rows sit in key order).</summary>
    protected internal virtual string ClusteredByKey => "";

    /// <summary>A time as the store keeps it, in ticks (PostgreSQL keeps microseconds).</summary>
    protected internal virtual long StoredTicks(DateTimeOffset t) => t.UtcTicks;

    /// <summary>SQL testing that <paramref name="column"/> is one of the texts of list parameter <paramref name="parameter"/> (see <see cref="AddList"/>).</summary>
    protected internal abstract string InList(string column, string parameter);

    /// <summary>Adds a list of texts as one parameter, for <see cref="InList"/>.</summary>
    protected internal abstract void AddList(DbCommand cmd, string name, string[] values);

    /// <summary>Runs <paramref name="sql"/> once per row of values (named <paramref name="names"/>), in order; the default prepares one command and runs it per row.</summary>
    protected internal virtual async Task ExecManyAsync(DbConnection c, DbTransaction tx, string sql, string[] names, IEnumerable<object[]> rows, CancellationToken ct)
    {
        await using var cmd = Command(c, sql, tx);
        var parameters = names.Select(n => Add(cmd, n, 0L)).ToArray();
        foreach (var row in rows)
        {
            for (var i = 0; i < row.Length; i++)
            {
                parameters[i].Value = row[i];
            }
            await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Makes writers that fold the same players' posts into the experiments' figures take turns until the
    /// transaction ends (PostgreSQL; SQLite has one writer and needs none).
    /// </summary>
    protected internal virtual Task LockPlayersAsync(DbConnection c, DbTransaction tx, IEnumerable<string> players, CancellationToken ct) => Task.CompletedTask;

    /// <summary>
    /// Taken by each batch before it reads which experiments run, until it commits: an experiment being made (which
    /// takes <see cref="LockExperimentsAsync"/>) then builds its figures from every post stored before, and every
    /// later batch sees it (PostgreSQL; SQLite's writes take turns anyway).
    /// </summary>
    protected internal virtual Task LockExperimentsSharedAsync(DbConnection c, DbTransaction tx, CancellationToken ct) => Task.CompletedTask;

    /// <summary>Serialises experiment changes between collectors (PostgreSQL takes a lock; SQLite has one writer anyway).</summary>
    protected internal virtual Task LockExperimentsAsync(DbConnection c, DbTransaction tx, CancellationToken ct) => Task.CompletedTask;

    /// <summary>
    /// Serialises the admission of new breakdown values of one day between writers and collectors until the
    /// transaction ends, so a day never keeps more than its share; SQLite has one writer and needs none.
    /// </summary>
    protected internal virtual Task LockDayValuesAsync(DbConnection c, DbTransaction tx, string day, CancellationToken ct) => Task.CompletedTask;

    /// <summary>Rows removed per statement by retention.</summary>
    public const int RetentionBatch = 2000;

    /// <summary>
    /// Schema version 1, the same on every database but for the two tables' column types: the reports table with
    /// its indexes, the remote-settings row with its starting values, and the version mark.
    /// </summary>
    protected async Task CreateFirstSchemaAsync(DbConnection c, DbTransaction tx, string reportsTable, string settingsTable, CancellationToken ct)
    {
        await ExecAsync(c, tx, reportsTable, ct).ConfigureAwait(false);
        // The admin page reads the latest rows of one table; retention and export read by time.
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
            ("u", TimeValue(time.GetUtcNow()))).ConfigureAwait(false);
        await ExecAsync(c, tx, "INSERT INTO collector_schema (version) VALUES (1)", ct).ConfigureAwait(false);
    }

    /// <summary>
    /// Schema version 2 on every database: the per-day counts (filled from the rows already stored), the admin
    /// sessions and the collector's shared state, the settings history and the economy experiments.
    /// </summary>
    protected async Task CreateSecondSchemaAsync(DbConnection c, DbTransaction tx, CancellationToken ct)
    {
        string[] tables =
        [
            "CREATE TABLE daily_posts (day text NOT NULL, table_name text NOT NULL, slot integer NOT NULL, posts bigint NOT NULL, PRIMARY KEY (day, table_name, slot))",
            "CREATE TABLE daily_players (day text NOT NULL, player text NOT NULL, PRIMARY KEY (day, player))",
            "CREATE TABLE daily_breakdown (day text NOT NULL, dimension text NOT NULL, value text NOT NULL, slot integer NOT NULL, players bigint NOT NULL, PRIMARY KEY (day, dimension, value, slot))",
            $"CREATE TABLE admin_sessions (token_hash text PRIMARY KEY, created_at {TimeType} NOT NULL, last_seen_at {TimeType} NOT NULL, client_address text NOT NULL)",
            "CREATE TABLE collector_state (name text PRIMARY KEY, value text NOT NULL)",
            $"CREATE TABLE settings_history (id {AutoId}, changed_at {TimeType} NOT NULL, client_address text NOT NULL, setting_number integer NOT NULL, ad_percent integer NOT NULL, statistics integer NOT NULL, ad_interval_seconds integer NOT NULL)",
            $"CREATE TABLE experiments (id {AutoId}, name text NOT NULL UNIQUE, created_at {TimeType} NOT NULL, ended_at {TimeType}, baseline_percent integer NOT NULL, only_version text NOT NULL, only_platform text NOT NULL, only_language text NOT NULL)",
            "CREATE TABLE experiment_variants (experiment_id bigint NOT NULL, position integer NOT NULL, name text NOT NULL, share_percent integer NOT NULL, economy text NOT NULL, PRIMARY KEY (experiment_id, position))",
        ];
        foreach (var sql in tables)
        {
            await ExecAsync(c, tx, sql, ct).ConfigureAwait(false);
        }
        // The counts of rows already stored are made by version 5, which also bounds them.
        await ExecAsync(c, tx, "INSERT INTO collector_schema (version) VALUES (2)", ct).ConfigureAwait(false);
    }

    /// <summary>
    /// Schema version 5 on every database: the values each day keeps in its breakdown (see
    /// <see cref="DayCounts.ValuesPerDay"/>). A database that already has counts keeps, per day and dimension, the
    /// values with the most players (the order they came in is not known) and moves the rest under "other"; one
    /// whose counts were never made (<paramref name="countRows"/>) has them made from its rows, bounded the same way.
    /// </summary>
    protected async Task CreateValuesSchemaAsync(DbConnection c, DbTransaction tx, bool countRows, CancellationToken ct)
    {
        await ExecAsync(c, tx, "CREATE TABLE daily_values (day text NOT NULL, dimension text NOT NULL, value text NOT NULL, PRIMARY KEY (day, dimension, value))", ct).ConfigureAwait(false);
        if (countRows)
        {
            await CountStoredRowsAsync(c, tx, ct).ConfigureAwait(false);
        }
        else
        {
            var dimensions = string.Join(", ", DayCounts.Dimensions.Select(d => $"'{d}'"));
            const string notKept = "NOT EXISTS (SELECT 1 FROM daily_values v WHERE v.day = b.day AND v.dimension = b.dimension AND v.value = b.value)";
            await ExecAsync(c, tx, $"""
                INSERT INTO daily_values SELECT day, dimension, value FROM (
                    SELECT day, dimension, value, ROW_NUMBER() OVER (PARTITION BY day, dimension ORDER BY SUM(players) DESC, value) AS r
                    FROM daily_breakdown WHERE dimension IN ({dimensions}) GROUP BY day, dimension, value) x
                WHERE r <= {DayCounts.ValuesPerDay}
                """, ct).ConfigureAwait(false);
            await ExecAsync(c, tx, $"INSERT INTO daily_breakdown SELECT day, dimension || ':other', '', 0, SUM(players) FROM daily_breakdown b WHERE dimension IN ({dimensions}) AND {notKept} GROUP BY day, dimension", ct).ConfigureAwait(false);
            await ExecAsync(c, tx, $"DELETE FROM daily_breakdown WHERE dimension IN ({dimensions}) AND {notKept.Replace("b.", "daily_breakdown.", StringComparison.Ordinal)}", ct).ConfigureAwait(false);
        }
        await ExecAsync(c, tx, "INSERT INTO collector_schema (version) VALUES (5)", ct).ConfigureAwait(false);
    }

    /// <summary>
    /// Schema version 4 on every database (SQLite has no version 3): the data-protection key ring of the admin
    /// forms, so every collector on the database reads the forms the others hand out.
    /// </summary>
    protected static async Task CreateKeyRingSchemaAsync(DbConnection c, DbTransaction tx, CancellationToken ct)
    {
        await ExecAsync(c, tx, "CREATE TABLE data_protection_keys (name text PRIMARY KEY, xml text NOT NULL)", ct).ConfigureAwait(false);
        await ExecAsync(c, tx, "INSERT INTO collector_schema (version) VALUES (4)", ct).ConfigureAwait(false);
    }

    /// <summary>The versions from 6 on, the same on every database, each step once, in order, inside the migration's transaction.</summary>
    protected async Task MigrateFromSixAsync(DbConnection c, DbTransaction tx, int version, CancellationToken ct)
    {
        (int version, Func<Task> step)[] steps =
        [
            (6, () => CreatePrimaryMeasureSchemaAsync(c, tx, ct)),
            (7, () => CreateAuditSchemaAsync(c, tx, ct)),
            (8, () => CreateRampSchemaAsync(c, tx, ct)),
            (9, () => CreatePostIdsSchemaAsync(c, tx, ct)),
            (10, async () => migrationNotes = [await figures.CreateSchemaAsync(c, tx, ct).ConfigureAwait(false)]),
        ];
        foreach (var (v, step) in steps)
        {
            if (version < v)
            {
                await step().ConfigureAwait(false);
            }
        }
    }

    /// <summary>Schema version 6 on every database: the objective an experiment is judged by (older ones by purchases).</summary>
    protected static async Task CreatePrimaryMeasureSchemaAsync(DbConnection c, DbTransaction tx, CancellationToken ct)
    {
        await ExecAsync(c, tx, "ALTER TABLE experiments ADD COLUMN primary_measure text NOT NULL DEFAULT 'purchases'", ct).ConfigureAwait(false);
        await ExecAsync(c, tx, "INSERT INTO collector_schema (version) VALUES (6)", ct).ConfigureAwait(false);
    }

    /// <summary>Schema version 7 on every database: the audit log of admin actions and the API tokens (kept as hashes).</summary>
    protected async Task CreateAuditSchemaAsync(DbConnection c, DbTransaction tx, CancellationToken ct)
    {
        await ExecAsync(c, tx, $"CREATE TABLE audit_log (id {AutoId}, at {TimeType} NOT NULL, client_address text NOT NULL, actor text NOT NULL, action text NOT NULL, detail text NOT NULL)", ct).ConfigureAwait(false);
        await ExecAsync(c, tx, $"CREATE TABLE api_tokens (id {AutoId}, name text NOT NULL, token_hash text NOT NULL UNIQUE, created_at {TimeType} NOT NULL, revoked_at {TimeType}, last_used_at {TimeType})", ct).ConfigureAwait(false);
        await ExecAsync(c, tx, "INSERT INTO collector_schema (version) VALUES (7)", ct).ConfigureAwait(false);
    }

    /// <summary>Schema version 8 on every database: the share each variant may be ramped to (older ones: the share they have).</summary>
    protected static async Task CreateRampSchemaAsync(DbConnection c, DbTransaction tx, CancellationToken ct)
    {
        await ExecAsync(c, tx, "ALTER TABLE experiment_variants ADD COLUMN reserved_percent integer NOT NULL DEFAULT 0", ct).ConfigureAwait(false);
        await ExecAsync(c, tx, "UPDATE experiment_variants SET reserved_percent = share_percent", ct).ConfigureAwait(false);
        await ExecAsync(c, tx, "INSERT INTO collector_schema (version) VALUES (8)", ct).ConfigureAwait(false);
    }

    /// <summary>Schema version 9 on every database: the identifiers of posts a game may send again, so a copy is stored once.</summary>
    protected async Task CreatePostIdsSchemaAsync(DbConnection c, DbTransaction tx, CancellationToken ct)
    {
        await ExecAsync(c, tx, $"CREATE TABLE post_ids (post_id text PRIMARY KEY, received_at {TimeType} NOT NULL)", ct).ConfigureAwait(false);
        await ExecAsync(c, tx, "CREATE INDEX post_ids_received_at ON post_ids (received_at)", ct).ConfigureAwait(false);
        await ExecAsync(c, tx, "INSERT INTO collector_schema (version) VALUES (9)", ct).ConfigureAwait(false);
    }

    internal async Task CountStoredRowsAsync(DbConnection c, DbTransaction tx, CancellationToken ct)
    {
        var player = JsonField("vl_user_local_id");
        await ExecAsync(c, tx, $"INSERT INTO daily_posts SELECT {DayExpression}, table_name, 0, COUNT(*) FROM {ReportsSource} GROUP BY 1, 2", ct).ConfigureAwait(false);
        await ExecAsync(c, tx, $"INSERT INTO daily_players SELECT DISTINCT {DayExpression}, {player} FROM {ReportsSource} WHERE {player} IS NOT NULL AND {player} <> ''", ct).ConfigureAwait(false);
        await ExecAsync(c, tx, $"INSERT INTO daily_breakdown SELECT day, '{DayCounts.All}', '', 0, COUNT(*) FROM daily_players GROUP BY day", ct).ConfigureAwait(false);
        foreach (var (dimension, field) in new[] { ("version", "vl_versiyon"), ("platform", "vl_platform"), ("language", "vl_language") })
        {
            // Rows from before the counts were kept: a player who changed version that day counts under each. A day
            // keeps the first values it saw (by row id); players under later ones count under "other".
            var grouped = $"""
                WITH x AS (SELECT {DayExpression} AS d, COALESCE({JsonField(field)}, '') AS v, {player} AS p, id FROM {ReportsSource} WHERE {player} IS NOT NULL AND {player} <> ''),
                     g AS (SELECT d, v, COUNT(DISTINCT p) AS n, ROW_NUMBER() OVER (PARTITION BY d ORDER BY MIN(id)) AS r FROM x GROUP BY d, v)
                """;
            await ExecAsync(c, tx, $"{grouped} INSERT INTO daily_values SELECT d, '{dimension}', v FROM g WHERE r <= {DayCounts.ValuesPerDay}", ct).ConfigureAwait(false);
            await ExecAsync(
                c,
                tx,
                $"""
                {grouped} INSERT INTO daily_breakdown
                SELECT d, CASE WHEN r <= {DayCounts.ValuesPerDay} THEN '{dimension}' ELSE '{DayCounts.OtherOf(dimension)}' END, CASE WHEN r <= {DayCounts.ValuesPerDay} THEN v ELSE '' END, 0, SUM(n)
                FROM g GROUP BY 1, 2, 3
                """,
                ct).ConfigureAwait(false);
        }
    }

    protected static async Task<int> SchemaVersionAsync(DbConnection c, DbTransaction tx, CancellationToken ct)
    {
        await using var cmd = Command(c, "SELECT COALESCE(MAX(version), 0) FROM collector_schema", tx);
        return Convert.ToInt32(await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false), CultureInfo.InvariantCulture);
    }

    protected internal static async Task<int> ExecAsync(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string name, object value)[] args)
    {
        await using var cmd = Command(c, sql, tx);
        foreach (var (name, value) in args)
        {
            Add(cmd, name, value);
        }
        return await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    protected internal static async Task<object?> ScalarAsync(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string name, object value)[] args)
    {
        await using var cmd = Command(c, sql, tx);
        foreach (var (name, value) in args)
        {
            Add(cmd, name, value);
        }
        var v = await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false);
        return v is DBNull ? null : v;
    }

    /// <summary>Runs <paramref name="work"/> on a fresh connection once the schema is ready, with failures turned into <see cref="StoreUnavailableException"/>.</summary>
    protected internal async Task<T> Read<T>(Func<DbConnection, Task<T>> work, CancellationToken ct)
    {
        await EnsureReadyAsync(ct).ConfigureAwait(false);
        try
        {
            return await Guard(async () =>
            {
                await using var c = await OpenAsync(ct).ConfigureAwait(false);
                return await work(c).ConfigureAwait(false);
            }).ConfigureAwait(false);
        }
        catch (StoreUnavailableException)
        {
            onFailure?.Invoke();
            throw;
        }
    }

    /// <summary>Turns the providers' failures (connection refused, timeouts, locked or unwritable files) into one kind.</summary>
    protected internal static async Task<T> Guard<T>(Func<Task<T>> work)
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

    /// <summary>Removes the posts received before <paramref name="cutoff"/>, a batch at a time; the default deletes from "reports".</summary>
    protected internal virtual async Task<long> RemoveReportsOlderThanAsync(DateTimeOffset cutoff, TimeSpan pause, CancellationToken ct)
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

    internal static string DayText(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
}
