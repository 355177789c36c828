using TumbleOrbs.Collector.Reporting;

namespace TumbleOrbs.Collector.Admin;

/// <summary>Log-in tries per client address: <see cref="Tries"/> at once, then one every 6 s (whatever the password).</summary>
public sealed class LoginRateLimit(TimeProvider time) : AddressRateLimit(Tries, Tries, time)
{
    /// <summary>Tries a minute from one address.</summary>
    public const int Tries = 10;

    public const string RefusedText = "too many log-in attempts from this address, try again in a minute";
}
