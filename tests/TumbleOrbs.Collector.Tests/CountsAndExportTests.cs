/*
 * Covers what the collector derives from posts: counts per table and day, distinct players per day
 * and field value, the Prometheus metrics, the admin export, and the checkpoints that move
 * SQLite's log into the database file. Post builds a valid form and PostAllAsync sends many at
 * once, after which a test reads collector.counts, a page or an address and compares it with
 * numbers worked out from its loops. Several tests change tables directly through ExecAsync, to
 * show where a number comes from or to imitate older data. Tests that take a Database run once per
 * kind and are skipped where that kind is not available.
 */
using System.Net;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using TumbleOrbs.Collector.Reporting;
using TumbleOrbs.Collector.Storage;

namespace TumbleOrbs.Collector.Tests;

/// <summary>The per-day counts kept as posts arrive, the metrics, the export and the SQLite checkpoint.</summary>
public sealed class CountsAndExportTests
{
    /// <summary>
    /// The table's own pairs come first, then the four fields that these tests send with every
    /// post. The player value is what the distinct counts go by. Passing another marker2 turns the
    /// form into one that is refused with 403.
    /// </summary>
    private static FormUrlEncodedContent Post(string table, string player, string version = "15", string platform = "LinuxPlayer", string language = "English", string marker2 = TestCollector.Marker2, params (string, string)[] own) => new(
    [
        new("tb", table),
        .. own.SelectMany(p => new KeyValuePair<string, string>[] { new("names[]", p.Item1), new("values[]", p.Item2) }),
        new("names[]", "vl_platform"), new("values[]", platform),
        new("names[]", "vl_user_local_id"), new("values[]", player),
        new("names[]", "vl_versiyon"), new("values[]", version),
        new("names[]", "vl_language"), new("values[]", language),
        new("zu[]", TestCollector.Marker1),
        new("zu[]", marker2),
    ]);

    /// <summary>
    /// Starts all posts together, so their order of arrival is open and tests must not rely on it.
    /// Each form is disposed once sent and cannot be posted again.
    /// </summary>
    private static async Task PostAllAsync(TestCollector collector, IEnumerable<FormUrlEncodedContent> posts)
    {
        using var http = new HttpClient();
        await Task.WhenAll(posts.Select(async p =>
        {
            using (p)
            using (var reply = await http.PostAsync(collector.addUrl, p))
            {
                Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
            }
        }));
    }

    [SkippableTheory]
    [MemberData(nameof(TestEnvironment.Databases), MemberType = typeof(TestEnvironment))]
    public async Task Posts_and_distinct_players_per_day_are_counted_as_they_arrive_without_reading_the_rows_again(Database database)
    {
        TestEnvironment.SkipUnlessAvailable(database);
        await using var collector = await TestCollector.StartAsync(database);
        var posts = new List<FormUrlEncodedContent>();
        for (var p = 0; p < 30; p++)
        {
            // Players 0 to 19 send version 15 and 20 to 29 send 16, giving 20 and 10. Every third
            // player from 0 to 27 is Turkish, giving 10 against 20.
            var version = p < 20 ? "15" : "16";
            var language = p % 3 == 0 ? "Turkish" : "English";
            posts.Add(Post(GameTables.AppOpening, "player" + p, version, language: language));
            for (var e = 0; e < 4; e++)
            {
                // Four of these and one opening per player make 120 and 30 posts. A player must
                // still count once, although five posts name him.
                posts.Add(Post(GameTables.GamePlaying, "player" + p, version, language: language, own: ("extra_type", "21")));
            }
        }
        await PostAllAsync(collector, posts);
        // The counts must not come from the rows: with the rows gone they stay.
        await collector.ExecAsync("DELETE FROM reports");
        var today = DateOnly.FromDateTime(DateTime.UtcNow);

        var perDay = await collector.counts.PostsPerTableAndDayAsync(today);
        var players = await collector.counts.PlayersPerDayAsync(today);

        Assert.Equal(30, perDay.Single(c => c.tableName == GameTables.AppOpening).count);
        Assert.Equal(120, perDay.Single(c => c.tableName == GameTables.GamePlaying).count);
        // Adds up the rows of one value and gives 0 when there are none, so a missing value fails
        // the comparison instead of throwing.
        long P(string dimension, string value) => players.Where(c => c.dimension == dimension && c.value == value).Sum(c => c.players);
        // The total over all players is a dimension of its own with an empty value. It cannot be
        // had by adding up versions, since a player may appear under more than one.
        Assert.Equal(30, P(DayCounts.All, ""));
        Assert.Equal((20, 10), (P("version", "15"), P("version", "16")));
        Assert.Equal((10, 20), (P("language", "Turkish"), P("language", "English")));
        Assert.Equal(30, P("platform", "LinuxPlayer"));
    }

    [SkippableTheory]
    [MemberData(nameof(TestEnvironment.Databases), MemberType = typeof(TestEnvironment))]
    public async Task Counts_are_rebuilt_from_the_stored_rows_when_asked(Database database)
    {
        TestEnvironment.SkipUnlessAvailable(database);
        await using var collector = await TestCollector.StartAsync(database);
        // Twelve posts from i % 4 players: p0 to p3 with three posts each, hence 12 posts and 4
        // players below.
        await PostAllAsync(collector, Enumerable.Range(0, 12).Select(i => Post(GameTables.GamePlaying, "p" + (i % 4), own: ("extra_type", "21"))));
        // Both tables are emptied first, so whatever is read after RecountAsync must have been
        // worked out again from the stored posts.
        await collector.ExecAsync("DELETE FROM daily_posts");
        await collector.ExecAsync("DELETE FROM daily_breakdown");

        await collector.counts.RecountAsync();

        var today = DateOnly.FromDateTime(DateTime.UtcNow);
        Assert.Equal(12, (await collector.counts.PostsPerTableAndDayAsync(today)).Sum(c => c.count));
        Assert.Equal(4, (await collector.counts.PlayersPerDayAsync(today)).Where(c => c.dimension == DayCounts.All).Sum(c => c.players));
    }

    [Fact]
    public async Task Metrics_count_posts_by_table_and_refusals_by_reason_in_the_Prometheus_text_format()
    {
        await using var collector = await TestCollector.StartAsync(Database.Sqlite);
        await PostAllAsync(collector, Enumerable.Range(0, 3).Select(i => Post(GameTables.GamePlaying, "p" + i)));
        using var http = new HttpClient();
        for (var i = 0; i < 2; i++)
        {
            using var wrong = await http.PostAsync(collector.addUrl, Post(GameTables.GamePlaying, "p", marker2: "00000"));
        }
        // The encoder sends the NUL as %00. The markers and the table are right here, so the
        // refusal can name the table, unlike the two marker refusals, whose table label is empty.
        using (var nul = await http.PostAsync(collector.addUrl, Post(GameTables.RateUs, "p", own: ("star_count", "5\0"))))
        {
            Assert.Equal(HttpStatusCode.BadRequest, nul.StatusCode);
        }

        var text = await http.GetStringAsync(collector.origin + "/metrics");

        Assert.Contains("collector_posts_accepted_total{table=\"tumbleorbs_game_playing\"} 3", text, StringComparison.Ordinal);
        Assert.Contains("collector_posts_refused_total{status=\"403\",reason=\"markers\",table=\"\"} 2", text, StringComparison.Ordinal);
        Assert.Contains("collector_posts_refused_total{status=\"400\",reason=\"control_character\",table=\"tumbleorbs_rate_us\"} 1", text, StringComparison.Ordinal);
        Assert.Contains("# TYPE collector_post_duration_seconds histogram", text, StringComparison.Ordinal);
        // 3 accepted, 2 with a wrong marker and 1 with a NUL make 6: refused posts are timed too.
        Assert.Contains("collector_post_duration_seconds_count 6", text, StringComparison.Ordinal);
        Assert.Contains("collector_queue_depth 0", text, StringComparison.Ordinal);
        Assert.Contains("collector_database_errors_total 0", text, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_SQLite_writer_never_checkpoints_and_the_background_checkpoint_keeps_the_log_small()
    {
        // The clock stands still, so the background loop never runs: the test runs each checkpoint itself, in order.
        var clock = new ManualClock();
        await using var collector = await TestCollector.StartAsync(Database.Sqlite, configure: b => b.Services.Replace(ServiceDescriptor.Singleton<TimeProvider>(clock)));
        // The cast holds because this test starts the collector on SQLite only; the checkpoint
        // methods belong to that class.
        var store = (SqliteDatabase)collector.database;
        var logFrames = new List<long>();
        for (var round = 0; round < 4; round++)
        {
            // Each round stores 500 values of 500 characters, 250,000 characters before any other
            // field, so four rounds come to 1,000,000. That is where the file size checked at the
            // end comes from.
            await PostAllAsync(collector, Enumerable.Range(0, 500).Select(i => Post(GameTables.GamePlaying, "p" + (i % 50), own: ("extra_value", new string('x', 500)))));
            // In SQLite an automatic checkpoint setting of 0 turns it off for the connection, so
            // no post has to wait while the log is copied.
            Assert.Equal(0, await store.WriterAutoCheckpointAsync());
            var (log, copied) = await store.CheckpointAsync();
            // Nothing reads meanwhile, so the whole log is copied into the file.
            Assert.Equal(log, copied);
            logFrames.Add(log);
        }

        // Each round's batches started the log from its beginning again: it holds one round, not all the rounds.
        Assert.True(logFrames[3] < logFrames.Take(3).Sum(), string.Join(", ", logFrames));
        await PostAllAsync(collector, [Post(GameTables.GamePlaying, "after")]);
        // Once the log has been copied completely, the next write starts again at its beginning. A
        // single post therefore leaves a few frames; a log that only grew would still hold those
        // of all four rounds.
        var (afterOne, _) = await store.CheckpointAsync();
        Assert.True(afterOne < 50, $"one post after a checkpoint: {afterOne} frames in the log");
        // The main database file without its log, so its size shows what the checkpoints have
        // copied.
        var db = new FileInfo(store.path);
        Assert.True(db.Length > 1_000_000, $"the rows reached the database file ({db.Length} bytes)");
    }

    [SkippableTheory]
    [MemberData(nameof(TestEnvironment.Databases), MemberType = typeof(TestEnvironment))]
    public async Task A_day_keeps_the_first_values_of_each_field_and_counts_the_players_under_later_ones_as_other(Database database)
    {
        TestEnvironment.SkipUnlessAvailable(database);
        await using var collector = await TestCollector.StartAsync(database, new Dictionary<string, string> { ["Collector:AdminPassword"] = "correct horse battery staple" });
        // 60 players more than a day has room for values, each with a version of its own, so 60 of
        // them must end up under the "other" dimension.
        const int players = DayCounts.ValuesPerDay + 60;
        // A client making up a new version with every player, all on one platform.
        await PostAllAsync(collector, Enumerable.Range(0, players).Select(i => Post(GameTables.AppOpening, "player" + i, version: "v" + i)));
        // The same players and versions again through another table, after the first wave is
        // complete. The 60 must not become 120, and versions already kept must stay kept.
        await PostAllAsync(collector, Enumerable.Range(0, players).Select(i => Post(GameTables.GamePlaying, "player" + i, version: "v" + i)));
        var today = DateOnly.FromDateTime(DateTime.UtcNow);

        var counts = await collector.counts.PlayersPerDayAsync(today);

        long P(string dimension) => counts.Where(c => c.dimension == dimension).Sum(c => c.players);
        // Distinct, because one value may come back in more than one row.
        Assert.Equal(DayCounts.ValuesPerDay, counts.Where(c => c.dimension == "version").Select(c => c.value).Distinct().Count());
        Assert.Equal((players - 60L, 60L), (P("version"), P(DayCounts.OtherOf("version"))));
        // All players share one platform, so this field never reaches the bound and has nobody
        // under "other": the bound applies to each field by itself.
        Assert.Equal((players, 0L), (P("platform"), P(DayCounts.OtherOf("platform"))));
        Assert.Equal(players, P(DayCounts.All));
        using var admin = new AdminClient(collector.origin);
        await admin.LogInAsync("correct horse battery staple");
        var (page, _) = await admin.PageAsync();
        // The admin page has to show the same 60, labelled with the bound.
        Assert.Contains($"other (beyond a day's first {DayCounts.ValuesPerDay} values)</td><td class=\"n\">60</td>", page, StringComparison.Ordinal);
    }

    [SkippableTheory]
    [MemberData(nameof(TestEnvironment.Databases), MemberType = typeof(TestEnvironment))]
    public async Task A_breakdown_from_before_the_bound_is_cut_to_the_values_with_most_players_at_the_next_start(Database database)
    {
        TestEnvironment.SkipUnlessAvailable(database);
        var today = DateOnly.FromDateTime(DateTime.UtcNow);
        var day = today.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        await using var old = await TestCollector.StartAsync(database);
        // The counts as an older collector left them: 1,000 versions in one day, version i with i + 1 players.
        await old.ExecAsync("DROP TABLE daily_values");
        await old.ExecAsync("DROP TABLE audit_log");
        await old.ExecAsync("DROP TABLE post_ids");
        await old.ExecAsync("DROP TABLE api_tokens");
        await old.ExecAsync("DROP TABLE experiment_players");
        await old.ExecAsync("DROP TABLE experiment_player_days");
        await old.ExecAsync("ALTER TABLE experiments DROP COLUMN primary_measure");
        await old.ExecAsync("ALTER TABLE experiment_variants DROP COLUMN reserved_percent");
        // With these rows gone, the next start finds an older schema and has the upgrades from
        // version 5 on to do.
        await old.ExecAsync("DELETE FROM collector_schema WHERE version >= 5");
        // Both forms insert n from 0 to 999, so v0 has 1 player and v999 has 1,000. PostgreSQL has
        // generate_series for this; the SQLite form counts with a recursive query whose last step
        // is from 998 to 999.
        await old.ExecAsync(database == Database.Postgres
            ? $"INSERT INTO daily_breakdown SELECT '{day}', 'version', 'v' || n, 0, n + 1 FROM generate_series(0, 999) AS n"
            : $"WITH RECURSIVE s(n) AS (SELECT 0 UNION ALL SELECT n + 1 FROM s WHERE n < 999) INSERT INTO daily_breakdown SELECT '{day}', 'version', 'v' || n, 0, n + 1 FROM s");

        // The copied settings point the second collector at the first one's database. The first
        // stays undisposed until the test ends.
        await using var upgraded = await TestCollector.StartAsync(database, new Dictionary<string, string>(old.storeSettings));

        var counts = await upgraded.counts.PlayersPerDayAsync(today);
        var kept = counts.Where(c => c.dimension == "version").ToList();
        Assert.Equal(DayCounts.ValuesPerDay, kept.Count);
        // The 200 largest of 1,000 are v800 to v999, with 801 to 1,000 players, so the smallest
        // kept has 801. Keeping the first values by name or by order of insertion would give a
        // lower minimum.
        Assert.Equal(801, kept.Min(c => c.players));
        // 1 + 2 + ... + 800 players were under the versions not kept.
        Assert.Equal(800L * 801 / 2, counts.Single(c => c.dimension == DayCounts.OtherOf("version")).players);
    }

    [SkippableTheory]
    [MemberData(nameof(TestEnvironment.Databases), MemberType = typeof(TestEnvironment))]
    public async Task An_export_streams_one_tables_posts_of_the_chosen_days_as_CSV_or_JSON_lines_to_a_logged_in_admin(Database database)
    {
        TestEnvironment.SkipUnlessAvailable(database);
        await using var collector = await TestCollector.StartAsync(database, new Dictionary<string, string> { ["Collector:AdminPassword"] = "correct horse battery staple" });
        // The value of p0 has a comma, quotes and a newline, the characters that can break a CSV
        // row; the others send their number.
        await PostAllAsync(collector, Enumerable.Range(0, 5).Select(i => Post(GameTables.RateUs, "p" + i, own: ("star_count", i == 0 ? "a,\"b\"\nc" : i.ToString(System.Globalization.CultureInfo.InvariantCulture)))));
        // A post in another table, which must not show up in any export below.
        await PostAllAsync(collector, [Post(GameTables.GamePlaying, "other")]);
        // A row from two days ago stays out of a range that ends yesterday... and in one that covers it.
        await collector.ExecAsync(database == Database.Postgres
            ? "UPDATE reports SET received_at = received_at - interval '2 days' WHERE pairs->>'vl_user_local_id' = 'p4'"
            : "UPDATE reports SET received_at = strftime('%Y-%m-%dT%H:%M:%S.0000000Z', 'now', '-2 days') WHERE json_extract(pairs, '$.vl_user_local_id') = 'p4'");
        var today = DateTime.UtcNow.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        var twoDaysAgo = DateTime.UtcNow.AddDays(-2).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        using var anonymous = new HttpClient();
        // Without a login the export answers 401.
        using var refused = await anonymous.GetAsync($"{collector.origin}/admin/export?table={GameTables.RateUs}&from={today}&to={today}");
        Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);

        using var admin = new AdminClient(collector.origin);
        await admin.LogInAsync("correct horse battery staple");
        using var csv = await admin.http.GetAsync($"{collector.origin}/admin/export?table={GameTables.RateUs}&from={today}&to={today}&format=csv");
        var lines = (await csv.Content.ReadAsStringAsync()).Split('\n');
        Assert.Equal("text/csv; charset=utf-8", csv.Content.Headers.ContentType!.ToString());
        Assert.Contains($"{GameTables.RateUs}_{today}_{today}.csv", csv.Content.Headers.ContentDisposition!.ToString(), StringComparison.Ordinal);
        Assert.Equal("id,received_at,client_address,pairs", lines[0]);
        // Four rows of today (the newline inside a value is escaped in the stored JSON), then the final newline.
        Assert.Equal(1 + 4 + 1, lines.Length);
        // Two layers of escaping meet here. JSON stores the value as a,\"b\"\nc with a backslash
        // and the letter n for the newline; CSV then doubles each quote, so \" becomes \"" and the
        // row stays on one line. The address before it is the shortened loopback address.
        Assert.Contains(lines, l => l.Contains("127.0.0.0,\"{\"\"star_count\"\":\"\"a,\\\"\"b\\\"\"\\nc\"\"", StringComparison.Ordinal));

        var jsonl = await admin.http.GetStringAsync($"{collector.origin}/admin/export?table={GameTables.RateUs}&from={twoDaysAgo}&to={today}&format=jsonl");
        // Each line is parsed by itself, which fails if a record were spread over several lines.
        var rows = jsonl.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal(5, rows.Count);
        // The moved row is expected first: the export runs from the oldest received time, although
        // all five posts were sent together.
        Assert.Equal("p4", rows[0].GetProperty("pairs").GetProperty("vl_user_local_id").GetString());
        Assert.Contains(rows, r => r.GetProperty("pairs").GetProperty("star_count").GetString() == "a,\"b\"\nc");

        // The widest range there is: from the first day of the calendar to its last.
        var all = await admin.http.GetStringAsync($"{collector.origin}/admin/export?table={GameTables.RateUs}&from=0001-01-01&to=9999-12-31&format=jsonl");
        // No date exists after 9999-12-31, so an end worked out as "the day after" would overflow.
        // The result is still 5 rows, all from the one table.
        Assert.Equal(5, all.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);

        // The database does have a table called reports, but only the game's table names are
        // accepted here, so the answer is 400.
        using var bad = await admin.http.GetAsync($"{collector.origin}/admin/export?table=reports&from={today}&to={today}");
        Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
    }
}
