namespace TumbleOrbs.Platform.Device;

/// <summary>Facts about the device the game runs on.</summary>
public interface IDeviceInfo
{
    /// <summary>The platform's own name, for example "LinuxPlayer" style names are not invented: the OS's name as .NET reports it.</summary>
    string PlatformName { get; }
    DeviceKind Kind { get; }
    string DeviceName { get; }
    string DeviceModel { get; }

    /// <summary>The system language's English name, for example "English" or "Turkish".</summary>
    string SystemLanguage { get; }

    /// <summary>The local date as the current culture's short date text.</summary>
    string ShortDateText();

    /// <summary>The local time as the current culture's long time text.</summary>
    string LongTimeText();

    /// <summary>True when any network is reachable.</summary>
    bool IsNetworkReachable { get; }

    /// <summary>Screen sleep time-out in seconds; −1 keeps the screen awake.</summary>
    int SleepTimeout { get; set; }
}
