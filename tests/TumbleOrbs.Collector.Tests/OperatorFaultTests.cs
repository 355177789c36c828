/*
 * Runs whole collectors under faults an operator would cause or meet, and checks what comes back:
 * HTTP statuses, log lines, metrics and the exit code. Most tests start a collector, send it real
 * requests and read a captured log. Where limits or summaries depend on time, a manual clock
 * replaces the collector's own, so time passes only when the test advances it. The start-up cases
 * instead call the program's entry method with bad arguments and read its error writer.
 */
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Logging.Console;
using Microsoft.Extensions.Options;
using TumbleOrbs.Collector.Diagnostics;
using TumbleOrbs.Collector.Reporting;

namespace TumbleOrbs.Collector.Tests;

/// <summary>What an operator meets: floods in the log, guessed passwords, settings that cannot work, refusals counted.</summary>
public sealed class OperatorFaultTests
{
    /// <summary>
    /// A post the collector accepts as it stands; passing another second marker makes it one that
    /// is refused with 403, which is how the flood test gets its refusals.
    /// </summary>
    private static FormUrlEncodedContent Post(string marker2 = TestCollector.Marker2) => new(
    [
        new("tb", GameTables.GamePlaying),
        new("names[]", "extra_type"),
        new("values[]", "21"),
        new("zu[]", TestCollector.Marker1),
        new("zu[]", marker2),
    ]);

    [Fact]
    public async Task Floods_of_refused_posts_and_broken_bodies_write_one_line_per_cause_then_a_summary_with_the_count()
    {
        var log = new CapturedLog();
        var clock = new ManualClock();
        await using var collector = await TestCollector.StartAsync(Database.Sqlite, configure: b =>
        {
            log.AddTo(b);
            // Replaces the registered clock, so the summary period cannot run out during the
            // floods, however slow the machine is.
            b.Services.Replace(ServiceDescriptor.Singleton<TimeProvider>(clock));
        });
        using var http = new HttpClient();
        for (var i = 0; i < 300; i++)
        {
            using var reply = await http.PostAsync(collector.addUrl, Post(marker2: "00000"));
            Assert.Equal(HttpStatusCode.Forbidden, reply.StatusCode);
        }
        // Clients that announce a body and go away before it arrives.
        for (var i = 0; i < 100; i++)
        {
            // Announces 5000 bytes, sends 13 of them, and closes the connection when the using
            // scope ends with each turn of the loop.
            using var tcp = new TcpClient();
            await tcp.ConnectAsync(IPAddress.Loopback, new Uri(collector.origin).Port);
            var head = $"POST {TestCollector.BasePath}add/ HTTP/1.1\r\nHost: x\r\nContent-Type: application/x-www-form-urlencoded\r\nContent-Length: 5000\r\n\r\ntb=tumbleorbs";
            await tcp.GetStream().WriteAsync(System.Text.Encoding.ASCII.GetBytes(head));
        }
        // Every broken-off body has been read and refused once the server has counted them all.
        var refused = collector.services.GetRequiredService<CollectorMetrics>().refused;
        // The server notices the closed connections on its own time, so the test polls for at most
        // 200 × 20 ms. A broken-off body may be counted under either of two reasons, so only their
        // sum can be expected to reach 100.
        for (var i = 0; i < 200 && refused.WithLabels("400", "client_gone", "").Value + refused.WithLabels("400", "body_unreadable", "").Value < 100; i++)
        {
            await Task.Delay(20);
        }

        Assert.Equal(1, log.Count("post refused with 403 (markers)"));
        // One line for each of the two reasons is allowed, since which of them occurs depends on
        // how the connection broke.
        Assert.True(log.Count("client_gone") + log.Count("body_unreadable") <= 2, string.Join("\n", log.all));
        Assert.DoesNotContain(log.all, l => l.Contains("Exception", StringComparison.Ordinal) && !l.Contains("ConnectionReset", StringComparison.Ordinal));

        // The manual clock's timers do not fire, so moving the time is not enough: Flush has to be
        // called by hand, and only after the period has passed. Of the 300 refusals the first was
        // logged at once, which leaves 299 for the summary.
        clock.Advance(BoundedLog.Period);
        collector.services.GetRequiredService<BoundedLog>().Flush();
        Assert.Single(log.all, l => l.Contains("post refused (markers): 299 more in the last 5 s", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Posts_refused_while_the_database_is_down_are_summarised_not_logged_one_by_one()
    {
        var log = new CapturedLog();
        // The clock stands still, so however long the posts take no summary falls due in between.
        var clock = new ManualClock();
        await using var collector = await TestCollector.StartAsync(Database.Sqlite, new Dictionary<string, string>
        {
            ["ConnectionStrings:Postgres"] = "Host=127.0.0.1;Port=1;Username=postgres;Database=none;Timeout=2",
        }, b =>
        {
            log.AddTo(b);
            b.Services.Replace(ServiceDescriptor.Singleton<TimeProvider>(clock));
        });
        using var http = new HttpClient();

        // These posts carry the right markers, so they are not turned away for those and fail on
        // the database, which nothing serves at that port. The first 503 writes the line; the
        // other 199 are only counted.
        for (var i = 0; i < 200; i++)
        {
            using var reply = await http.PostAsync(collector.addUrl, Post());
            Assert.Equal(HttpStatusCode.ServiceUnavailable, reply.StatusCode);
        }

        Assert.Equal(1, log.Count("post refused with 503"));
    }

    [Fact]
    public async Task Admin_pages_with_forms_are_viewed_without_a_warning_in_the_log()
    {
        var log = new CapturedLog();
        await using var collector = await TestCollector.StartAsync(Database.Sqlite, new Dictionary<string, string> { ["Collector:AdminPassword"] = "correct horse battery staple" }, log.AddTo);
        using var admin = new AdminClient(collector.origin);
        await admin.PageAsync();
        await admin.LogInAsync("correct horse battery staple");
        // Viewed several times after logging in, so that a warning written on each view would show
        // as well as one written on the first.
        for (var i = 0; i < 3; i++)
        {
            Assert.True((await admin.PageAsync()).dashboard);
        }

        // The one warning there is: a new form key is stored unencrypted (said once per key, as the guide explains).
        Assert.DoesNotContain(log.all, l => l.StartsWith("Warning", StringComparison.Ordinal) && !l.Contains("No XML encryptor configured", StringComparison.Ordinal));
    }

    [Fact]
    public async Task With_a_management_address_metrics_and_health_are_served_there_alone()
    {
        // Port 0 lets the system pick a free port. The listener is stopped again before the
        // collector starts, because the collector has to bind that same number itself.
        var free = new TcpListener(IPAddress.Loopback, 0);
        free.Start();
        var port = ((IPEndPoint)free.LocalEndpoint).Port;
        free.Stop();
        await using var collector = await TestCollector.StartAsync(Database.Sqlite, new Dictionary<string, string> { ["Collector:ManagementUrl"] = $"http://127.0.0.1:{port}" });
        var management = $"http://127.0.0.1:{port}";
        using var http = new HttpClient();

        async Task<HttpStatusCode> Get(string url)
        {
            using var reply = await http.GetAsync(url);
            return reply.StatusCode;
        }

        // The order of the calls matches the order of the expected statuses: metrics and health
        // answer on the management address, both are missing on the public one, and the admin page
        // is missing on the management one.
        Assert.Equal(
            [HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.NotFound, HttpStatusCode.NotFound, HttpStatusCode.NotFound],
            [await Get(management + "/metrics"), await Get(management + "/health"), await Get(collector.origin + "/metrics"), await Get(collector.origin + "/health"), await Get(management + "/admin")]);
        // A Host header naming the management port changes nothing: the port the connection came in on decides.
        using var forged = new HttpRequestMessage(HttpMethod.Get, collector.origin + "/metrics");
        forged.Headers.Host = $"127.0.0.1:{port}";
        using (var reply = await http.SendAsync(forged))
        {
            Assert.Equal(HttpStatusCode.NotFound, reply.StatusCode);
        }
        // Splitting the addresses must leave the public one working for the game's posts.
        using var post = await http.PostAsync(collector.addUrl, Post());
        Assert.Equal(HttpStatusCode.OK, post.StatusCode);
    }

    [Fact]
    public void Console_lines_carry_a_UTC_timestamp()
    {
        // The app is built but not started; the console options can be read from its services
        // without opening a port.
        var app = CollectorApp.Build(["--urls=http://127.0.0.1:0"]);
        var console = app.Services.GetRequiredService<IOptionsMonitor<SimpleConsoleFormatterOptions>>().CurrentValue;

        Assert.NotNull(console.TimestampFormat);
        Assert.True(console.UseUtcTimestamp);
        Assert.True(console.SingleLine);
    }

    /// <summary>
    /// Five addresses guess ten times each while the clock stands still, so no wait runs out in
    /// between. Of those 50 tries 9 are checked and answered 401, five from the first address and
    /// one from each of the others; the other 41 are held with 429. The guesser further down adds
    /// the tenth wrong password.
    /// </summary>
    [Fact]
    public async Task Wrong_passwords_from_many_addresses_are_held_by_an_overall_limit_yet_an_address_without_one_is_never_held()
    {
        var clock = new ManualClock();
        var log = new CapturedLog();
        // Naming the loopback address as a known proxy makes the collector go by the forwarded
        // address, so one machine can play many clients. The log level is set for the log-in lines
        // counted at the end, which are written as Information.
        await using var collector = await TestCollector.StartAsync(Database.Sqlite, new Dictionary<string, string>
        {
            ["Collector:AdminPassword"] = "correct horse battery staple",
            ["Collector:KnownProxies:0"] = "127.0.0.1",
            ["Logging:LogLevel:TumbleOrbs.Collector.Admin"] = "Information",
        }, b =>
        {
            log.AddTo(b);
            b.Services.Replace(ServiceDescriptor.Singleton<TimeProvider>(clock));
        });
        var statuses = new Dictionary<int, List<HttpStatusCode>>();
        for (var address = 1; address <= 5; address++)
        {
            using var client = new AdminClient(collector.origin, forwardedFor: $"198.51.100.{address}");
            statuses[address] = [];
            for (var i = 0; i < 10; i++)
            {
                statuses[address].Add((await client.LogInAsync("guess " + i)).status);
            }
        }

        // The first address has its five free tries; each later one gets one try, then waits like the first.
        Assert.Equal([.. Enumerable.Repeat(HttpStatusCode.Unauthorized, 5), .. Enumerable.Repeat(HttpStatusCode.TooManyRequests, 5)], statuses[1]);
        foreach (var address in new[] { 2, 3, 4, 5 })
        {
            Assert.Equal([HttpStatusCode.Unauthorized, .. Enumerable.Repeat(HttpStatusCode.TooManyRequests, 9)], statuses[address]);
        }

        // The admin at another address is not held by any of it, now or later in the flood.
        using (var admin = new AdminClient(collector.origin, forwardedFor: "203.0.113.1"))
        {
            Assert.Equal(HttpStatusCode.Redirect, (await admin.LogInAsync("correct horse battery staple")).status);
        }

        // An address with a wrong password waits 2^(failures over the free five) s after its own last one.
        using var guesser = new AdminClient(collector.origin, forwardedFor: "198.51.100.9");
        Assert.Equal(HttpStatusCode.Unauthorized, (await guesser.LogInAsync("guess")).status);
        clock.Advance(TimeSpan.FromSeconds(20));
        // The right password is refused too while the address is held, so a guesser cannot tell
        // from the reply that it has found it.
        var (held, text) = await guesser.LogInAsync("correct horse battery staple");
        Assert.Equal(HttpStatusCode.TooManyRequests, held);
        // Ten wrong passwords in all, five over the free ones: 32 s after its own, 20 of which have passed.
        Assert.Contains("try again in 12 s", text, StringComparison.Ordinal);
        clock.Advance(TimeSpan.FromMinutes(5));
        Assert.Equal(HttpStatusCode.Redirect, (await guesser.LogInAsync("correct horse battery staple")).status);

        // Each wrong password was logged or counted, and the overall rate has a line of its own.
        Assert.Equal(1, log.Count("admin log-in refused: wrong password from 198.51.100.1 (1 wrong in the last 15 minutes, from 1 addresses)"));
        // The sixth wrong password is the first one over the five free ones, and it came from the
        // second address, hence 6 from 2.
        Assert.Equal(1, log.Count("admin log-in: 6 wrong passwords in the last 15 minutes from 2 addresses"));
        Assert.Equal(2, log.all.Count(l => l.StartsWith("Information TumbleOrbs.Collector.Admin: admin from ", StringComparison.Ordinal) && l.EndsWith(": log-in", StringComparison.Ordinal)));
        using var http = new HttpClient();
        var metrics = await http.GetStringAsync(collector.origin + "/metrics");
        // Held tries do not add to the count, and neither the successful log-ins nor the five
        // minutes that passed lower it: the window is 15 minutes.
        Assert.Contains("collector_admin_login_failures_recent 10", metrics, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row gives a name for the failure message, the arguments and the start of the expected
    /// line. Only the start is compared, so the rows can stop before details such as an upper bound
    /// or the reason why a port could not be bound.
    /// </summary>
    public static TheoryData<string, string[], string> BadSettings()
    {
        var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        busy = taken;
        var port = ((IPEndPoint)taken.LocalEndpoint).Port;
        return new()
        {
            { "a port in use", [$"--urls=http://127.0.0.1:{port}"], "collector: urls: " },
            { "a malformed connection string", ["--ConnectionStrings:Postgres=Host=x;Bogus Key=1"], "collector: ConnectionStrings:Postgres: not a PostgreSQL connection string" },
            { "a bad number", ["--Collector:RatePerMinute=lots"], "collector: Collector:RatePerMinute: \"lots\" is not a whole number" },
            { "a bad switch", ["--Collector:RequireDatabase=sometimes"], "collector: Collector:RequireDatabase: \"sometimes\" is not true or false" },
            { "an unknown synchronous level", ["--Collector:SqliteSynchronous=OFF"], "collector: Collector:SqliteSynchronous: \"OFF\" is not NORMAL or FULL" },
            { "a management address with a path", ["--Collector:ManagementUrl=http://127.0.0.1:9090/metrics"], "collector: Collector:ManagementUrl: " },
            { "a password file that is not there", ["--Collector:AdminPasswordFile=/nonexistent/collector-password"], "collector: Collector:AdminPasswordFile: \"/nonexistent/collector-password\" cannot be read" },
            { "a password and a password file", ["--Collector:AdminPassword=x", "--Collector:AdminPasswordFile=/etc/hostname"], "collector: Collector:AdminPasswordFile: set either it or AdminPassword, not both" },
            { "a number out of range", ["--Collector:MaxBodyBytes=-5"], "collector: Collector:MaxBodyBytes: -5 is outside 256 to" },
            { "a bad proxy address", ["--Collector:KnownProxies:0=10.0.0.300"], "collector: Collector:KnownProxies:0: \"10.0.0.300\" is not an IP address" },
            { "a bad base path", ["--Collector:BasePath=/app/{x}/"], "collector: Collector:BasePath: \"/app/{x}/\" is not a plain URL path" },
            {
                "an unreachable database with RequireDatabase",
                ["--ConnectionStrings:Postgres=Host=127.0.0.1;Port=1;Username=postgres;Database=none;Timeout=2", "--Collector:RequireDatabase=true"],
                "collector: Collector:RequireDatabase: PostgreSQL is not available at start-up"
            },
        };
    }

    /// <summary>
    /// Keeps the listener reachable after BadSettings returns. Were it collected, its socket would
    /// be closed and the port in use would be free again.
    /// </summary>
    private static TcpListener? busy;

    [Theory]
    [MemberData(nameof(BadSettings))]
    public async Task A_setting_that_cannot_work_is_one_line_naming_it_and_exit_code_1(string why, string[] args, string line)
    {
        using var error = new StringWriter();
        var dataDir = Path.Combine(Path.GetTempPath(), "collector-config-" + Guid.NewGuid().ToString("N"));
        string[] common = ["--urls=http://127.0.0.1:0", "--Logging:LogLevel:Default=None", $"--Collector:DataDir={dataDir}"];

        // The case's arguments come after the common ones because the last value given for a key
        // wins: the port-in-use case relies on this to replace the common --urls. Logging is
        // turned off, and the message is read from the writer passed in.
        var code = await CollectorApp.RunAsync([.. common, .. args], error);

        Assert.True(code == 1, why);
        var lines = error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var only = Assert.Single(lines);
        Assert.StartsWith(line, only, StringComparison.Ordinal);
        GC.KeepAlive(busy);
    }
}
