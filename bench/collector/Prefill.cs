/*
 * Loads the reports table of a SQLite or PostgreSQL database with one generated INSERT, numbering
 * the rows i from 1 to the count asked for. Both loaders then pass the same database to
 * DayCountStore.RecountAsync, which has to come after the insert because the rows go straight into
 * the table. ExecAsync stands apart: it runs one statement of the caller's on a PostgreSQL
 * connection of its own.
 */
using Microsoft.Data.Sqlite;
using Npgsql;

namespace TumbleOrbs.CollectorBench;

/// <summary>
/// Fills a collector database with many rows directly in SQL (level events of 50,000 players over the last 20 days),
/// then has the store build its per-day counts from them, so the database looks like one that took those posts.
/// </summary>
internal static class Prefill
{
    public static async Task SqliteAsync(string path, long rows)
    {
        // More than a shortcut: the recursive query below yields its first row before it tests the
        // limit, so a count of 0 would still insert one row.
        if (rows <= 0)
        {
            return;
        }
        await using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        await c.OpenAsync().ConfigureAwait(false);
        await using var cmd = c.CreateCommand();
        cmd.CommandTimeout = 0;
        // The remainders of i pick day and player. As 20 divides 50,000, all rows of a player
        // share one day: rows 7 and 50,007 both belong to p7, seven days back.
        cmd.CommandText = """
            WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < $rows)
            INSERT INTO reports (table_name, received_at, client_address, pairs)
            SELECT 'tumbleorbs_game_playing', printf('%sT12:00:00.0000000Z', date('now', '-' || (i % 20) || ' days')), '10.0.0.1',
                   '{"extra_type":"21","extra_value":"1","vl_platform":"LinuxPlayer","vl_user_local_id":"p' || (i % 50000) || '","vl_versiyon":"15","vl_language":"English"}'
            FROM n
            """;
        cmd.Parameters.AddWithValue("$rows", rows);
        await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
        await using var database = new TumbleOrbs.Collector.Storage.SqliteDatabase(path);
        await new TumbleOrbs.Collector.Storage.DayCountStore(database).RecountAsync().ConfigureAwait(false);
    }

    public static async Task PostgresAsync(string connectionString, long rows)
    {
        if (rows <= 0)
        {
            return;
        }
        // The block closes this connection before the store opens the database for the recount.
        await using (var c = new NpgsqlConnection(connectionString))
        {
            await c.OpenAsync().ConfigureAwait(false);
            await using var cmd = new NpgsqlCommand("""
                INSERT INTO reports (table_name, received_at, client_address, pairs)
                SELECT 'tumbleorbs_game_playing', now() - ((i % 20) || ' days')::interval, '10.0.0.1',
                       json_build_object('extra_type', '21', 'extra_value', '1', 'vl_platform', 'LinuxPlayer', 'vl_user_local_id', 'p' || (i % 50000), 'vl_versiyon', '15', 'vl_language', 'English')
                FROM generate_series(1, @rows) i
                """, c);
            cmd.CommandTimeout = 0;
            cmd.Parameters.AddWithValue("rows", rows);
            await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
        }
        // The timeout set above covers that one command. The store makes its own, so the
        // connection string carries the setting to them.
        await using var database = new TumbleOrbs.Collector.Storage.PostgresDatabase(connectionString + ";Command Timeout=0");
        await new TumbleOrbs.Collector.Storage.DayCountStore(database).RecountAsync().ConfigureAwait(false);
    }

    public static async Task ExecAsync(string connectionString, string sql)
    {
        await using var c = new NpgsqlConnection(connectionString);
        await c.OpenAsync().ConfigureAwait(false);
        await using var cmd = new NpgsqlCommand(sql, c);
        await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
    }
}
