namespace TumbleOrbs.Collector.Admin;

/// <summary>
/// The limit on wrong admin passwords, per address and over every address together (the per-address limit alone
/// let five addresses try fifty passwords a minute). An address with no wrong password within <see cref="Window"/>
/// always gets its try: others' failures never hold it, so a flood of guesses cannot lock the admin out. An address
/// with one is held once there have been more than <see cref="FreeFailures"/> wrong passwords within the window,
/// from it or from all together: each further try must wait a growing delay after its own last wrong one, 1 s, 2 s,
/// 4 s ... up to <see cref="MaxDelay"/>, and is refused before the password is looked at. A guesser thus gets one try
/// per address and window once the overall count is up. A right password clears that address's count (not the
/// overall one). The counts are per collector (in memory): several collectors each keep their own.
/// </summary>
public sealed class LoginThrottle(TimeProvider time)
{
    public const int FreeFailures = 5;
    public static readonly TimeSpan Window = TimeSpan.FromMinutes(15);
    public static readonly TimeSpan MaxDelay = TimeSpan.FromMinutes(5);

    /// <summary>Failures remembered at most; the oldest go first (each address is held to 10 tries a minute anyway).</summary>
    private const int remembered = 100_000;

    private readonly Queue<(DateTimeOffset at, string address)> failures = new();
    private readonly Dictionary<string, Queue<DateTimeOffset>> byAddress = new(StringComparer.Ordinal);

    /// <summary>Wrong passwords within the window, from every address together.</summary>
    public int recentFailures
    {
        get
        {
            lock (failures)
            {
                Forget(time.GetUtcNow());
                return failures.Count;
            }
        }
    }

    /// <summary>Addresses with a wrong password within the window.</summary>
    public int recentAddresses
    {
        get
        {
            lock (failures)
            {
                Forget(time.GetUtcNow());
                return byAddress.Count;
            }
        }
    }

    /// <summary>How long the next try from <paramref name="address"/> must still wait; zero when it may go ahead.</summary>
    public TimeSpan Wait(string address)
    {
        lock (failures)
        {
            var now = time.GetUtcNow();
            Forget(now);
            if (!byAddress.TryGetValue(address, out var own))
            {
                return TimeSpan.Zero;
            }
            var over = Math.Max(own.Count, failures.Count) - FreeFailures;
            if (over < 0)
            {
                return TimeSpan.Zero;
            }
            var delay = TimeSpan.FromSeconds(Math.Min(MaxDelay.TotalSeconds, Math.Pow(2, Math.Min(over, 20))));
            var left = own.Last() + delay - now;
            return left > TimeSpan.Zero ? left : TimeSpan.Zero;
        }
    }

    /// <summary>Counts a wrong password from <paramref name="address"/>.</summary>
    public void Failed(string address)
    {
        lock (failures)
        {
            var now = time.GetUtcNow();
            Forget(now);
            if (failures.Count >= remembered)
            {
                Drop();
            }
            failures.Enqueue((now, address));
            if (!byAddress.TryGetValue(address, out var own))
            {
                byAddress[address] = own = new Queue<DateTimeOffset>();
            }
            own.Enqueue(now);
        }
    }

    /// <summary>A right password from <paramref name="address"/>: its own failures are forgotten.</summary>
    public void Succeeded(string address)
    {
        lock (failures)
        {
            byAddress.Remove(address);
        }
    }

    private void Forget(DateTimeOffset now)
    {
        while (failures.Count > 0 && now - failures.Peek().at > Window)
        {
            Drop();
        }
    }

    /// <summary>Drops the oldest failure, from the overall count and from its address's (where it is the oldest too, unless a success cleared it).</summary>
    private void Drop()
    {
        var (at, address) = failures.Dequeue();
        if (byAddress.TryGetValue(address, out var own) && own.Count > 0 && own.Peek() <= at)
        {
            own.Dequeue();
            if (own.Count == 0)
            {
                byAddress.Remove(address);
            }
        }
    }
}
