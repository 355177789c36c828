using System.Globalization;
using System.Text;
using Npgsql;
using TumbleOrbs.Collector.Storage;
using TumbleOrbs.CollectorBench;

// Loopback load on the collector: see bench/collector/run.sh. Arguments:
//   --collector DLL        the collector's Release build (required)
//   --postgres CONNSTR     a server where a fresh database may be created (optional; PostgreSQL rows only with it)
//   --seconds N            length of each timed run (default 10)
//   --out FILE             where the Markdown table goes (default: console only)
var options = Args(args);
var collectorDll = options.GetValueOrDefault("collector") ?? throw new ArgumentException("--collector DLL is required");
var seconds = int.Parse(options.GetValueOrDefault("seconds") ?? "10", CultureInfo.InvariantCulture);
var postgres = options.GetValueOrDefault("postgres");
const string marker1 = "31337";
const string marker2 = "27182";
const string path = "/appss/index.php/app/zu_data/add/";
var duration = TimeSpan.FromSeconds(seconds);

var posts = await GamePosts.CaptureAsync(marker1, marker2);
byte[][] mix = [posts.opening, .. Enumerable.Repeat(posts.levelEvent, 8)];
var results = new List<LoadResult>();
var common = new[] { $"--Collector:Marker1={marker1}", $"--Collector:Marker2={marker2}", "--Collector:RatePerMinute=0" };

// SQLite, plus the baseline: the same collector refusing every post before storage (HTTP and form reading only).
var dataDir = Path.Combine(Path.GetTempPath(), "collector-bench-" + Guid.NewGuid().ToString("N"));
try
{
    await using var sqlite = new SqliteReportStore(Path.Combine(dataDir, SqliteReportStore.FileName));
    using (var server = await CollectorProcess.StartAsync(collectorDll, [.. common, $"--Collector:DataDir={dataDir}"]))
    {
        await RunAsync("baseline: refused before storage", server, [posts.wrongMarkers], sqlite, 2000, expectStatus: 403);
        await RunAsync("SQLite", server, mix, sqlite, 2000, expectStatus: 200);
    }
}
finally
{
    Directory.Delete(dataDir, recursive: true);
}

if (postgres != null)
{
    var name = "collector_bench_" + Guid.NewGuid().ToString("N");
    await ExecAsync(postgres, $"CREATE DATABASE \"{name}\"");
    try
    {
        var cs = new NpgsqlConnectionStringBuilder(postgres) { Database = name, MaxPoolSize = 100 }.ToString();
        await using var pg = new PostgresReportStore(cs);
        using var server = await CollectorProcess.StartAsync(collectorDll, [.. common, $"--ConnectionStrings:Postgres={cs}"]);
        await RunAsync("PostgreSQL", server, mix, pg, 5000, expectStatus: 200);
    }
    finally
    {
        NpgsqlConnection.ClearAllPools();
        await ExecAsync(postgres, $"DROP DATABASE IF EXISTS \"{name}\" WITH (FORCE)");
    }
}

var table = Table(results, seconds);
Console.WriteLine(table);
if (options.GetValueOrDefault("out") is { } outFile)
{
    await File.WriteAllTextAsync(outFile, table);
}
return results.All(r => r.lost == 0 && (r.store.StartsWith("baseline", StringComparison.Ordinal) || r.failed == 0)) ? 0 : 1;

async Task RunAsync(string store, CollectorProcess server, byte[][] bodies, ReportStore rows, int pacedRate, int expectStatus)
{
    using var client = new LoadClient(server.origin + path, bodies, connections: 256);
    // Warm-up: JIT, connection pool, database caches. Its posts are not counted in the figures.
    await client.SaturateAsync(64, TimeSpan.FromSeconds(2));
    foreach (var (mode, run) in new (string, Func<Task<(long, long, long, double, List<double>)>>)[]
    {
        ($"paced {pacedRate}/s", () => client.PacedAsync(pacedRate, duration)),
        ("saturated, 64 in flight", () => client.SaturateAsync(64, duration)),
    })
    {
        var before = await rows.CountAsync();
        var (sent, ok, failed, took, latencies) = await run();
        var after = await rows.CountAsync();
        latencies.Sort();
        // For the baseline the expected answer is the refusal; then ok counts refusals, and no row may appear.
        var answered = expectStatus == 200 ? ok : failed;
        var wrong = expectStatus == 200 ? failed : ok;
        var r = new LoadResult(store, mode, took, sent, answered, wrong, answered / took, Percentile(latencies, 0.50), Percentile(latencies, 0.99), latencies.Count == 0 ? 0 : latencies[^1], before, after + (expectStatus == 200 ? 0 : answered));
        results.Add(r);
        Console.Error.WriteLine($"{store} / {mode}: {r.postsPerSecond:0} posts/s, p99 {r.p99:0.0} ms, lost {r.lost}, failed {r.failed}");
    }
}

static double Percentile(List<double> sorted, double q) => sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(q * sorted.Count) - 1)];

static string Table(List<LoadResult> results, int seconds)
{
    var sb = new StringBuilder();
    sb.AppendLine(CultureInfo.InvariantCulture, $"| Store | Load | Answered posts/s | p50 ms | p99 ms | max ms | Posts | Not answered as expected | Rows lost |");
    sb.AppendLine("|---|---|---:|---:|---:|---:|---:|---:|---:|");
    foreach (var r in results)
    {
        sb.AppendLine(CultureInfo.InvariantCulture, $"| {r.store} | {r.mode} | {r.postsPerSecond:0} | {r.p50:0.00} | {r.p99:0.00} | {r.max:0.0} | {r.sent} | {r.failed} | {(r.store.StartsWith("baseline", StringComparison.Ordinal) ? "n/a" : r.lost.ToString(CultureInfo.InvariantCulture))} |");
    }
    sb.AppendLine();
    sb.AppendLine(CultureInfo.InvariantCulture, $"Each timed run lasts {seconds} s after a 2 s warm-up; rows are counted in the database before and after each run.");
    return sb.ToString();
}

static async Task ExecAsync(string connectionString, string sql)
{
    await using var c = new NpgsqlConnection(connectionString);
    await c.OpenAsync();
    await using var cmd = new NpgsqlCommand(sql, c);
    await cmd.ExecuteNonQueryAsync();
}

static Dictionary<string, string> Args(string[] args)
{
    var d = new Dictionary<string, string>();
    for (var i = 0; i + 1 < args.Length; i += 2)
    {
        d[args[i].TrimStart('-')] = args[i + 1];
    }
    return d;
}
