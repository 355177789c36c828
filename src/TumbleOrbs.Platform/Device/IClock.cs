namespace TumbleOrbs.Platform.Device;

/// <summary>The wall clock, behind an interface so tests can move the date.</summary>
public interface IClock
{
    DateTime LocalNow { get; }
    DateTime UtcNow { get; }
}
