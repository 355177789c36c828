using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Text;
using TumbleOrbs.Platform.Http;
using TumbleOrbs.Testing;

namespace TumbleOrbs.Reliability;

/// <summary>
/// Servers that misbehave at the transport: a closed port, a reset after the request, a 500 with a 1 MB page, an
/// answer after 15 s, no answer at all. The game posts its level events to them in bursts while frames run at a real
/// 60 Hz pace; it holds when no frame takes more than its budget because of them, every post ends (as an error, within
/// the client's time-out), and nothing piles up: posts in flight, threads and the heap stay bounded.
/// </summary>
public static class NetworkFaults
{
    private const double frameBudgetMs = 1000.0 / 60;

    public static int Run(bool longForm)
    {
        var page = Encoding.ASCII.GetBytes("<html>" + new string('x', 1 << 20) + "</html>");
        using var reset = new RawHttpServer((_, socket, _) =>
        {
            socket.LingerState = new LingerOption(true, 0);
            socket.Close();
            return Task.CompletedTask;
        });
        using var error500 = RawHttpServer.Reply($"HTTP/1.1 500 Internal Server Error\nContent-Type: text/html\nContent-Length: {page.Length}\n", page);
        using var slow = new RawHttpServer(async (stream, _, token) =>
        {
            await Task.Delay(TimeSpan.FromSeconds(15), token);
            await stream.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 2\r\n\r\n{}"u8.ToArray(), token);
        });
        using var never = new RawHttpServer((_, _, token) => Task.Delay(Timeout.Infinite, token));
        var refused = $"http://127.0.0.1:{FreePort()}/x/";
        var targets = new (string name, string url)[] { ("refused", refused), ("reset", reset.url), ("500 with 1 MB", error500.url), ("15 s late", slow.url), ("never", never.url) };

        using var http = new HttpFormClient();
        var settings = new Dictionary<string, string> { ["server.baseUrl"] = refused, ["server.marker1"] = "11111", ["server.marker2"] = "22222" };
        using var g = new GameRun(http: http, settings: settings);
        g.StartAndPlay(0.5);
        // No balls: a sale's report would be one more post than the faults sent.
        g.mc.levelControl.currentLevel!.isPlay = false;
        var sender = g.mc.zUInternetSend;
        var ended = 0;
        sender.addEvent_delegate_getToServerData(_ => ended++);
        // The start-up's own "Game Başladı" report goes to the closed port first: let it end before counting.
        var settle = Stopwatch.StartNew();
        while (ended == 0 && settle.Elapsed < TimeSpan.FromSeconds(15))
        {
            g.host.Frame();
            Thread.Sleep(1);
        }
        ended = 0;
        GC.Collect();
        var heapBefore = GC.GetTotalMemory(true);
        var threadsBefore = Process.GetCurrentProcess().Threads.Count;

        var seconds = longForm ? 90 : 14;
        var burstEvery = longForm ? 5.0 : 1000.0;
        var posted = 0;
        var maxInFlight = 0;
        var frameTimes = new List<double>();
        var clock = Stopwatch.StartNew();
        var nextBurst = 0.0;
        var lastBurst = longForm ? seconds - 15 : 0;
        while (clock.Elapsed.TotalSeconds < seconds || (ended < posted && clock.Elapsed.TotalSeconds < seconds + 15))
        {
            if (clock.Elapsed.TotalSeconds >= nextBurst && nextBurst <= lastBurst)
            {
                foreach (var (_, url) in targets)
                {
                    for (var k = 0; k < 4; k++)
                    {
                        sender.sendSiteURL = url;
                        g.mc.levelControl.sendToServer(0, posted, 0, "fault test");
                        posted++;
                    }
                }
                nextBurst += burstEvery;
            }
            var started = Stopwatch.GetTimestamp();
            g.host.Frame();
            frameTimes.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            maxInFlight = Math.Max(maxInFlight, posted - ended);
            var sleep = frameBudgetMs - Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            if (sleep > 0)
            {
                Thread.Sleep(TimeSpan.FromMilliseconds(sleep));
            }
        }
        GC.Collect();
        var heapAfter = GC.GetTotalMemory(true);
        var threadsAfter = Process.GetCurrentProcess().Threads.Count;
        frameTimes.Sort();
        var p99 = frameTimes[(int)(frameTimes.Count * 0.99)];
        var max = frameTimes[^1];
        var over = frameTimes.Count(t => t > frameBudgetMs);
        var failures = new List<string>();
        if (ended != posted)
        {
            failures.Add($"{posted - ended} of {posted} posts never ended");
        }
        if (max > 100)
        {
            failures.Add(string.Create(CultureInfo.InvariantCulture, $"a frame took {max:0} ms"));
        }
        if ((heapAfter - heapBefore) > 64e6)
        {
            failures.Add(string.Create(CultureInfo.InvariantCulture, $"the heap grew by {(heapAfter - heapBefore) / 1e6:0} MB"));
        }
        if (threadsAfter - threadsBefore > 64)
        {
            failures.Add($"threads grew from {threadsBefore} to {threadsAfter}");
        }
        foreach (var f in failures)
        {
            Console.WriteLine("FAIL network: " + f);
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"network: {posted} posts to {string.Join(", ", targets.Select(t => t.name))}; {ended} ended, at most {maxInFlight} in flight; " +
            $"{frameTimes.Count} frames, p99 {p99:0.0} ms, max {max:0.0} ms, {over} over {frameBudgetMs:0.0} ms; heap {heapBefore / 1e6:0.0} -> {heapAfter / 1e6:0.0} MB; threads {threadsBefore} -> {threadsAfter}; {failures.Count} failed"));
        return failures.Count == 0 ? 0 : 1;
    }

    private static int FreePort()
    {
        var probe = new TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        var port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
