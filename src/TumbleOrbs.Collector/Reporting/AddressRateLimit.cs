using System.Collections.Concurrent;

namespace TumbleOrbs.Collector.Reporting;

/// <summary>
/// A limit per client address: a token bucket per address holding up to <paramref name="burst"/> requests and
/// refilled continuously at <paramref name="perMinute"/>. It lives in this collector's memory: behind a load balancer
/// each collector counts only the requests it receives. Buckets of addresses that have been quiet long enough to be
/// full again are dropped now and then, so the table does not grow with every address ever seen.
/// <para>
/// The collector's one rate-limit mechanism, for posts (<see cref="PostRateLimit"/>) and log-in tries
/// (<see cref="Admin.LoginRateLimit"/>) alike. It is written here rather than taken from ASP.NET Core's rate limiter
/// because that one refills from its own timer on the system clock: this one reads the collector's
/// <see cref="TimeProvider"/>, so a test can play twenty busy players against the post limit on a manual clock.
/// </para>
/// </summary>
public class AddressRateLimit(int burst, double perMinute, TimeProvider time)
{
    private const int pruneEvery = 10_000;

    private readonly ConcurrentDictionary<string, Bucket> buckets = new(StringComparer.Ordinal);
    private long calls;

    /// <summary>True when <paramref name="client"/> may go ahead now (and the request is counted); always true with a rate of 0 (the limit off).</summary>
    public bool TryTake(string client)
    {
        if (perMinute <= 0)
        {
            return true;
        }
        var now = time.GetTimestamp();
        if (Interlocked.Increment(ref calls) % pruneEvery == 0)
        {
            Prune(now);
        }
        var b = buckets.GetOrAdd(client, _ => new Bucket(burst, now));
        lock (b)
        {
            Refill(b, now);
            if (b.tokens < 1)
            {
                return false;
            }
            b.tokens -= 1;
            return true;
        }
    }

    private void Refill(Bucket b, long now)
    {
        var seconds = time.GetElapsedTime(b.last, now).TotalSeconds;
        b.tokens = Math.Min(burst, b.tokens + (seconds * perMinute / 60.0));
        b.last = now;
    }

    private void Prune(long now)
    {
        foreach (var (client, b) in buckets)
        {
            lock (b)
            {
                Refill(b, now);
                if (b.tokens >= burst)
                {
                    buckets.TryRemove(client, out _);
                }
            }
        }
    }

    private sealed class Bucket(double tokens, long last)
    {
        public double tokens = tokens;
        public long last = last;
    }
}
