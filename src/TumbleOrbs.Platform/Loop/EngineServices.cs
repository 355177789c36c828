using TumbleOrbs.Platform.Device;
using TumbleOrbs.Platform.Http;
using TumbleOrbs.Platform.Logging;
using TumbleOrbs.Platform.Randomness;
using TumbleOrbs.Platform.Sound;
using TumbleOrbs.Platform.Storage;
using TumbleOrbs.Platform.Web;

namespace TumbleOrbs.Platform.Loop;

/// <summary>The outside world as the engine hands it to the game: every dependency explicit, each with a fake for tests.</summary>
public sealed class EngineServices
{
    public required IRandomSource random { get; init; }
    public required ILog log { get; init; }
    public required IClock clock { get; init; }
    public required IDeviceInfo device { get; init; }
    public required PrefStore store { get; init; }
    public required IHttpFormClient http { get; init; }
    public ISoundPlayer sound { get; init; } = new SilentSoundPlayer();

    /// <summary>Opens store links with the system's opener; the default opens nothing.</summary>
    public IUrlOpener urlOpener { get; init; } = new NoUrlOpener();

    /// <summary>The window the game runs in (fullscreen, quit); the default has none and only counts requests.</summary>
    public IWindowControl window { get; init; } = new NoWindowControl();

    /// <summary>The folder that holds the store, the log and the settings file.</summary>
    public string dataDirectory { get; init; } = "";

    /// <summary>Text settings (server address, markers) read from the settings file and the command line.</summary>
    public IReadOnlyDictionary<string, string> settings { get; init; } = new Dictionary<string, string>();
}
