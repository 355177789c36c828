/*
 * Reads the system time anew on each access, so two reads may differ.
 */
namespace TumbleOrbs.Platform.Device;

/// <summary>The machine's wall clock.</summary>
public sealed class SystemClock : IClock
{
#pragma warning disable RS0030 // This is the one wall clock the hosts hand the game (as services.clock).
    /// <summary>
    /// Can jump back an hour when daylight saving ends.
    /// </summary>
    public DateTime LocalNow => DateTime.Now;

    public DateTime UtcNow => DateTime.UtcNow;
#pragma warning restore RS0030
}
