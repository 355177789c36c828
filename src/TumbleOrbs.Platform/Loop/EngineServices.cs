using TumbleOrbs.Platform.Device;
using TumbleOrbs.Platform.Http;
using TumbleOrbs.Platform.Logging;
using TumbleOrbs.Platform.Randomness;
using TumbleOrbs.Platform.Sound;
using TumbleOrbs.Platform.Storage;
using TumbleOrbs.Platform.Web;

namespace TumbleOrbs.Platform.Loop;

/// <summary>
/// The outside world as the engine hands it to the game: every dependency explicit, each with a fake for tests.
/// Made in one place, <see cref="Create"/>, by the desktop host, the headless host and the replay session alike.
/// </summary>
public sealed class EngineServices
{
    private EngineServices()
    {
    }

    /// <summary>
    /// The services around what the caller chose; the device facts come from <paramref name="clock"/> and
    /// <paramref name="networkReachable"/> (null: probe the system's network), everything left out is the quiet
    /// default: no sound, no opener, no window, no settings.
    /// </summary>
    public static EngineServices Create(
        IRandomSource random,
        ILog log,
        IClock clock,
        PrefStore store,
        IHttpFormClient http,
        Func<bool>? networkReachable = null,
        IReadOnlyDictionary<string, string>? settings = null,
        ISoundPlayer? sound = null,
        IUrlOpener? urlOpener = null,
        IWindowControl? window = null,
        string dataDirectory = "") => new()
    {
        random = random,
        log = log,
        clock = clock,
        device = new SystemDeviceInfo(clock, networkReachable),
        store = store,
        http = http,
        settings = settings ?? new Dictionary<string, string>(),
        sound = sound ?? new SilentSoundPlayer(),
        urlOpener = urlOpener ?? new NoUrlOpener(),
        window = window ?? new NoWindowControl(),
        dataDirectory = dataDirectory,
    };

    public IRandomSource random { get; private init; } = null!;
    public ILog log { get; private init; } = null!;
    public IClock clock { get; private init; } = null!;
    public IDeviceInfo device { get; private init; } = null!;
    public PrefStore store { get; private init; } = null!;
    public IHttpFormClient http { get; private init; } = null!;
    public ISoundPlayer sound { get; private init; } = new SilentSoundPlayer();

    /// <summary>Opens store links with the system's opener; the default opens nothing.</summary>
    public IUrlOpener urlOpener { get; private init; } = new NoUrlOpener();

    /// <summary>The window the game runs in (fullscreen, quit); the default has none and only counts requests.</summary>
    public IWindowControl window { get; private init; } = new NoWindowControl();

    /// <summary>The folder that holds the store, the log and the settings file.</summary>
    public string dataDirectory { get; private init; } = "";

    /// <summary>Text settings (server address, markers) read from the settings file and the command line.</summary>
    public IReadOnlyDictionary<string, string> settings { get; private init; } = new Dictionary<string, string>();
}
