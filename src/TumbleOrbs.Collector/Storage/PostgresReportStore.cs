using System.Data.Common;
using Npgsql;
using NpgsqlTypes;

namespace TumbleOrbs.Collector.Storage;

/// <summary>
/// The shared store for several collectors behind a load balancer. Each batch is one INSERT of arrays (one round trip,
/// one commit); a few writer loops run side by side so commits overlap. Migrations take a transaction-scoped advisory
/// lock, so collectors starting together migrate one after the other. Pairs are kept as the json type, which keeps
/// the text (and so the pairs' order) exactly as received.
/// </summary>
public sealed class PostgresReportStore : ReportStore
{
    // Any fixed number shared by every collector; it names the lock, nothing else.
    private const long migrationLockKey = 0x54_4F_43_4F_4C;

    private readonly NpgsqlDataSource dataSource;

    public PostgresReportStore(string connectionString)
        : base(writerCount: 4)
    {
        dataSource = NpgsqlDataSource.Create(connectionString);
    }

    public override string kind => "PostgreSQL";

    protected override string DayExpression => "to_char(received_at AT TIME ZONE 'UTC', 'YYYY-MM-DD')";

    protected override object TimeValue(DateTimeOffset t) => t.UtcDateTime;

    protected override DateTimeOffset ReadTime(DbDataReader r, int ordinal) => new(DateTime.SpecifyKind(r.GetDateTime(ordinal), DateTimeKind.Utc));

    protected override async Task<DbConnection> OpenAsync(CancellationToken ct) => await dataSource.OpenConnectionAsync(ct).ConfigureAwait(false);

    protected override async Task MigrateAsync(DbConnection c, CancellationToken ct)
    {
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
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
        await tx.CommitAsync(ct).ConfigureAwait(false);
    }

    protected override async Task WriteBatchAsync(IReadOnlyList<ReportRow> rows, CancellationToken ct)
    {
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
        await using var c = await dataSource.OpenConnectionAsync(ct).ConfigureAwait(false);
        // One statement is its own transaction: all rows of the batch commit together or none does.
        await using var cmd = new NpgsqlCommand(
            "INSERT INTO reports (table_name, received_at, client_address, pairs) SELECT t, r, a, p::json FROM unnest(@t, @r, @a, @p) WITH ORDINALITY AS u(t, r, a, p, ord) ORDER BY ord",
            c);
        cmd.Parameters.Add(new NpgsqlParameter("t", NpgsqlDbType.Array | NpgsqlDbType.Text) { Value = tables });
        cmd.Parameters.Add(new NpgsqlParameter("r", NpgsqlDbType.Array | NpgsqlDbType.TimestampTz) { Value = times });
        cmd.Parameters.Add(new NpgsqlParameter("a", NpgsqlDbType.Array | NpgsqlDbType.Text) { Value = clients });
        cmd.Parameters.Add(new NpgsqlParameter("p", NpgsqlDbType.Array | NpgsqlDbType.Text) { Value = pairs });
        await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    protected override async ValueTask DisposeCoreAsync()
    {
        await dataSource.DisposeAsync().ConfigureAwait(false);
        await base.DisposeCoreAsync().ConfigureAwait(false);
    }
}
