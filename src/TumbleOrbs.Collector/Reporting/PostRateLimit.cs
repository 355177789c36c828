using System.Collections.Concurrent;

namespace TumbleOrbs.Collector.Reporting;

/// <summary>
/// The per-address limit on posts: a token bucket per client address holding up to
/// <see cref="CollectorOptions.RateBurst"/> posts and refilled continuously at
/// <see cref="CollectorOptions.RatePerMinute"/>. It lives in this collector's memory: behind a load balancer each
/// collector counts only the posts it receives. Buckets of addresses that have been quiet long enough to be full
/// again are dropped now and then, so the table does not grow with every address ever seen.
/// </summary>
public sealed class PostRateLimit(CollectorOptions options, TimeProvider time)
{
    private const int pruneEvery = 10_000;

    private readonly ConcurrentDictionary<string, Bucket> buckets = new(StringComparer.Ordinal);
    private long calls;

    /// <summary>True when <paramref name="client"/> may post now (and the post is counted); always true with the limit off.</summary>
    public bool TryTake(string client)
    {
        if (options.RatePerMinute <= 0)
        {
            return true;
        }
        var now = time.GetTimestamp();
        if (Interlocked.Increment(ref calls) % pruneEvery == 0)
        {
            Prune(now);
        }
        var b = buckets.GetOrAdd(client, _ => new Bucket(options.RateBurst, now));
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
        b.tokens = Math.Min(options.RateBurst, b.tokens + (seconds * options.RatePerMinute / 60.0));
        b.last = now;
    }

    private void Prune(long now)
    {
        foreach (var (client, b) in buckets)
        {
            lock (b)
            {
                Refill(b, now);
                if (b.tokens >= options.RateBurst)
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
