/*
 * Runs the collector's two ways of clearing out a reports table: removal of old posts, and the
 * move of an unpartitioned PostgreSQL table into monthly partitions. Both tests fill the table
 * through HTTP with PostAsync, and set up what HTTP cannot produce, such as old dates or an old
 * schema, with direct SQL. They then compare row counts and day counts, and on PostgreSQL ask the
 * catalog which tables are left.
 */
using System.Net;
using Npgsql;
using TumbleOrbs.Collector.Reporting;
using TumbleOrbs.Collector.Storage;

namespace TumbleOrbs.Collector.Tests;

/// <summary>
/// Old rows go in small batches (whole months at once on PostgreSQL), and a PostgreSQL table from before
/// partitioning is moved into the partitioned one while posts keep arriving. The move runs on 20,000 rows here; set
/// COLLECTOR_LONG_TESTS=1 to run it on 1,000,000 (about a minute on a quiet machine).
/// </summary>
public sealed class RetentionTests
{
    /// <summary>
    /// The number i is kept in extra_value, so that SQL can later pick out a known share of the
    /// posts by it.
    /// </summary>
    private static FormUrlEncodedContent Post(int i) => new(
    [
        new("tb", GameTables.GamePlaying),
        new("names[]", "extra_value"),
        new("values[]", i.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        new("names[]", "vl_user_local_id"),
        new("values[]", "p" + (i % 7)),
        new("zu[]", TestCollector.Marker1),
        new("zu[]", TestCollector.Marker2),
    ]);

    /// <summary>
    /// Sends at most 50 posts at a time and waits for the whole chunk before the next one. A reply
    /// other than 200 fails the returned task, so a caller that awaits it knows that all posts were
    /// accepted.
    /// </summary>
    private static async Task PostAsync(TestCollector collector, IEnumerable<int> posts)
    {
        using var http = new HttpClient();
        foreach (var chunk in posts.Chunk(50))
        {
            await Task.WhenAll(chunk.Select(async i =>
            {
                using var p = Post(i);
                using var reply = await http.PostAsync(collector.addUrl, p);
                Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
            }));
        }
    }

    [SkippableTheory]
    [MemberData(nameof(TestEnvironment.Databases), MemberType = typeof(TestEnvironment))]
    public async Task Posts_older_than_the_retention_go_with_their_days_counts_and_newer_ones_stay(Database database)
    {
        TestEnvironment.SkipUnlessAvailable(database);
        await using var collector = await TestCollector.StartAsync(database);
        await PostAsync(collector, Enumerable.Range(0, 5000));
        var now = DateTimeOffset.UtcNow;
        // This must come before the UPDATE below, which changes received_at and so makes
        // PostgreSQL move the rows to the partition of their new month.
        if (collector.database is PostgresDatabase pg)
        {
            // Rows of a hundred days ago live in their own month's partition, which retention drops whole.
            await pg.EnsurePartitionsAsync(now.AddDays(-100));
        }
        // 4,500 of them were received a hundred days ago, as far as the database knows.
        await collector.ExecAsync(database == Database.Postgres
            ? "UPDATE reports SET received_at = received_at - interval '100 days' WHERE (pairs->>'extra_value')::int >= 500"
            : "UPDATE reports SET received_at = strftime('%Y-%m-%dT%H:%M:%S.0000000Z', 'now', '-100 days') WHERE CAST(json_extract(pairs, '$.extra_value') AS integer) >= 500");
        // The UPDATE changes only the reports table, so no day count exists for the old date. This
        // one is inserted by hand to give the removal a count that it has to delete.
        var oldDay = DateOnly.FromDateTime(now.AddDays(-100).UtcDateTime).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        await collector.ExecAsync($"INSERT INTO daily_posts VALUES ('{oldDay}', 'tumbleorbs_game_playing', 99, 4500)");

        // The limit of 30 days lies between the two groups: posts 500 to 4999 are 100 days old
        // (4,500 rows), and posts 0 to 499 are from just now (500 rows).
        var removed = await collector.retention.RemoveOlderThanAsync(now.AddDays(-30), TimeSpan.Zero);

        Assert.Equal(4500, removed);
        Assert.Equal(500, await collector.store.CountAsync());
        // The counts are read from 200 days back, so the row planted at 100 days would show up
        // here if it were still there.
        Assert.DoesNotContain(await collector.counts.PostsPerTableAndDayAsync(DateOnly.FromDateTime(now.AddDays(-200).UtcDateTime)), c => c.day < DateOnly.FromDateTime(now.AddDays(-30).UtcDateTime));
        if (database == Database.Postgres)
        {
            await using var c = new NpgsqlConnection(collector.storeSettings["ConnectionStrings:Postgres"]);
            await c.OpenAsync();
            // Partitions are named after the month, as in reports_2001_09. The query relies on
            // to_regclass giving NULL for a table that does not exist, where a plain cast to
            // regclass would raise an error.
            var month = now.AddDays(-100).UtcDateTime.ToString("yyyy_MM", System.Globalization.CultureInfo.InvariantCulture);
            await using var cmd = new NpgsqlCommand($"SELECT to_regclass('reports_{month}') IS NULL", c);
            Assert.True((bool)(await cmd.ExecuteScalarAsync())!, "the old month's partition was dropped");
        }
    }

    [SkippableFact]
    public async Task A_table_from_before_partitioning_is_moved_over_in_batches_while_posts_arrive_and_no_row_is_lost_or_doubled()
    {
        TestEnvironment.SkipUnlessAvailable(Database.Postgres);
        var rows = Environment.GetEnvironmentVariable("COLLECTOR_LONG_TESTS") == "1" ? 1_000_000 : 20_000;
        var name = "collector_move_" + Guid.NewGuid().ToString("N");
        var cs = await TestCollector.CreateDatabaseAsync(name);
        try
        {
            // The old tables have to be in place before the collector starts, because it is at its
            // start that it finds version 1 and migrates. The connection is closed again before
            // that.
            await using (var c = new NpgsqlConnection(cs))
            {
                await c.OpenAsync();
                // Schema version 1 as collectors before partitioning made it, with rows over the last 75 days.
                await using var v1 = new NpgsqlCommand($"""
                    CREATE TABLE collector_schema (version integer NOT NULL);
                    CREATE TABLE reports (id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY, table_name text NOT NULL, received_at timestamptz NOT NULL, client_address text NOT NULL, pairs json NOT NULL);
                    CREATE INDEX reports_table_id ON reports (table_name, id);
                    CREATE INDEX reports_received_at ON reports (received_at);
                    CREATE TABLE remote_settings (id integer PRIMARY KEY CHECK (id = 1), setting_number integer NOT NULL, ad_percent integer NOT NULL, statistics integer NOT NULL, ad_interval_seconds integer NOT NULL, updated_at timestamptz NOT NULL);
                    INSERT INTO remote_settings VALUES (1, 125, 0, 1, 0, now());
                    INSERT INTO collector_schema VALUES (1);
                    INSERT INTO reports (table_name, received_at, client_address, pairs)
                        SELECT 'tumbleorbs_game_playing', now() - ((i % 75) || ' days')::interval, '10.0.0.1', json_build_object('extra_value', i::text, 'vl_user_local_id', 'old' || (i % 100))
                        FROM generate_series(1, {rows}) i;
                    """, c);
                // Zero means no time limit; the insert of up to a million rows could outlast the
                // default one.
                v1.CommandTimeout = 0;
                await v1.ExecuteNonQueryAsync();
            }

            // The connection string given here wins over the one StartAsync makes, so the
            // collector works on the prepared database. StartAsync still creates a database of its
            // own, and disposing the collector drops that one, not this.
            await using var collector = await TestCollector.StartAsync(Database.Postgres, new Dictionary<string, string> { ["ConnectionStrings:Postgres"] = cs + ";Command Timeout=0" });
            var pg = (PostgresDatabase)collector.database;
            // Deliberately not awaited yet: the posts have to arrive while the loop below is
            // moving rows.
            var posting = PostAsync(collector, Enumerable.Range(0, 2000));
            while (pg.movingOldRows)
            {
                await pg.MoveOldRowsAsync();
            }
            // Awaiting only now lets the last posts finish before anything is counted, and brings
            // out a failed assertion from PostAsync.
            await posting;

            Assert.Equal(rows + 2000, await collector.store.CountAsync());
            await using var check = new NpgsqlConnection(cs);
            await check.OpenAsync();
            // The result comes back boxed, and COUNT is a bigint in PostgreSQL. The expected
            // numbers below are therefore long, since a boxed int would not equal a boxed long.
            async Task<object?> Scalar(string sql)
            {
                await using var cmd = new NpgsqlCommand(sql, check) { CommandTimeout = 0 };
                return await cmd.ExecuteScalarAsync();
            }
            Assert.Equal(true, await Scalar("SELECT to_regclass('reports_v1') IS NULL"));
            // Together with the row count above, this shows that no two rows share an id.
            Assert.Equal(rows + 2000L, await Scalar("SELECT COUNT(DISTINCT id) FROM reports"));
            // The old rows kept their ids 1..rows; the new ones come after.
            Assert.Equal((long)rows, await Scalar($"SELECT COUNT(*) FROM reports WHERE id <= {rows} AND pairs->>'vl_user_local_id' LIKE 'old%'"));
            // The default partition takes rows that fit no other one, so zero means that each row
            // found a partition for its date.
            Assert.Equal(0L, await Scalar("SELECT COUNT(*) FROM reports_default"));
            // The old rows reach from 0 to 74 days back. Those 75 days touch at least three
            // calendar months, as two neighbouring months have at most 62 days, and the default
            // partition makes four.
            Assert.True((long)(await Scalar("SELECT COUNT(*) FROM pg_inherits WHERE inhparent = 'reports'::regclass"))! >= 4);
            // The counts of the old rows were made from them at the migration.
            var since = DateOnly.FromDateTime(DateTime.UtcNow.AddDays(-80));
            // Starting 80 days back takes in the oldest rows, which are 74 days old, so the sum
            // must cover old and new posts alike.
            Assert.Equal(rows + 2000L, (await collector.counts.PostsPerTableAndDayAsync(since)).Sum(x => x.count));
        }
        finally
        {
            // The collector and the check connection belong to the try block, so both are already
            // disposed when the database is dropped.
            await TestCollector.DropDatabaseAsync(name);
        }
    }
}
