using System.Globalization;
using System.Net.NetworkInformation;
using System.Runtime.InteropServices;

namespace TumbleOrbs.Platform.Device;

/// <summary>Facts about the desktop machine the game runs on, read from .NET's runtime and culture information.</summary>
public sealed class SystemDeviceInfo : IDeviceInfo
{
    private readonly IClock clock;
    private readonly Func<bool> networkProbe;

    /// <param name="clock">The clock behind the date and time texts.</param>
    /// <param name="networkProbe">Answers <see cref="IsNetworkReachable"/>; tests pass a fixed answer. Defaults to the OS's network interfaces.</param>
    public SystemDeviceInfo(IClock clock, Func<bool>? networkProbe = null)
    {
        this.clock = clock;
        this.networkProbe = networkProbe ?? ProbeNetwork;
        PlatformName = CurrentPlatformName();
        DeviceName = SafeMachineName();
        DeviceModel = $"{RuntimeInformation.OSDescription} {RuntimeInformation.OSArchitecture}";
        SystemLanguage = LanguageName(CultureInfo.CurrentUICulture);
    }

    /// <summary>The OS's own name: "Windows", "Linux", "OSX" (.NET's name for macOS), "FreeBSD", or "Unknown".</summary>
    public string PlatformName { get; }

    public DeviceKind Kind => DeviceKind.Desktop;

    public string DeviceName { get; }

    /// <summary>The OS description and processor architecture, for example "Ubuntu 24.04 LTS X64".</summary>
    public string DeviceModel { get; }

    public string SystemLanguage { get; }

    public bool IsNetworkReachable
    {
        get
        {
            try
            {
                return networkProbe();
            }
            catch (Exception ex) when (ex is NetworkInformationException or PlatformNotSupportedException or InvalidOperationException or IOException)
            {
                return false;
            }
        }
    }

    /// <summary>Seconds; stored for the settings screen, a desktop has no screen-sleep control of its own.</summary>
    public int SleepTimeout { get; set; } = -1;

    public string ShortDateText() => clock.LocalNow.ToString("d", CultureInfo.CurrentCulture);

    public string LongTimeText() => clock.LocalNow.ToString("T", CultureInfo.CurrentCulture);

    /// <summary>
    /// The English name of the first neutral culture at or above <paramref name="culture"/>, with spaces and
    /// parentheses removed: "en-GB" gives "English", "zh-CN" gives "ChineseSimplified"; the invariant culture gives "Unknown".
    /// </summary>
    public static string LanguageName(CultureInfo culture)
    {
        var current = culture;
        // Guards against a culture chain that never reaches the invariant culture.
        for (var depth = 0; depth < 16 && !current.IsNeutralCulture && !IsInvariant(current.Parent); depth++)
        {
            current = current.Parent;
        }
        if (IsInvariant(current))
        {
            return "Unknown";
        }
        var name = new string(current.EnglishName.Where(c => c != ' ' && c != '(' && c != ')').ToArray());
        return name.Length == 0 ? "Unknown" : name;
    }

    private static bool IsInvariant(CultureInfo culture) => culture.Name.Length == 0;

    private static string CurrentPlatformName()
    {
        if (OperatingSystem.IsWindows())
        {
            return "Windows";
        }
        if (OperatingSystem.IsLinux())
        {
            return "Linux";
        }
        if (OperatingSystem.IsMacOS())
        {
            return "OSX";
        }
        if (OperatingSystem.IsFreeBSD())
        {
            return "FreeBSD";
        }
        return "Unknown";
    }

    private static string SafeMachineName()
    {
        try
        {
            return Environment.MachineName;
        }
        catch (InvalidOperationException)
        {
            return "Unknown";
        }
    }

    private static bool ProbeNetwork() => NetworkInterface.GetIsNetworkAvailable();
}
