/*
 * Asks .NET for the time on each read and keeps no state.
 */
namespace TumbleOrbs.Platform.Device;

/// <summary>The machine's wall clock.</summary>
public sealed class SystemClock : IClock
{
    public DateTime LocalNow => DateTime.Now;

    public DateTime UtcNow => DateTime.UtcNow;
}
