using System.Data.Common;
using System.Globalization;
using Npgsql;
using NpgsqlTypes;

namespace TumbleOrbs.Collector.Storage;

/// <summary>
/// The shared store for several collectors behind a load balancer. Each batch is one transaction of a few array
/// statements (rows, then the per-day counts); a few writer loops run side by side so commits overlap, each adding
/// its counts under a slot of its own. Migrations take a transaction-scoped advisory lock, so collectors starting
/// together migrate one after the other. Pairs are kept as the json type, which keeps the text (and so the pairs'
/// order) exactly as received.
/// <para>
/// From schema version 3 the reports table is partitioned by month of received_at (its key is then (id,
/// received_at)), so retention drops whole months. Migrating an existing table renames it to "reports_v1" and
/// creates the partitioned table at once, so new posts go there from the first moment; a background task then moves
/// the old rows over in batches (see <see cref="MoveOldRowsAsync"/>) while ingest goes on, and drops the old table
/// once it is empty. Until then every read covers both tables.
/// </para>
/// </summary>
public sealed class PostgresDatabase : StoreDatabase
{
    /// <summary>Rows moved per transaction from the old table into the partitioned one.</summary>
    public const int MoveBatch = 10_000;

    // Any fixed numbers shared by every collector; they name the locks, nothing else.
    private const long migrationLockKey = 0x54_4F_43_4F_4C;
    private const long moverLockKey = 0x54_4F_43_4F_4D;
    private const long valuesLockBase = 0x54_4F_43_56L << 32;
    private const int playersLockClass = 0x54_4F_45_50;

    private readonly NpgsqlDataSource dataSource;
    private readonly int slotBase = Random.Shared.Next(0, 16) * 4;
    private volatile bool oldTablePresent;

    public PostgresDatabase(string connectionString, TimeProvider? time = null)
        : base(writerCount: 4, time)
    {
        dataSource = NpgsqlDataSource.Create(connectionString);
    }

    public override string kind => "PostgreSQL";

    public override string where
    {
        get
        {
            var b = new NpgsqlConnectionStringBuilder(dataSource.ConnectionString);
            return $"{kind} database {b.Database} on {b.Host}:{b.Port}";
        }
    }

    protected internal override string DayExpression => "to_char(received_at AT TIME ZONE 'UTC', 'YYYY-MM-DD')";

    protected internal override string TimeType => "timestamptz";

    protected internal override string AutoId => "bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY";

    // The json type's own operator: it reads the stored text without the jsonb conversion.
    protected internal override string JsonField(string name) => $"(pairs->>'{name}')";

    protected internal override string ReportsSource => oldTablePresent
        ? "(SELECT id, table_name, received_at, client_address, pairs FROM reports UNION ALL SELECT id, table_name, received_at, client_address, pairs FROM reports_v1) AS all_reports"
        : "reports";

    protected override async Task<IReadOnlyList<ReportRow>> KeepFirstCopiesAsync(DbConnection c, DbTransaction tx, IReadOnlyList<ReportRow> rows, CancellationToken ct)
    {
        if (rows.All(r => r.postId.Length == 0))
        {
            return rows;
        }
        // One statement for the whole batch: the identifiers it records for the first time come back.
        var ids = rows.Where(r => r.postId.Length > 0).Select(r => r.postId).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToArray();
        var fresh = new HashSet<string>(StringComparer.Ordinal);
        await using (var cmd = new NpgsqlCommand("INSERT INTO post_ids SELECT i, @t FROM unnest(@i) AS u(i) ON CONFLICT (post_id) DO NOTHING RETURNING post_id", (NpgsqlConnection)c, (NpgsqlTransaction)tx))
        {
            cmd.Parameters.Add(new NpgsqlParameter("i", NpgsqlDbType.Array | NpgsqlDbType.Text) { Value = ids });
            cmd.Parameters.Add(new NpgsqlParameter("t", rows[0].receivedAt.UtcDateTime));
            await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
            while (await r.ReadAsync(ct).ConfigureAwait(false))
            {
                fresh.Add(r.GetString(0));
            }
        }
        return rows.Where(r => r.postId.Length == 0 || fresh.Remove(r.postId)).ToList();
    }

    protected internal override IEnumerable<string> PostTables => oldTablePresent ? ["reports", "reports_v1"] : ["reports"];

    /// <summary>True while rows of the table from before partitioning are still to be moved.</summary>
    public bool movingOldRows => oldTablePresent;

    // Collectors that started at the same moment should not share a slot; 16 bases of 4 writers make that unlikely.
    protected internal override int WriterSlot(int index) => slotBase + index;

    protected internal override string SafeCount(string expression) => $"(CASE WHEN {expression} ~ '^[0-9]{{1,18}}$' THEN CAST({expression} AS bigint) ELSE 0 END)";

    protected internal override string SecondsBetween(string earlier, string later) => $"EXTRACT(EPOCH FROM ({later} - {earlier}))";

    protected internal override string DayPlus(string day, int days) => $"to_char(CAST({day} AS date) + {days}, 'YYYY-MM-DD')";

    protected internal override string BuildNumber(string expression) => $"(CASE WHEN {expression} ~ '^[0-9]{{1,9}}$' THEN CAST({expression} AS integer) ELSE 0 END)";

    protected internal override string SafeInt(string expression) => $"(CASE WHEN {expression} ~ '^-?[0-9]{{1,9}}$' THEN CAST({expression} AS integer) ELSE -1 END)";

    // Npgsql sends whole microseconds, dropping the rest.
    protected internal override long StoredTicks(DateTimeOffset t) => t.UtcTicks - (t.UtcTicks % 10);

    protected internal override string InList(string column, string parameter) => $"{column} = ANY(@{parameter})";

    protected internal override void AddList(DbCommand cmd, string name, string[] values) =>
        cmd.Parameters.Add(new NpgsqlParameter(name, NpgsqlDbType.Array | NpgsqlDbType.Text) { Value = values });

    // One statement for all the rows: "VALUES (@a, @b, ...)" becomes "SELECT * FROM unnest(@a, @b, ...)" over one
    // array a column (a statement a row would be planned a thousand times a batch).
    protected internal override async Task ExecManyAsync(DbConnection c, DbTransaction tx, string sql, string[] names, IEnumerable<object[]> rows, CancellationToken ct)
    {
        var list = rows.ToList();
        if (list.Count == 0)
        {
            return;
        }
        await using var cmd = new NpgsqlCommand(sql.Replace("VALUES (", "SELECT * FROM unnest(", StringComparison.Ordinal), (NpgsqlConnection)c, (NpgsqlTransaction)tx);
        for (var i = 0; i < names.Length; i++)
        {
            var column = i;
            Array values = list[0][column] switch
            {
                long => list.Select(r => (long)r[column]).ToArray(),
                int => list.Select(r => (int)r[column]).ToArray(),
                _ => list.Select(r => (string)r[column]).ToArray(),
            };
            cmd.Parameters.Add(new NpgsqlParameter(names[i], values));
        }
        await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    // One lock per player (a 32-bit hash in a key space of its own), taken in order so writers cannot deadlock.
    protected internal override Task LockPlayersAsync(DbConnection c, DbTransaction tx, IEnumerable<string> players, CancellationToken ct)
    {
        var keys = players.Select(PlayerLockKey).Distinct().Order().ToArray();
        return ExecAsync(c, tx, "SELECT pg_advisory_xact_lock(@c, k) FROM (SELECT k FROM unnest(@k) AS u(k) ORDER BY k) AS s", ct, ("c", playersLockClass), ("k", keys));
    }

    protected internal override Task LockExperimentsSharedAsync(DbConnection c, DbTransaction tx, CancellationToken ct) =>
        ExecAsync(c, tx, "SELECT pg_advisory_xact_lock_shared(@k)", ct, ("k", migrationLockKey + 2));

    private static int PlayerLockKey(string player)
    {
        // FNV-1a over the UTF-16 units: stable across processes (string.GetHashCode is not).
        var h = 2166136261u;
        foreach (var ch in player)
        {
            h = (h ^ ch) * 16777619u;
        }
        return unchecked((int)h);
    }

    protected internal override Task LockExperimentsAsync(DbConnection c, DbTransaction tx, CancellationToken ct) =>
        ExecAsync(c, tx, "SELECT pg_advisory_xact_lock(@k)", ct, ("k", migrationLockKey + 2));

    // One lock per UTC day ("yyyy-MM-dd" gives a number yyyyMMdd below the shared prefix).
    protected internal override Task LockDayValuesAsync(DbConnection c, DbTransaction tx, string day, CancellationToken ct) =>
        ExecAsync(c, tx, "SELECT pg_advisory_xact_lock(@k)", ct, ("k", valuesLockBase + long.Parse(day.Replace("-", "", StringComparison.Ordinal), CultureInfo.InvariantCulture)));

    protected internal override object TimeValue(DateTimeOffset t) => t.UtcDateTime;

    protected internal override DateTimeOffset ReadTime(DbDataReader r, int ordinal) => new(DateTime.SpecifyKind(r.GetDateTime(ordinal), DateTimeKind.Utc));

    protected internal override async Task<DbConnection> OpenAsync(CancellationToken ct) => await dataSource.OpenConnectionAsync(ct).ConfigureAwait(false);

    protected override async Task MigrateAsync(DbConnection c, CancellationToken ct)
    {
        await using (var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false))
        {
            await ExecAsync(c, tx, "SELECT pg_advisory_xact_lock(@k)", ct, ("k", migrationLockKey)).ConfigureAwait(false);
            await ExecAsync(c, tx, "CREATE TABLE IF NOT EXISTS collector_schema (version integer NOT NULL)", ct).ConfigureAwait(false);
            var version = await SchemaVersionAsync(c, tx, ct).ConfigureAwait(false);
            if (version < 1)
            {
                await CreateFirstSchemaAsync(c, tx, """
                        CREATE TABLE reports (
                            id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
                            table_name text NOT NULL,
                            received_at timestamptz NOT NULL,
                            client_address text NOT NULL,
                            pairs json NOT NULL)
                        """, """
                        CREATE TABLE remote_settings (
                            id integer PRIMARY KEY CHECK (id = 1),
                            setting_number integer NOT NULL,
                            ad_percent integer NOT NULL,
                            statistics integer NOT NULL,
                            ad_interval_seconds integer NOT NULL,
                            updated_at timestamptz NOT NULL)
                        """, ct).ConfigureAwait(false);
            }
            if (version < 2)
            {
                await CreateSecondSchemaAsync(c, tx, ct).ConfigureAwait(false);
            }
            if (version < 3)
            {
                await PartitionAsync(c, tx, ct).ConfigureAwait(false);
            }
            if (version < 4)
            {
                await CreateKeyRingSchemaAsync(c, tx, ct).ConfigureAwait(false);
            }
            if (version < 5)
            {
                // A database from before the counts has its old rows in reports_v1 by now: the counts read both.
                oldTablePresent = await ScalarAsync(c, tx, "SELECT to_regclass('reports_v1') IS NOT NULL", ct).ConfigureAwait(false) is true;
                await CreateValuesSchemaAsync(c, tx, countRows: version < 2, ct).ConfigureAwait(false);
            }
            await MigrateFromSixAsync(c, tx, version, ct).ConfigureAwait(false);
            await tx.CommitAsync(ct).ConfigureAwait(false);
        }
        await EnsurePartitionsAsync(c, time.GetUtcNow(), ct).ConfigureAwait(false);
        oldTablePresent = await ScalarAsync(c, null, "SELECT to_regclass('reports_v1') IS NOT NULL", ct).ConfigureAwait(false) is true;
    }

    /// <summary>
    /// Moves up to <see cref="MoveBatch"/> rows from the old unpartitioned table into the partitioned one, keeping
    /// their ids, in one transaction (a row is always in exactly one of the two); drops the old table when it is
    /// empty. Only one collector moves at a time (an advisory lock). Returns the rows moved; 0 when done or busy.
    /// </summary>
    public async Task<long> MoveOldRowsAsync(CancellationToken ct = default)
    {
        if (!oldTablePresent)
        {
            return 0;
        }
        return await Read(async c =>
        {
            await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
            if (await ScalarAsync(c, tx, "SELECT pg_try_advisory_xact_lock(@k)", ct, ("k", moverLockKey)).ConfigureAwait(false) is not true)
            {
                return 0L;
            }
            if (await ScalarAsync(c, tx, "SELECT to_regclass('reports_v1') IS NOT NULL", ct).ConfigureAwait(false) is not true)
            {
                oldTablePresent = false;
                return 0L;
            }
            var bounds = await ReadBoundsAsync(c, tx, "SELECT MIN(received_at), MAX(received_at) FROM (SELECT received_at FROM reports_v1 ORDER BY id LIMIT @n) b", ct).ConfigureAwait(false);
            if (bounds is { } b)
            {
                await EnsureMonthsAsync(c, tx, b.min, b.max, ct).ConfigureAwait(false);
            }
            var moved = await ExecAsync(
                c,
                tx,
                """
                WITH moved AS (DELETE FROM reports_v1 WHERE id IN (SELECT id FROM reports_v1 ORDER BY id LIMIT @n) RETURNING id, table_name, received_at, client_address, pairs)
                INSERT INTO reports (id, table_name, received_at, client_address, pairs) SELECT id, table_name, received_at, client_address, pairs FROM moved
                """,
                ct,
                ("n", MoveBatch)).ConfigureAwait(false);
            if (moved < MoveBatch && await ScalarAsync(c, tx, "SELECT NOT EXISTS (SELECT 1 FROM reports_v1)", ct).ConfigureAwait(false) is true)
            {
                await ExecAsync(c, tx, "DROP TABLE reports_v1", ct).ConfigureAwait(false);
                await tx.CommitAsync(ct).ConfigureAwait(false);
                oldTablePresent = false;
                return (long)moved;
            }
            await tx.CommitAsync(ct).ConfigureAwait(false);
            return (long)moved;
        }, ct).ConfigureAwait(false);
    }

    /// <summary>Creates the partitions of this month and the next two (run at start-up and by the maintenance loop).</summary>
    public Task EnsurePartitionsAsync(DateTimeOffset now, CancellationToken ct = default) => Read(async c =>
    {
        await EnsurePartitionsAsync(c, now, ct).ConfigureAwait(false);
        return 0;
    }, ct);

    protected internal override async Task<long> RemoveReportsOlderThanAsync(DateTimeOffset cutoff, TimeSpan pause, CancellationToken ct)
    {
        // Whole months before the cutoff go at once; the rest row batch by row batch.
        long total = 0;
        var months = await Read(async c =>
        {
            var list = new List<(string name, DateTime end)>();
            await using var cmd = Command(c, "SELECT c.relname FROM pg_inherits i JOIN pg_class c ON c.oid = i.inhrelid WHERE i.inhparent = 'reports'::regclass");
            await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
            while (await r.ReadAsync(ct).ConfigureAwait(false))
            {
                if (PartitionMonth(r.GetString(0)) is { } month)
                {
                    list.Add((r.GetString(0), month.AddMonths(1)));
                }
            }
            return list;
        }, ct).ConfigureAwait(false);
        foreach (var (name, end) in months.Where(m => m.end <= cutoff.UtcDateTime).OrderBy(m => m.end))
        {
            total += await Read(async c =>
            {
                await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
                var n = Convert.ToInt64(await ScalarAsync(c, tx, $"SELECT COUNT(*) FROM {name}", ct).ConfigureAwait(false), CultureInfo.InvariantCulture);
                await ExecAsync(c, tx, $"DROP TABLE {name}", ct).ConfigureAwait(false);
                await tx.CommitAsync(ct).ConfigureAwait(false);
                return n;
            }, ct).ConfigureAwait(false);
        }
        foreach (var table in new[] { "reports", "reports_v1" })
        {
            while (table == "reports" || oldTablePresent)
            {
                var n = await Read(
                    c => ExecAsync(
                        c,
                        null,
                        $"DELETE FROM {table} WHERE (id, received_at) IN (SELECT id, received_at FROM {table} WHERE received_at < @c LIMIT @n)",
                        ct,
                        ("c", TimeValue(cutoff)),
                        ("n", RetentionBatch)),
                    ct).ConfigureAwait(false);
                total += n;
                if (n < RetentionBatch)
                {
                    break;
                }
                await Task.Delay(pause, ct).ConfigureAwait(false);
            }
        }
        return total;
    }

    protected internal override async Task WriteBatchAsync(IReadOnlyList<ReportRow> batch, int slot, CancellationToken ct)
    {
        await using var c = await dataSource.OpenConnectionAsync(ct).ConfigureAwait(false);
        // The rows and their counts commit together. Copies of posts stored before go first; then a day still
        // taking breakdown values locks (see BreakdownValues); then the rows, the post counts and the day's players
        // are one round trip.
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        await LockExperimentsSharedAsync(c, tx, ct).ConfigureAwait(false);
        var rows = await KeepFirstCopiesAsync(c, tx, batch, ct).ConfigureAwait(false);
        var counts = DayCounts.Of(rows);
        var tables = new string[rows.Count];
        var times = new DateTime[rows.Count];
        var clients = new string[rows.Count];
        var pairs = new string[rows.Count];
        for (var i = 0; i < rows.Count; i++)
        {
            tables[i] = rows[i].tableName;
            times[i] = rows[i].receivedAt.UtcDateTime;
            clients[i] = rows[i].clientAddress;
            pairs[i] = rows[i].pairsJson;
        }
        var postDays = counts.posts.Keys.Select(k => k.day).ToArray();
        var postTables = counts.posts.Keys.Select(k => k.table).ToArray();
        var postCounts = counts.posts.Values.ToArray();
        var players = counts.players.ToArray();

        var kept = await breakdownValues.AdmitAsync(this, c, tx, counts, ct).ConfigureAwait(false);
        await figures.AddBatchAsync(c, tx, rows, ct).ConfigureAwait(false);
        await using var commands = new NpgsqlBatch(c, tx);
        var insert = new NpgsqlBatchCommand(
            "INSERT INTO reports (table_name, received_at, client_address, pairs) SELECT t, r, a, p::json FROM unnest(@t, @r, @a, @p) WITH ORDINALITY AS u(t, r, a, p, ord) ORDER BY ord");
        insert.Parameters.Add(new NpgsqlParameter("t", NpgsqlDbType.Array | NpgsqlDbType.Text) { Value = tables });
        insert.Parameters.Add(new NpgsqlParameter("r", NpgsqlDbType.Array | NpgsqlDbType.TimestampTz) { Value = times });
        insert.Parameters.Add(new NpgsqlParameter("a", NpgsqlDbType.Array | NpgsqlDbType.Text) { Value = clients });
        insert.Parameters.Add(new NpgsqlParameter("p", NpgsqlDbType.Array | NpgsqlDbType.Text) { Value = pairs });
        commands.BatchCommands.Add(insert);
        // Sorted keys: concurrent writers take the count rows' locks in one order and cannot deadlock.
        var posts = new NpgsqlBatchCommand(
            "INSERT INTO daily_posts SELECT d, t, @s, n FROM unnest(@d, @t, @n) WITH ORDINALITY AS u(d, t, n, ord) ORDER BY ord ON CONFLICT (day, table_name, slot) DO UPDATE SET posts = daily_posts.posts + excluded.posts");
        posts.Parameters.Add(new NpgsqlParameter("s", slot));
        posts.Parameters.Add(new NpgsqlParameter("d", NpgsqlDbType.Array | NpgsqlDbType.Text) { Value = postDays });
        posts.Parameters.Add(new NpgsqlParameter("t", NpgsqlDbType.Array | NpgsqlDbType.Text) { Value = postTables });
        posts.Parameters.Add(new NpgsqlParameter("n", NpgsqlDbType.Array | NpgsqlDbType.Bigint) { Value = postCounts });
        commands.BatchCommands.Add(posts);
        var newPlayers = new List<(string day, string player)>();
        if (players.Length > 0)
        {
            // Only players not yet seen that day add to the breakdown: the insert returns exactly those.
            var seen = new NpgsqlBatchCommand("INSERT INTO daily_players SELECT d, p FROM unnest(@d, @p) WITH ORDINALITY AS u(d, p, ord) ORDER BY ord ON CONFLICT DO NOTHING RETURNING day, player");
            seen.Parameters.Add(new NpgsqlParameter("d", NpgsqlDbType.Array | NpgsqlDbType.Text) { Value = players.Select(x => x.Key.day).ToArray() });
            seen.Parameters.Add(new NpgsqlParameter("p", NpgsqlDbType.Array | NpgsqlDbType.Text) { Value = players.Select(x => x.Key.player).ToArray() });
            commands.BatchCommands.Add(seen);
        }
        await using (var r = await commands.ExecuteReaderAsync(ct).ConfigureAwait(false))
        {
            while (await r.ReadAsync(ct).ConfigureAwait(false))
            {
                newPlayers.Add((r.GetString(0), r.GetString(1)));
            }
        }
        var breakdown = counts.Breakdown(newPlayers, kept);
        if (breakdown.Count > 0)
        {
            await using var add = new NpgsqlCommand(
                "INSERT INTO daily_breakdown SELECT d, k, v, @s, n FROM unnest(@d, @k, @v, @n) WITH ORDINALITY AS u(d, k, v, n, ord) ORDER BY ord ON CONFLICT (day, dimension, value, slot) DO UPDATE SET players = daily_breakdown.players + excluded.players",
                (NpgsqlConnection)c,
                (NpgsqlTransaction)tx);
            add.Parameters.Add(new NpgsqlParameter("s", slot));
            add.Parameters.Add(new NpgsqlParameter("d", NpgsqlDbType.Array | NpgsqlDbType.Text) { Value = breakdown.Keys.Select(k => k.day).ToArray() });
            add.Parameters.Add(new NpgsqlParameter("k", NpgsqlDbType.Array | NpgsqlDbType.Text) { Value = breakdown.Keys.Select(k => k.dimension).ToArray() });
            add.Parameters.Add(new NpgsqlParameter("v", NpgsqlDbType.Array | NpgsqlDbType.Text) { Value = breakdown.Keys.Select(k => k.value).ToArray() });
            add.Parameters.Add(new NpgsqlParameter("n", NpgsqlDbType.Array | NpgsqlDbType.Bigint) { Value = breakdown.Values.ToArray() });
            await add.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
        await tx.CommitAsync(ct).ConfigureAwait(false);
    }

    protected override async ValueTask DisposeAsyncCore()
    {
        await base.DisposeAsyncCore().ConfigureAwait(false);
        await dataSource.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>Schema version 3: the reports table partitioned by month, the existing table kept aside for the move.</summary>
    private static async Task PartitionAsync(DbConnection c, DbTransaction tx, CancellationToken ct)
    {
        await ExecAsync(c, tx, "ALTER TABLE reports RENAME TO reports_v1", ct).ConfigureAwait(false);
        await ExecAsync(c, tx, "ALTER INDEX reports_table_id RENAME TO reports_v1_table_id", ct).ConfigureAwait(false);
        await ExecAsync(c, tx, "ALTER INDEX reports_received_at RENAME TO reports_v1_received_at", ct).ConfigureAwait(false);
        await ExecAsync(c, tx, "ALTER INDEX reports_pkey RENAME TO reports_v1_pkey", ct).ConfigureAwait(false);
        // Ids keep rising from where the old table stopped, so the moved rows and the new ones never collide.
        await ExecAsync(c, tx, "CREATE SEQUENCE reports_ids AS bigint", ct).ConfigureAwait(false);
        await ExecAsync(c, tx, "SELECT setval('reports_ids', (SELECT COALESCE(MAX(id), 0) + 1 FROM reports_v1), false)", ct).ConfigureAwait(false);
        await ExecAsync(c, tx, """
            CREATE TABLE reports (
                id bigint NOT NULL DEFAULT nextval('reports_ids'),
                table_name text NOT NULL,
                received_at timestamptz NOT NULL,
                client_address text NOT NULL,
                pairs json NOT NULL,
                PRIMARY KEY (id, received_at)) PARTITION BY RANGE (received_at)
            """, ct).ConfigureAwait(false);
        await ExecAsync(c, tx, "ALTER SEQUENCE reports_ids OWNED BY reports.id", ct).ConfigureAwait(false);
        await ExecAsync(c, tx, "CREATE INDEX reports_table_id ON reports (table_name, id)", ct).ConfigureAwait(false);
        await ExecAsync(c, tx, "CREATE INDEX reports_received_at ON reports (received_at)", ct).ConfigureAwait(false);
        // Catches a row whose month has no partition yet (a clock far off); normally empty.
        await ExecAsync(c, tx, "CREATE TABLE reports_default PARTITION OF reports DEFAULT", ct).ConfigureAwait(false);
        if (await ReadBoundsAsync(c, tx, "SELECT MIN(received_at), MAX(received_at) FROM reports_v1 WHERE @n > 0", ct).ConfigureAwait(false) is { } b)
        {
            await EnsureMonthsAsync(c, tx, b.min, b.max, ct).ConfigureAwait(false);
        }
        else
        {
            await ExecAsync(c, tx, "DROP TABLE reports_v1", ct).ConfigureAwait(false);
        }
        await ExecAsync(c, tx, "INSERT INTO collector_schema (version) VALUES (3)", ct).ConfigureAwait(false);
    }

    private static async Task<(DateTime min, DateTime max)?> ReadBoundsAsync(DbConnection c, DbTransaction tx, string sql, CancellationToken ct)
    {
        await using var cmd = Command(c, sql, tx);
        Add(cmd, "n", MoveBatch);
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        if (!await r.ReadAsync(ct).ConfigureAwait(false) || r.IsDBNull(0))
        {
            return null;
        }
        return (r.GetDateTime(0), r.GetDateTime(1));
    }

    private static async Task EnsurePartitionsAsync(DbConnection c, DateTimeOffset now, CancellationToken ct)
    {
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        await ExecAsync(c, tx, "SELECT pg_advisory_xact_lock(@k)", ct, ("k", migrationLockKey)).ConfigureAwait(false);
        await EnsureMonthsAsync(c, tx, now.UtcDateTime, now.UtcDateTime.AddMonths(2), ct).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
    }

    private static async Task EnsureMonthsAsync(DbConnection c, DbTransaction tx, DateTime from, DateTime to, CancellationToken ct)
    {
        for (var m = new DateTime(from.Year, from.Month, 1, 0, 0, 0, DateTimeKind.Utc); m <= to; m = m.AddMonths(1))
        {
            // Names and bounds come from dates formatted here, never from outside text.
            var name = PartitionName(m);
            if (await ScalarAsync(c, tx, "SELECT to_regclass(@n) IS NOT NULL", ct, ("n", name)).ConfigureAwait(false) is true)
            {
                continue;
            }
            var start = m.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
            var end = m.AddMonths(1).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
            await ExecAsync(c, tx, $"CREATE TABLE {name} PARTITION OF reports FOR VALUES FROM ('{start} 00:00:00+00') TO ('{end} 00:00:00+00')", ct).ConfigureAwait(false);
        }
    }

    private static string PartitionName(DateTime month) => "reports_" + month.ToString("yyyy_MM", CultureInfo.InvariantCulture);

    private static DateTime? PartitionMonth(string name) =>
        DateTime.TryParseExact(name, "'reports_'yyyy_MM", CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var m)
            ? DateTime.SpecifyKind(m, DateTimeKind.Utc)
            : null;
}
