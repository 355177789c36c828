/*
 * Measures how long the admin page takes to load from a collector process, with an empty store and
 * again with a filled one, and prints a Markdown table. RunAsync goes through SQLite and then,
 * when given a connection string, PostgreSQL; each store is temporary and removed at the end even
 * if a step throws. For each it prepares the empty database, times a server on it, disposes that
 * server, fills in the rows and times a newly started one. TimePageAsync does the HTTP work: it
 * logs in once and reuses the session for the views.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.RegularExpressions;
using Npgsql;
using TumbleOrbs.Collector.Storage;

namespace TumbleOrbs.CollectorBench;

/// <summary>
/// Times the admin dashboard as an operator loads it (logged in, over HTTP, the whole page) on each database: first
/// with the database empty (the baseline, built fresh in the same run), then with many rows stored.
/// </summary>
internal static partial class DashboardBench
{
    /// <summary>
    /// Passed to each server as its admin password and then typed into the login form, so both
    /// sides must use this constant.
    /// </summary>
    private const string password = "dashboard bench password";
    private const int views = 30;

    /// <summary>
    /// Returns 0 whenever it reaches the end; a failed start, login or page view surfaces as an
    /// exception, and then no table is printed or written.
    /// </summary>
    public static async Task<int> RunAsync(string collectorDll, string? postgres, long rows, string? outFile)
    {
        var sb = new StringBuilder();
        sb.AppendLine("| Store | Rows | p50 ms | p95 ms | max ms |");
        sb.AppendLine("|---|---:|---:|---:|---:|");
        var common = new[] { $"--Collector:AdminPassword={password}", "--Collector:RatePerMinute=0" };

        // The random suffix keeps runs from sharing a directory, so the baseline starts with no
        // rows and the cleanup deletes only this run's data.
        var dataDir = Path.Combine(Path.GetTempPath(), "collector-dash-" + Guid.NewGuid().ToString("N"));
        try
        {
            await using (var sqlite = new SqliteDatabase(Path.Combine(dataDir, SqliteDatabase.FileName)))
            {
                await sqlite.EnsureReadyAsync().ConfigureAwait(false);
            }
            // The block's scope matters: the server is disposed before the prefill writes to the
            // same database file directly.
            using (var server = await CollectorProcess.StartAsync(collectorDll, [.. common, $"--Collector:DataDir={dataDir}"]).ConfigureAwait(false))
            {
                sb.AppendLine(await TimeAsync("SQLite", 0, server.origin).ConfigureAwait(false));
            }
            var watch = Stopwatch.StartNew();
            await Prefill.SqliteAsync(Path.Combine(dataDir, SqliteDatabase.FileName), rows).ConfigureAwait(false);
            Console.Error.WriteLine($"SQLite: {rows:N0} rows filled and counted in {watch.Elapsed.TotalSeconds:0} s");
            using (var server = await CollectorProcess.StartAsync(collectorDll, [.. common, $"--Collector:DataDir={dataDir}"]).ConfigureAwait(false))
            {
                sb.AppendLine(await TimeAsync("SQLite", rows, server.origin).ConfigureAwait(false));
            }
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }

        if (postgres != null)
        {
            // A database name cannot be passed as an SQL parameter, so it goes into the statement
            // as text; it is built here from a fixed prefix and hex digits only.
            var name = "collector_dash_" + Guid.NewGuid().ToString("N");
            await Prefill.ExecAsync(postgres, $"CREATE DATABASE \"{name}\"").ConfigureAwait(false);
            try
            {
                // Keeps the given server and credentials and changes only the database. The
                // original string is still needed to create and drop it, since PostgreSQL refuses
                // to drop the database a session is connected to.
                var cs = new NpgsqlConnectionStringBuilder(postgres) { Database = name }.ToString();
                await using (var pg = new PostgresDatabase(cs))
                {
                    await pg.EnsureReadyAsync().ConfigureAwait(false);
                }
                using (var server = await CollectorProcess.StartAsync(collectorDll, [.. common, $"--ConnectionStrings:Postgres={cs}"]).ConfigureAwait(false))
                {
                    sb.AppendLine(await TimeAsync("PostgreSQL", 0, server.origin).ConfigureAwait(false));
                }
                var watch = Stopwatch.StartNew();
                await Prefill.PostgresAsync(cs, rows).ConfigureAwait(false);
                Console.Error.WriteLine($"PostgreSQL: {rows:N0} rows filled and counted in {watch.Elapsed.TotalSeconds:0} s");
                using (var server = await CollectorProcess.StartAsync(collectorDll, [.. common, $"--ConnectionStrings:Postgres={cs}"]).ConfigureAwait(false))
                {
                    sb.AppendLine(await TimeAsync("PostgreSQL", rows, server.origin).ConfigureAwait(false));
                }
            }
            finally
            {
                // Open connections would block the drop: this closes the idle ones pooled in this
                // process, and FORCE ends sessions that remain on the server.
                NpgsqlConnection.ClearAllPools();
                await Prefill.ExecAsync(postgres, $"DROP DATABASE IF EXISTS \"{name}\" WITH (FORCE)").ConfigureAwait(false);
            }
        }
        sb.AppendLine();
        sb.AppendLine(CultureInfo.InvariantCulture, $"Each row: {views} views of /admin by a logged-in client after 3 untimed ones, the whole page over loopback HTTP.");
        var table = sb.ToString();
        Console.WriteLine(table);
        if (outFile != null)
        {
            await File.WriteAllTextAsync(outFile, table).ConfigureAwait(false);
        }
        return 0;
    }

    private static async Task<string> TimeAsync(string store, long rows, string origin)
    {
        var times = await TimePageAsync(origin, password, "/admin", views).ConfigureAwait(false);
        var p50 = ExperimentBench.P(times, 0.5);
        Console.Error.WriteLine($"{store}, {rows:N0} rows: dashboard p50 {p50:0.0} ms");
        return string.Create(CultureInfo.InvariantCulture, $"| {store} | {rows:N0} | {p50:0.0} | {ExperimentBench.P(times, 0.95):0.0} | {times.Max():0.0} |");
    }

    /// <summary>Logs in with <paramref name="adminPassword"/> and times <paramref name="count"/> views of the admin page at <paramref name="path"/> after 3 untimed ones, in ms.</summary>
    internal static async Task<List<double>> TimePageAsync(string origin, string adminPassword, string path, int count)
    {
        // The cookie container carries the login session from the form post to the timed views.
        using var handler = new HttpClientHandler { CookieContainer = new CookieContainer(), AllowAutoRedirect = true };
        // A page over many rows may outlast HttpClient's default limit of 100 seconds, which would
        // abort the run instead of recording a slow view.
        using var http = new HttpClient(handler) { Timeout = TimeSpan.FromMinutes(10) };
        var login = await http.GetStringAsync(origin + "/admin").ConfigureAwait(false);
        // The login form's hidden token has to be sent back with the password, so the page is
        // fetched first.
        var token = Token().Match(login).Groups[1].Value;
        using (var form = new FormUrlEncodedContent([new("__af", token), new("password", adminPassword)]))
        using (var reply = await http.PostAsync(origin + "/admin/login", form).ConfigureAwait(false))
        {
            var page = await reply.Content.ReadAsStringAsync().ConfigureAwait(false);
            // Login is judged by content, not status: the settings element must appear in the page
            // that comes back.
            if (!page.Contains("id=\"settings\"", StringComparison.Ordinal))
            {
                throw new InvalidOperationException("the bench could not log in");
            }
        }
        var times = new List<double>();
        // With a count of 30 this makes 33 requests and drops those with i of 0, 1 and 2, so
        // warm-up cost stays out of the percentiles.
        for (var i = 0; i < count + 3; i++)
        {
            var watch = Stopwatch.StartNew();
            using var reply = await http.GetAsync(origin + path).ConfigureAwait(false);
            await reply.Content.ReadAsStringAsync().ConfigureAwait(false);
            reply.EnsureSuccessStatusCode();
            if (i >= 3)
            {
                // Read after the body has arrived and the status was checked, so a sample covers
                // the whole page and an error reply throws instead of counting as a fast view.
                times.Add(watch.Elapsed.TotalMilliseconds);
            }
        }
        return times;
    }

    /// <summary>
    /// Captures the token's value; the name and value attributes must stand side by side in this
    /// order, in double quotes.
    /// </summary>
    [GeneratedRegex("name=\"__af\" value=\"([^\"]+)\"")]
    private static partial Regex Token();
}
