namespace TumbleOrbs.Platform.Device;

/// <summary>Device kinds, named as the server expects them in "Device Type:".</summary>
public enum DeviceKind
{
    Unknown = 0,
    Handheld = 1,
    Console = 2,
    Desktop = 3,
}
