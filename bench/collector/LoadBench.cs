/*
 * Drives a collector process over HTTP and checks its answers against the rows that reach the
 * database. The public RunAsync prepares a throwaway database per store, starts the collector on
 * it and calls the private RunAsync twice, first with bodies to be refused, then with the ordinary
 * mix. That method sends the loads through LoadClient, counts rows around each through a
 * ReportStore in this process, and appends to a shared list of results. Table and the exit code
 * are both worked out from that list, whose order matters: a baseline must precede the runs
 * compared with it.
 */
using System.Globalization;
using System.Text;
using Npgsql;
using TumbleOrbs.Collector.Storage;

namespace TumbleOrbs.CollectorBench;

/// <summary>
/// Loopback load on the collector in its own process: the game's own bodies, paced and saturated, on SQLite and on
/// PostgreSQL, each after a baseline run of the same collector refusing every post before storage (HTTP and form
/// reading only). Rows are counted in the database before and after each run, so a lost row shows.
/// </summary>
internal static class LoadBench
{
    /// <summary>
    /// Both markers go into the captured posts and into the collector's settings; the two sides
    /// must agree for the posts to be accepted.
    /// </summary>
    public const string Marker1 = "31337";
    public const string Marker2 = "27182";
    /// <summary>
    /// Hides System.IO.Path inside this class, which is why that one is written in full below.
    /// </summary>
    public const string Path = "/appss/index.php/app/zu_data/add/";

    public static async Task<int> RunAsync(string collectorDll, string? postgres, int seconds, int runs, long prefill, string? outFile)
    {
        var duration = TimeSpan.FromSeconds(seconds);
        var posts = await GamePosts.CaptureAsync(Marker1, Marker2).ConfigureAwait(false);
        // Nine bodies, the first an opening. LoadClient picks by index modulo the length, so about
        // one post in nine is an opening.
        byte[][] mix = [posts.opening, .. Enumerable.Repeat(posts.levelEvent, 8)];
        var results = new List<LoadResult>();
        var common = new[] { $"--Collector:Marker1={Marker1}", $"--Collector:Marker2={Marker2}", "--Collector:RatePerMinute=0" };

        var dataDir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "collector-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Disposal runs in reverse order when the try block ends: the server process, the
            // store, then this database, and only afterwards is the folder deleted.
            await using var sqliteDatabase = new SqliteDatabase(System.IO.Path.Combine(dataDir, SqliteDatabase.FileName));
            await using var sqlite = new ReportStore(sqliteDatabase);
            await sqliteDatabase.EnsureReadyAsync().ConfigureAwait(false);
            await Prefill.SqliteAsync(sqliteDatabase.path, prefill).ConfigureAwait(false);
            using var server = await CollectorProcess.StartAsync(collectorDll, [.. common, $"--Collector:DataDir={dataDir}"]).ConfigureAwait(false);
            // Uses the same paced rate as the run after it, or the ratio would compare unlike
            // loads. The word "baseline" at the start of the name is what Table and the exit code
            // look for.
            await RunAsync(results, "baseline: refused before storage", server, [posts.wrongMarkers], sqlite, 2000, 1, duration, expectStatus: 403).ConfigureAwait(false);
            await RunAsync(results, "SQLite", server, mix, sqlite, 2000, runs, duration, expectStatus: 200).ConfigureAwait(false);
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }

        if (postgres != null)
        {
            var name = "collector_bench_" + Guid.NewGuid().ToString("N");
            await Prefill.ExecAsync(postgres, $"CREATE DATABASE \"{name}\"").ConfigureAwait(false);
            try
            {
                var cs = new NpgsqlConnectionStringBuilder(postgres) { Database = name, MaxPoolSize = 100 }.ToString();
                await using var pgDatabase = new PostgresDatabase(cs);
                await using var pg = new ReportStore(pgDatabase);
                await pgDatabase.EnsureReadyAsync().ConfigureAwait(false);
                await Prefill.PostgresAsync(cs, prefill).ConfigureAwait(false);
                using var server = await CollectorProcess.StartAsync(collectorDll, [.. common, $"--ConnectionStrings:Postgres={cs}"]).ConfigureAwait(false);
                await RunAsync(results, "baseline: refused before storage", server, [posts.wrongMarkers], pg, 5000, 1, duration, expectStatus: 403).ConfigureAwait(false);
                await RunAsync(results, "PostgreSQL", server, mix, pg, 5000, runs, duration, expectStatus: 200).ConfigureAwait(false);
            }
            finally
            {
                NpgsqlConnection.ClearAllPools();
                await Prefill.ExecAsync(postgres, $"DROP DATABASE IF EXISTS \"{name}\" WITH (FORCE)").ConfigureAwait(false);
            }
        }

        var table = Table(results, seconds, prefill);
        Console.WriteLine(table);
        if (outFile != null)
        {
            await File.WriteAllTextAsync(outFile, table).ConfigureAwait(false);
        }
        // Gives 1 if any run's rows do not match its answers, or if a run other than a baseline
        // got an unexpected answer. lost is compared with exactly 0 because a negative figure,
        // more rows than answers account for, is also a failure.
        return results.All(r => r.lost == 0 && (r.store.StartsWith("baseline", StringComparison.Ordinal) || r.failed == 0)) ? 0 : 1;
    }

    private static async Task RunAsync(List<LoadResult> results, string store, CollectorProcess server, byte[][] bodies, ReportStore rows, int pacedRate, int pacedRuns, TimeSpan duration, int expectStatus)
    {
        // 256 connections exceed the 64 posts in flight when saturated, so the client does not
        // limit that load. Paced posts beyond 256 at once queue in the client, and that wait
        // counts in their latency.
        using var client = new LoadClient(server.origin + Path, bodies, connections: 256);
        // Warm-up: JIT, connection pool, database caches. Its posts are not counted in the figures.
        await client.SaturateAsync(64, TimeSpan.FromSeconds(2)).ConfigureAwait(false);
        var modes = new List<(string, Func<Task<(long, long, long, double, List<double>)>>)>();
        for (var i = 1; i <= pacedRuns; i++)
        {
            modes.Add((pacedRuns == 1 ? $"paced {pacedRate}/s" : $"paced {pacedRate}/s, run {i}", () => client.PacedAsync(pacedRate, duration)));
        }
        // Table chooses the baseline by the word "saturated" at the start of this name.
        modes.Add(("saturated, 64 in flight", () => client.SaturateAsync(64, duration)));
        foreach (var (mode, run) in modes)
        {
            // The client's methods return only when their posts are answered or given up, so the
            // warm-up's rows are already in this first count.
            var before = await rows.CountAsync().ConfigureAwait(false);
            var (sent, ok, failed, took, latencies) = await run().ConfigureAwait(false);
            var after = await rows.CountAsync().ConfigureAwait(false);
            // Percentile and the maximum taken from the last element both need ascending order.
            latencies.Sort();
            // For the baseline the expected answer is the refusal; then ok counts refusals, and no row may appear.
            var answered = expectStatus == 200 ? ok : failed;
            var wrong = expectStatus == 200 ? failed : ok;
            // For a refused run the answered posts are added to the later count, so that lost
            // comes to 0 when no row appeared: 20,000 refusals with 1,000 rows before and after
            // give 20,000 - (21,000 - 1,000) = 0. Three rows stored in spite of the refusal would
            // give -3.
            var r = new LoadResult(store, mode, took, sent, answered, wrong, answered / took, Percentile(latencies, 0.50), Percentile(latencies, 0.99), latencies.Count == 0 ? 0 : latencies[^1], before, after + (expectStatus == 200 ? 0 : answered));
            results.Add(r);
            Console.Error.WriteLine($"{store} / {mode}: {r.postsPerSecond:0} posts/s, p99 {r.p99:0.0} ms, lost {r.lost}, failed {r.failed}");
        }
    }

    /// <summary>
    /// Nearest rank in a list that must already be sorted: for 150 latencies, q 0.99 gives
    /// ceil(148.5) - 1 = index 148, the second slowest. An empty list gives 0.
    /// </summary>
    private static double Percentile(List<double> sorted, double q) => sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(q * sorted.Count) - 1)];

    private static string Table(List<LoadResult> results, int seconds, long prefill)
    {
        var sb = new StringBuilder();
        sb.AppendLine("| Store | Load | Answered posts/s | ratio to baseline | p50 ms | p99 ms | max ms | Posts | Not answered as expected | Rows lost |");
        sb.AppendLine("|---|---|---:|---:|---:|---:|---:|---:|---:|---:|");
        // Replaced whenever a newer baseline comes by, so PostgreSQL's rows are not compared with
        // SQLite's baseline.
        LoadResult? pacedBase = null, saturatedBase = null;
        foreach (var r in results)
        {
            var isBase = r.store.StartsWith("baseline", StringComparison.Ordinal);
            var saturated = r.mode.StartsWith("saturated", StringComparison.Ordinal);
            if (isBase)
            {
                if (saturated)
                {
                    saturatedBase = r;
                }
                else
                {
                    pacedBase = r;
                }
            }
            var b = saturated ? saturatedBase : pacedBase;
            // 1,600 posts/s against a baseline of 2,000 gives 0.80. A missing baseline, or one
            // with a rate of 0, gives 1 and avoids the division.
            var ratio = isBase || b == null || b.postsPerSecond == 0 ? "1" : (r.postsPerSecond / b.postsPerSecond).ToString("0.00", CultureInfo.InvariantCulture);
            // A baseline shows n/a for lost rows because its posts are not meant to be stored,
            // though the exit code still checks the figure.
            sb.AppendLine(CultureInfo.InvariantCulture, $"| {r.store} | {r.mode} | {r.postsPerSecond:0} | {ratio} | {r.p50:0.00} | {r.p99:0.00} | {r.max:0.0} | {r.sent} | {r.failed} | {(isBase ? "n/a" : r.lost.ToString(CultureInfo.InvariantCulture))} |");
        }
        sb.AppendLine();
        sb.AppendLine(CultureInfo.InvariantCulture, $"Each timed run lasts {seconds} s after a 2 s warm-up, on databases holding {prefill:N0} rows beforehand; rows are counted in the database before and after each run. The ratio is to the baseline run of the same kind (paced or saturated) just before it.");
        return sb.ToString();
    }
}
