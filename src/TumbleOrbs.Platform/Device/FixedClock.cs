namespace TumbleOrbs.Platform.Device;

/// <summary>A clock that only moves when told to, for tests and replays.</summary>
public sealed class FixedClock : IClock
{
    /// <summary>Starts at <paramref name="localNow"/>; UTC is local minus <paramref name="utcOffset"/> (zero when omitted).</summary>
    public FixedClock(DateTime localNow, TimeSpan? utcOffset = null)
    {
        LocalNow = DateTime.SpecifyKind(localNow, DateTimeKind.Local);
        UtcNow = DateTime.SpecifyKind(localNow - (utcOffset ?? TimeSpan.Zero), DateTimeKind.Utc);
    }

    public DateTime LocalNow { get; set; }

    public DateTime UtcNow { get; set; }

    /// <summary>Moves both the local and the UTC time forward by <paramref name="step"/> (negative steps move back).</summary>
    public void Advance(TimeSpan step)
    {
        LocalNow += step;
        UtcNow += step;
    }
}
