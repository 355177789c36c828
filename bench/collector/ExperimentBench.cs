/*
 * Fills throwaway SQLite and PostgreSQL databases with synthetic posts and times how the
 * collector's code handles them. For each size, RunAsync readies the tables, writes the rows past
 * the collector's own writers, then hands the store to MeasureAsync, which creates the experiment,
 * times both ways of comparing it, stops if they disagree, and only then times the page in a
 * separate process. IngestAsync instead pushes posts through ReportStore to measure writing. Both
 * paths draw on Posts and Shape, which share the start time and B's economy, so changing either
 * changes what is measured.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Npgsql;
using NpgsqlTypes;
using TumbleOrbs.Collector.Experiments;
using TumbleOrbs.Collector.Reporting;
using TumbleOrbs.Collector.Storage;

namespace TumbleOrbs.CollectorBench;

/// <summary>
/// Times the experiment page with many posts since the experiment began, on each database: the comparison from the
/// running figures (what the page reads now) against the comparison from one scan of the posts (what it read before,
/// the baseline, run on the same database in the same run), both in-process through the collector's own store; and
/// the whole page over HTTP from a collector process. The posts are written straight into the store's tables (big
/// transactions on SQLite, COPY on PostgreSQL), then the experiment is made with its start before them, so the
/// collector builds its figures from them as it does for any experiment (and for a database from before the figures).
/// </summary>
internal static class ExperimentBench
{
    private const string password = "experiment bench password";
    /// <summary>
    /// Sets both how far back Start lies and how many days Posts spreads over, so the last day
    /// filled is yesterday. FillPostgresAsync adds a single monthly partition, enough while the
    /// span touches two months at most; with 40 days, a run on 5 March would start in January and
    /// get none for February there.
    /// </summary>
    private const int days = 14;

    /// <summary>
    /// A null postgres skips that store, and a null outFile leaves the table on the console only.
    /// Failures leave as exceptions, so a returned value is 0.
    /// </summary>
    public static async Task<int> RunAsync(string collectorDll, string? postgres, long[] sizes, int players, int views, int scanViews, string? outFile)
    {
        var sb = new StringBuilder();
        sb.AppendLine("| Store | Posts | Players | Scan p50 ms | Scan p95 ms | Figures p50 ms | Figures p95 ms | Page p50 ms | Page p95 ms | Built in s | Load |");
        sb.AppendLine("|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|---|");
        foreach (var posts in sizes)
        {
            var dataDir = Path.Combine(Path.GetTempPath(), "collector-experiment-" + Guid.NewGuid().ToString("N"));
            try
            {
                var file = Path.Combine(dataDir, SqliteDatabase.FileName);
                // Only makes the tables, and is disposed before FillSqliteAsync opens its own
                // connection to the same file.
                await using (var sqlite = new SqliteDatabase(file))
                {
                    await sqlite.EnsureReadyAsync().ConfigureAwait(false);
                }
                await FillSqliteAsync(file, posts, players).ConfigureAwait(false);
                await using (var sqlite = new SqliteDatabase(file))
                {
                    sb.AppendLine(await MeasureAsync("SQLite", sqlite, posts, players, views, scanViews, collectorDll, [$"--Collector:DataDir={dataDir}"]).ConfigureAwait(false));
                }
            }
            finally
            {
                Directory.Delete(dataDir, recursive: true);
            }
            if (postgres != null)
            {
                var name = "collector_experiment_" + Guid.NewGuid().ToString("N");
                // Stands before the try: if the database cannot be created, there is nothing to
                // drop.
                await Prefill.ExecAsync(postgres, $"CREATE DATABASE \"{name}\"").ConfigureAwait(false);
                try
                {
                    // CommandTimeout 0 turns off Npgsql's time limit, since scanning or building
                    // from millions of posts may outlast the default. The collector process gets
                    // the same string.
                    var cs = new NpgsqlConnectionStringBuilder(postgres) { Database = name, CommandTimeout = 0 }.ToString();
                    await using (var pg = new PostgresDatabase(cs))
                    {
                        await pg.EnsureReadyAsync().ConfigureAwait(false);
                    }
                    await FillPostgresAsync(cs, posts, players).ConfigureAwait(false);
                    await using (var pg = new PostgresDatabase(cs))
                    {
                        sb.AppendLine(await MeasureAsync("PostgreSQL", pg, posts, players, views, scanViews, collectorDll, [$"--ConnectionStrings:Postgres={cs}"]).ConfigureAwait(false));
                    }
                }
                finally
                {
                    // Disposed connections stay open in the pool and count as users of the
                    // database. Emptying the pools lets it be dropped, and FORCE ends any session
                    // still left.
                    NpgsqlConnection.ClearAllPools();
                    await Prefill.ExecAsync(postgres, $"DROP DATABASE IF EXISTS \"{name}\" WITH (FORCE)").ConfigureAwait(false);
                }
            }
        }
        sb.AppendLine();
        sb.AppendLine(CultureInfo.InvariantCulture, $"Scan: the experiment's posts scanned and compared as the page did before ({scanViews} views, none untimed: each takes seconds). Figures: the running figures read and compared ({views} views after 3 untimed). Page: the whole experiment page over loopback HTTP from a collector process, logged in ({views} views after 3 untimed). Built: the figures made from the stored posts when the experiment was made. Load: `uptime`'s 1-minute load average when the row was measured.");
        var table = sb.ToString();
        Console.WriteLine(table);
        if (outFile != null)
        {
            await File.WriteAllTextAsync(outFile, table).ConfigureAwait(false);
        }
        return 0;
    }

    /// <summary>
    /// Posts a second stored through the collector's own batch writers (in-process, many posts waiting at once, as a
    /// busy collector has them), on a fresh database of each store: without an experiment (the baseline) and with one
    /// running, whose figures each batch then keeps. The posts are the same synthetic players' as above, received now.
    /// </summary>
    public static async Task<int> IngestAsync(string? postgres, long count, int players)
    {
        Console.WriteLine("| Store | Experiment running | Posts | Posts/s | Load |");
        Console.WriteLine("|---|---|---:|---:|---|");
        // Each pass gets a database of its own, so rows from the baseline do not weigh on the pass
        // with an experiment.
        foreach (var running in new[] { false, true })
        {
            var dataDir = Path.Combine(Path.GetTempPath(), "collector-ingest-" + Guid.NewGuid().ToString("N"));
            try
            {
                // Declared inside the try, so it is disposed when that block ends, before the
                // finally deletes its folder.
                await using var sqlite = new SqliteDatabase(Path.Combine(dataDir, SqliteDatabase.FileName));
                Console.WriteLine(await IngestOnceAsync("SQLite", sqlite, running, count, players).ConfigureAwait(false));
            }
            finally
            {
                Directory.Delete(dataDir, recursive: true);
            }
            if (postgres != null)
            {
                var name = "collector_ingest_" + Guid.NewGuid().ToString("N");
                await Prefill.ExecAsync(postgres, $"CREATE DATABASE \"{name}\"").ConfigureAwait(false);
                try
                {
                    await using var pg = new PostgresDatabase(new NpgsqlConnectionStringBuilder(postgres) { Database = name, MaxPoolSize = 100 }.ToString());
                    Console.WriteLine(await IngestOnceAsync("PostgreSQL", pg, running, count, players).ConfigureAwait(false));
                }
                finally
                {
                    NpgsqlConnection.ClearAllPools();
                    await Prefill.ExecAsync(postgres, $"DROP DATABASE IF EXISTS \"{name}\" WITH (FORCE)").ConfigureAwait(false);
                }
            }
        }
        return 0;
    }

    private static async Task<string> IngestOnceAsync(string store, StoreDatabase database, bool running, long count, int players)
    {
        await database.EnsureReadyAsync().ConfigureAwait(false);
        if (running)
        {
            // Moves the start from days ago to a minute ago, still before the first post's time,
            // which is taken below.
            await new ExperimentStore(database).CreateExperimentAsync(Shape(0) with { createdAt = DateTimeOffset.UtcNow.AddMinutes(-1) }).ConfigureAwait(false);
        }
        await using var reports = new ReportStore(database);
        var now = DateTimeOffset.UtcNow;
        // Keeps only the table and body of each generated post; its time becomes now plus i ticks,
        // so no two are equal (a million posts span 0.1 s). Version, platform and language repeat
        // the values inside the body. ToList makes the rows before the watch starts, which keeps
        // that work out of the rate.
        var rows = Posts(count, players).Select((p, i) => new ReportRow(p.table, now.AddTicks(i), "10.0.0.0", p.pairs, PlayerOf(p.pairs), "15", "LinuxPlayer", "English")).ToList();
        var watch = Stopwatch.StartNew();
        // Up to 5,000 adds wait together, which gives the batch writers something to group; the
        // next chunk starts when the slowest of them is done.
        foreach (var chunk in rows.Chunk(5_000))
        {
            await Task.WhenAll(chunk.Select(r => reports.AddAsync(r))).ConfigureAwait(false);
        }
        var rate = count / watch.Elapsed.TotalSeconds;
        return string.Create(CultureInfo.InvariantCulture, $"| {store} | {(running ? "yes" : "no (baseline)")} | {count:N0} | {rate:N0} | {File.ReadAllText("/proc/loadavg").Split(' ')[0]} |");
    }

    /// <summary>
    /// Cuts the player out of a body made by Posts. The searched text is 20 characters long, so
    /// adding 20 lands on the first character of the value, and the slice ends before the next
    /// quote: a value of p7 comes back as p7. The key must be present, because the -1 of a failed
    /// search is not checked.
    /// </summary>
    private static string PlayerOf(string pairs)
    {
        var at = pairs.IndexOf("\"vl_user_local_id\":\"", StringComparison.Ordinal) + 20;
        return pairs[at..pairs.IndexOf('"', at)];
    }

    /// <summary>
    /// Expects a database that holds the posts but not yet the experiment. The collector process
    /// starts after the in-process timings, so it does not compete with them for the processor; the
    /// where arguments point it at the same database.
    /// </summary>
    private static async Task<string> MeasureAsync(string store, StoreDatabase database, long posts, int players, int views, int scanViews, string collectorDll, string[] where)
    {
        var experiments = new ExperimentStore(database);
        var watch = Stopwatch.StartNew();
        // Creating the experiment is what builds its figures from the stored posts, so this call's
        // duration becomes the Built column.
        var id = await experiments.CreateExperimentAsync(Shape(0)).ConfigureAwait(false) ?? throw new InvalidOperationException("the experiment was not made");
        var built = watch.Elapsed.TotalSeconds;
        // Read back from the store, so the timings use the experiment as saved, under its real id,
        // and not the Shape with id 0.
        var e = (await experiments.ExperimentsAsync().ConfigureAwait(false)).Single(x => x.id == id);
        if (Shape(id).GroupOf("p1") != e.GroupOf("p1"))
        {
            throw new InvalidOperationException("the experiment got another id than the posts were made for");
        }
        // One moment and one last day serve both ways of comparing, so passing midnight between
        // them cannot make the results differ.
        var now = DateTimeOffset.UtcNow;
        var last = DateOnly.FromDateTime(now.UtcDateTime);
        var scan = await TimeAsync(scanViews, 0, async () => ExperimentComparison.Of(e, await experiments.ExperimentActivityAsync(e, now).ConfigureAwait(false), last)).ConfigureAwait(false);
        var figures = await TimeAsync(views, 3, async () => ExperimentComparison.Of(e, await experiments.ExperimentFiguresAsync(e).ConfigureAwait(false), last)).ConfigureAwait(false);
        // Splits the figures' time into reading and comparing, for the error stream only. The
        // comparing part reuses the rows of the last read and touches no database.
        var read = await TimeAsync(views, 3, () => experiments.ExperimentFiguresAsync(e)).ConfigureAwait(false);
        var rows = read.result;
        var compare = await TimeAsync(views, 3, () => Task.FromResult(ExperimentComparison.Of(e, rows, last))).ConfigureAwait(false);
        Console.Error.WriteLine($"{store}: reading {rows.Count:N0} rows p50 {P(read.times, 0.5):0.0} ms, comparing them p50 {P(compare.times, 0.5):0.0} ms");
        // Checked before the table row is made, so no timing is reported for figures that disagree
        // with the scan.
        if (!Same(scan.result, figures.result))
        {
            throw new InvalidOperationException("the running figures differ from the scan's");
        }
        List<double> page;
        using (var server = await CollectorProcess.StartAsync(collectorDll, [$"--Collector:AdminPassword={password}", "--Collector:RatePerMinute=0", .. where]).ConfigureAwait(false))
        {
            page = await DashboardBench.TimePageAsync(server.origin, password, $"/admin/experiments/{id}", views).ConfigureAwait(false);
        }
        var load = File.ReadAllText("/proc/loadavg").Split(' ')[0];
        var b = figures.result.groups[1].rows[0];
        Console.Error.WriteLine($"{store}, {posts:N0} posts: scan p50 {P(scan.times, 0.5):0} ms, figures p50 {P(figures.times, 0.5):0.0} ms, page p95 {P(page, 0.95):0.0} ms; B purchases {b.mean:0.00} ({b.verdict}), players {figures.result.groups[0].players}/{figures.result.groups[1].players}");
        return string.Create(CultureInfo.InvariantCulture, $"| {store} | {posts:N0} | {players:N0} | {P(scan.times, 0.5):0} | {P(scan.times, 0.95):0} | {P(figures.times, 0.5):0.0} | {P(figures.times, 0.95):0.0} | {P(page, 0.5):0.0} | {P(page, 0.95):0.0} | {built:0} | {load} |");
    }

    /// <summary>
    /// Compares text built from names, player counts, figures and verdicts. The numbers pass
    /// through ExperimentComparison.Figure instead of being compared as raw doubles, and a null
    /// difference is written as 0.
    /// </summary>
    private static bool Same(ExperimentComparison a, ExperimentComparison b)
    {
        static string Text(ExperimentComparison c) => string.Join("\n", c.groups.Select(g => $"{g.name} {g.players}: " + string.Join(" | ", g.rows.Select(r =>
            $"{ExperimentComparison.Figure(r.mean)} {ExperimentComparison.Figure(r.difference ?? 0, r.high - r.low)} {r.verdict} {r.players}"))));
        return Text(a) == Text(b);
    }

    /// <summary>
    /// Nearest-rank percentile: a time that was really measured, with no interpolation. With 5
    /// times, q 0.5 gives ceil(2.5) - 1 = index 2, the middle one, and q 0.95 gives ceil(4.75) - 1
    /// = index 4, the slowest. The list may be unsorted but must not be empty.
    /// </summary>
    internal static double P(List<double> times, double q)
    {
        var sorted = times.Order().ToList();
        return sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(q * sorted.Count) - 1)];
    }

    /// <summary>
    /// Runs the view untimed + views times, one after another, and keeps times from the later ones
    /// only, so first-call costs such as JIT and cold caches stay out. The result is that of the
    /// last call.
    /// </summary>
    private static async Task<(List<double> times, T result)> TimeAsync<T>(int views, int untimed, Func<Task<T>> view)
    {
        var times = new List<double>();
        T result = default!;
        for (var i = 0; i < views + untimed; i++)
        {
            var watch = Stopwatch.StartNew();
            result = await view().ConfigureAwait(false);
            if (i >= untimed)
            {
                times.Add(watch.Elapsed.TotalMilliseconds);
            }
        }
        return (times, result);
    }

    /// <summary>The experiment the posts are made for: half baseline, half B (other gun prices), judged by purchases, begun before the first post.</summary>
    private static Experiment Shape(long id)
    {
        // Only gunPrices is replaced in the default economy, so B differs from the baseline in
        // that alone. Posts takes the identifier its B openings name from this same text.
        var json = JsonNode.Parse(TumbleOrbs.Balance.Economy.Defaults.ToJson())!.AsObject();
        json["gunPrices"] = new JsonArray(0, 77, 150, 260, 390, 640, 1000);
        return new Experiment(id, "bench", Start, null, 50, "", "", "", [new Variant("B", 50, json.ToJsonString())]);
    }

    /// <summary>
    /// Worked out once per process, so posts, partition and experiment agree on it even if midnight
    /// passes during a run. On the 20th it is 00:00 UTC on the 6th.
    /// </summary>
    private static readonly DateTimeOffset Start = new(DateTime.UtcNow.Date.AddDays(-days), TimeSpan.Zero);

    /// <summary>
    /// <paramref name="count"/> posts of <paramref name="players"/> players over the last days, oldest day first: each
    /// player's day is a few sessions of an opening (naming the economy played: B's players play the defaults at
    /// their first start, B's from the next), purchases, merges, sales, next maps and ads. B's players buy a little more.
    /// </summary>
    private static IEnumerable<(string table, DateTime at, string pairs)> Posts(long count, int players)
    {
        var e = Shape(1);
        var b = ExperimentComparison.EconomyIdentifier(e.variants[0].economyJson);
        // The fixed seed gives the same posts for the same count and players, so both stores are
        // filled alike.
        var random = new Random(42);
        // Integer division, with at least one post a day. A million posts of 1,000 players give
        // 71, which makes 994,000 over the 14 days; the day then wraps to 0 for the other 6,000.
        // With fewer posts than players times days, the later days stay empty. players must be at
        // least 1.
        var perPlayerDay = Math.Max(1, (int)(count / players / days));
        var openings = new int[players];
        long made = 0;
        for (var day = 0; made < count; day = (day + 1) % days)
        {
            for (var p = 0; p < players && made < count; p++)
            {
                var player = "p" + p.ToString(CultureInfo.InvariantCulture);
                var inB = e.GroupOf(player) == 1;
                // Begins up to 16 h 40 min into the day. The value keeps its UTC kind, which
                // Npgsql requires when writing a timestamptz.
                var at = Start.UtcDateTime.AddDays(day).AddSeconds(random.Next(0, 60_000));
                for (var k = 0; k < perPlayerDay && made < count; k++, made++)
                {
                    // A tick is 100 ns, so this moves forward by less than 30 s and keeps a
                    // player's posts within one day in time order.
                    at = at.AddTicks(random.Next(1, 300_000_000));
                    // One draw from 0 to 99 picks the kind by rising limits. Purchases get 15 in
                    // 100, or 17 for B; those two come out of the next kind, which drops from 25
                    // to 23 because its limit stays at 40. The other shares, 40, 5 and 15, are
                    // equal for both groups.
                    var roll = random.Next(100);
                    var common = $"\"vl_user_local_id\":\"{player}\",\"vl_versiyon\":\"15\",\"vl_platform\":\"LinuxPlayer\",\"vl_language\":\"English\"";
                    // The first post of a player's day is an opening, then every fortieth: with 71
                    // posts, numbers 0 and 40.
                    if (k % 40 == 0)
                    {
                        // The counter is read before it is raised: B's first opening finds 0 and
                        // names the default, the second finds 1 and names B's economy. For players
                        // outside B the counter is not touched.
                        var economy = inB && openings[p]++ > 0 ? b : "default";
                        yield return (GameTables.AppOpening, at, $"{{{common},\"vl_economy\":\"{economy}\",\"vl_process_start\":\"1\"}}");
                    }
                    else if (roll < 15 + (inB ? 2 : 0))
                    {
                        yield return (GameTables.GamePlaying, at, $"{{\"extra_type\":\"31\",\"extra_value\":\"{1 + random.Next(7)}\",\"extra_value2\":\"150\",{common}}}");
                    }
                    else if (roll < 40)
                    {
                        yield return (GameTables.GamePlaying, at, $"{{\"extra_type\":\"41\",\"extra_value\":\"{1 + random.Next(7)}\",{common}}}");
                    }
                    else if (roll < 80)
                    {
                        yield return (GameTables.GamePlaying, at, $"{{\"extra_type\":\"21\",\"extra_value\":\"2\",\"extra_value2\":\"{random.Next(10, 500)}\",{common}}}");
                    }
                    else if (roll < 85)
                    {
                        yield return (GameTables.GamePlaying, at, $"{{\"extra_type\":\"151\",\"extra_value\":\"{random.Next(100, 900)}\",\"extra_value2\":\"1000001\",{common}}}");
                    }
                    else
                    {
                        yield return (GameTables.AdsShowing, at, $"{{\"level_no\":\"1\",{common}}}");
                    }
                }
            }
        }
    }

    private static async Task FillSqliteAsync(string file, long count, int players)
    {
        var watch = Stopwatch.StartNew();
        // With pooling off, disposing the connection closes the file, so no handle from the fill
        // lingers into the measurement.
        await using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
        await c.OpenAsync().ConfigureAwait(false);
        await using (var pragma = c.CreateCommand())
        {
            // Commits no longer wait for the disk. A power cut could damage the file, which
            // matters little for a throwaway one, and the setting ends with this connection.
            pragma.CommandText = "PRAGMA synchronous=OFF";
            await pragma.ExecuteNonQueryAsync().ConfigureAwait(false);
        }
        var tx = c.BeginTransaction();
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "INSERT INTO reports (table_name, received_at, client_address, pairs) VALUES ($t, $r, '10.0.0.0', $p)";
        var t = cmd.Parameters.Add("$t", SqliteType.Text);
        var r = cmd.Parameters.Add("$r", SqliteType.Text);
        var p = cmd.Parameters.Add("$p", SqliteType.Text);
        cmd.Prepare();
        long n = 0;
        foreach (var (table, at, pairs) in Posts(count, players))
        {
            t.Value = table;
            // The fraction has a fixed seven digits, so the texts are equally long and sort in
            // time order.
            r.Value = at.ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'", CultureInfo.InvariantCulture);
            p.Value = pairs;
            cmd.ExecuteNonQuery();
            // Committing each 500,000 rows bounds the size of a transaction. The command must then
            // be given the new one, since Microsoft.Data.Sqlite refuses to run it with a
            // transaction that is not the connection's current one.
            if (++n % 500_000 == 0)
            {
                tx.Commit();
                tx.Dispose();
                tx = c.BeginTransaction();
                cmd.Transaction = tx;
            }
        }
        tx.Commit();
        tx.Dispose();
        await cmd.DisposeAsync().ConfigureAwait(false);
        Console.Error.WriteLine($"SQLite: {count:N0} posts written in {watch.Elapsed.TotalSeconds:0} s");
    }

    private static async Task FillPostgresAsync(string cs, long count, int players)
    {
        var watch = Stopwatch.StartNew();
        await using var c = new NpgsqlConnection(cs);
        await c.OpenAsync().ConfigureAwait(false);
        // The month before this one, which the last days may reach into, gets its partition as the collector makes them.
        var month = new DateTime(Start.Year, Start.Month, 1, 0, 0, 0, DateTimeKind.Utc);
        var name = "reports_" + month.ToString("yyyy_MM", CultureInfo.InvariantCulture);
        // IF NOT EXISTS covers a Start in a month that already has its partition. The upper bound
        // is exclusive in PostgreSQL, so neighbouring months meet without overlapping. A run on 5
        // March makes February's.
        await using (var part = new NpgsqlCommand($"CREATE TABLE IF NOT EXISTS {name} PARTITION OF reports FOR VALUES FROM ('{month:yyyy-MM-dd} 00:00:00+00') TO ('{month.AddMonths(1):yyyy-MM-dd} 00:00:00+00')", c))
        {
            await part.ExecuteNonQueryAsync().ConfigureAwait(false);
        }
        // Binary COPY converts nothing: the writes below must follow this column order and use the
        // columns' own types.
        await using (var copy = await c.BeginBinaryImportAsync("COPY reports (table_name, received_at, client_address, pairs) FROM STDIN (FORMAT BINARY)").ConfigureAwait(false))
        {
            foreach (var (table, at, pairs) in Posts(count, players))
            {
                await copy.StartRowAsync().ConfigureAwait(false);
                await copy.WriteAsync(table, NpgsqlDbType.Text).ConfigureAwait(false);
                await copy.WriteAsync(at, NpgsqlDbType.TimestampTz).ConfigureAwait(false);
                await copy.WriteAsync("10.0.0.0", NpgsqlDbType.Text).ConfigureAwait(false);
                await copy.WriteAsync(pairs, NpgsqlDbType.Json).ConfigureAwait(false);
            }
            // Without this call, disposing the importer cancels the COPY and no row is kept, which
            // is also the outcome if the loop throws.
            await copy.CompleteAsync().ConfigureAwait(false);
        }
        // Tells the planner the size and spread of the new rows now, instead of leaving that to
        // autovacuum at some moment during the timings.
        await using (var analyze = new NpgsqlCommand("ANALYZE reports", c))
        {
            await analyze.ExecuteNonQueryAsync().ConfigureAwait(false);
        }
        Console.Error.WriteLine($"PostgreSQL: {count:N0} posts written in {watch.Elapsed.TotalSeconds:0} s");
    }
}
