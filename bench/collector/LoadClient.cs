using System.Diagnostics;
using System.Net.Http.Headers;

namespace TumbleOrbs.CollectorBench;

/// <summary>
/// Posts the game's bodies to one address over loopback. Two ways: <see cref="PacedAsync"/> sends at a fixed rate
/// whatever the answers do (latency from the planned send time, so a stall is not hidden by sending less), and
/// <see cref="SaturateAsync"/> keeps a fixed number of posts in flight to find the most the collector holds.
/// Every ninth post or so is an opening report, as a player opens the game once and then plays many events.
/// </summary>
public sealed class LoadClient : IDisposable
{
    private static readonly MediaTypeHeaderValue formType = new("application/x-www-form-urlencoded");

    private readonly HttpClient http;
    private readonly string url;
    private readonly byte[][] bodies;

    public LoadClient(string url, byte[][] bodies, int connections)
    {
        this.url = url;
        this.bodies = bodies;
        http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = connections, PooledConnectionLifetime = Timeout.InfiniteTimeSpan })
        {
            Timeout = TimeSpan.FromSeconds(30),
        };
    }

    public async Task<(long sent, long ok, long failed, double seconds, List<double> latencies)> PacedAsync(int rate, TimeSpan duration)
    {
        var total = (long)(rate * duration.TotalSeconds);
        var latencies = new double[total];
        var status = new int[total];
        var tasks = new List<Task>((int)total);
        var clock = Stopwatch.StartNew();
        var ticksPerPost = (double)Stopwatch.Frequency / rate;
        for (long k = 0; k < total; k++)
        {
            var due = (long)(k * ticksPerPost);
            while (clock.ElapsedTicks < due)
            {
                await Task.Delay(1).ConfigureAwait(false);
            }
            var i = k;
            tasks.Add(Task.Run(async () =>
            {
                status[i] = await PostAsync(bodies[i % bodies.Length]).ConfigureAwait(false);
                latencies[i] = (clock.ElapsedTicks - due) * 1000.0 / Stopwatch.Frequency;
            }));
        }
        await Task.WhenAll(tasks).ConfigureAwait(false);
        var seconds = clock.Elapsed.TotalSeconds;
        return (total, status.LongCount(s => s == 200), status.LongCount(s => s != 200), seconds, latencies.ToList());
    }

    public async Task<(long sent, long ok, long failed, double seconds, List<double> latencies)> SaturateAsync(int inFlight, TimeSpan duration)
    {
        var clock = Stopwatch.StartNew();
        var end = duration.Ticks;
        var perWorker = new List<(long ok, long failed, List<double> latencies)>();
        var workers = Enumerable.Range(0, inFlight).Select(w => Task.Run(async () =>
        {
            long ok = 0, failed = 0, k = w;
            var latencies = new List<double>();
            while (clock.Elapsed.Ticks < end)
            {
                var start = clock.ElapsedTicks;
                var s = await PostAsync(bodies[k++ % bodies.Length]).ConfigureAwait(false);
                latencies.Add((clock.ElapsedTicks - start) * 1000.0 / Stopwatch.Frequency);
                if (s == 200)
                {
                    ok++;
                }
                else
                {
                    failed++;
                }
            }
            return (ok, failed, latencies);
        })).ToArray();
        foreach (var r in await Task.WhenAll(workers).ConfigureAwait(false))
        {
            perWorker.Add(r);
        }
        var seconds = clock.Elapsed.TotalSeconds;
        var all = perWorker.SelectMany(p => p.latencies).ToList();
        return (all.Count, perWorker.Sum(p => p.ok), perWorker.Sum(p => p.failed), seconds, all);
    }

    /// <summary>The status code, or 0 when no answer came.</summary>
    private async Task<int> PostAsync(byte[] body)
    {
        try
        {
            using var content = new ByteArrayContent(body);
            content.Headers.ContentType = formType;
            using var reply = await http.PostAsync(url, content).ConfigureAwait(false);
            await reply.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
            return (int)reply.StatusCode;
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or IOException)
        {
            return 0;
        }
    }

    public void Dispose() => http.Dispose();
}
