namespace TumbleOrbs.Collector.Admin;

/// <summary>
/// The limit on wrong passwords over every address together (the per-address limit alone let five addresses try
/// fifty passwords a minute). After <see cref="FreeFailures"/> wrong passwords within <see cref="Window"/>, each
/// further try must wait a growing delay after the last wrong one: 1 s, 2 s, 4 s ... up to <see cref="MaxDelay"/>.
/// A try within the delay is refused before the password is looked at. A right password clears the count. The
/// count is per collector (in memory): several collectors each keep their own.
/// </summary>
public sealed class LoginThrottle(TimeProvider time)
{
    public const int FreeFailures = 5;
    public static readonly TimeSpan Window = TimeSpan.FromMinutes(15);
    public static readonly TimeSpan MaxDelay = TimeSpan.FromMinutes(5);

    private readonly Queue<DateTimeOffset> failures = new();

    /// <summary>How long the next try must still wait; zero when it may go ahead.</summary>
    public TimeSpan Wait()
    {
        lock (failures)
        {
            var now = time.GetUtcNow();
            Forget(now);
            if (failures.Count < FreeFailures)
            {
                return TimeSpan.Zero;
            }
            var doublings = Math.Min(failures.Count - FreeFailures, 20);
            var delay = TimeSpan.FromSeconds(Math.Min(MaxDelay.TotalSeconds, Math.Pow(2, doublings)));
            var last = failures.Last();
            var left = last + delay - now;
            return left > TimeSpan.Zero ? left : TimeSpan.Zero;
        }
    }

    public void Failed()
    {
        lock (failures)
        {
            failures.Enqueue(time.GetUtcNow());
        }
    }

    public void Succeeded()
    {
        lock (failures)
        {
            failures.Clear();
        }
    }

    private void Forget(DateTimeOffset now)
    {
        while (failures.Count > 0 && now - failures.Peek() > Window)
        {
            failures.Dequeue();
        }
    }
}
