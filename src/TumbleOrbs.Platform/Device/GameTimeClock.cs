namespace TumbleOrbs.Platform.Device;

/// <summary>
/// A wall clock that starts at a set moment and then moves only with game time, so a recorded session and its replay
/// read the same dates and times however fast the replay runs.
/// </summary>
public sealed class GameTimeClock : IClock
{
    private readonly DateTime localStart;
    private readonly TimeSpan utcOffset;
    private Func<double>? gameSeconds;

    /// <summary>Starts at <paramref name="localStart"/>; UTC is local minus <paramref name="utcOffset"/>.</summary>
    public GameTimeClock(DateTime localStart, TimeSpan utcOffset)
    {
        this.localStart = DateTime.SpecifyKind(localStart, DateTimeKind.Local);
        this.utcOffset = utcOffset;
    }

    /// <summary>The wall clock now, kept as the start of a recording: local time and its offset from UTC, whole seconds.</summary>
    public static GameTimeClock StartingNow()
    {
#pragma warning disable RS0030 // A recording starts at the wall clock's moment, written into its file; from there game time moves it.
        var now = DateTime.Now;
#pragma warning restore RS0030
        var local = new DateTime(now.Year, now.Month, now.Day, now.Hour, now.Minute, now.Second, DateTimeKind.Local);
        return new GameTimeClock(local, TimeZoneInfo.Local.GetUtcOffset(now));
    }

    public DateTime localStartTime => localStart;

    public TimeSpan offsetFromUtc => utcOffset;

    /// <summary>From now on the clock reads the start plus <paramref name="gameSeconds"/>: the game time, seconds.</summary>
    public void Follow(Func<double> gameSeconds) => this.gameSeconds = gameSeconds;

    private TimeSpan elapsed => gameSeconds == null ? TimeSpan.Zero : TimeSpan.FromSeconds(gameSeconds());

    public DateTime LocalNow => localStart + elapsed;

    public DateTime UtcNow => DateTime.SpecifyKind(localStart - utcOffset + elapsed, DateTimeKind.Utc);
}
