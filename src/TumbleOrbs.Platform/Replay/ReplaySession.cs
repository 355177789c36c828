using System.Globalization;
using TumbleOrbs.Platform.Device;
using TumbleOrbs.Platform.Http;
using TumbleOrbs.Platform.Logging;
using TumbleOrbs.Platform.Loop;
using TumbleOrbs.Platform.Randomness;
using TumbleOrbs.Platform.Sound;
using TumbleOrbs.Platform.Storage;
using TumbleOrbs.Platform.Web;

namespace TumbleOrbs.Platform.Replay;

/// <summary>
/// Everything that makes a session repeatable, in one place: the seeded random source, a clock that moves with game
/// time, no network (posts fail at once, inside the frame that sends them), the recorded settings and culture, and a
/// store that starts from the recorded keys. A recording and its replay both build their engine through here.
/// </summary>
public static class ReplaySession
{
    /// <summary>The header of a new recording that starts now, from <paramref name="store"/> as it stands.</summary>
    /// <param name="economy">The balance numbers the session plays by, as the game's JSON object text.</param>
    public static ReplayHeader NewHeader(string gameVersion, int seed, GameTimeClock clock, IReadOnlyDictionary<string, string> settings, PrefStore store, string? economy = null) => new()
    {
        economy = economy,
        gameVersion = gameVersion,
        seed = seed,
        clockStart = clock.localStartTime,
        utcOffset = clock.offsetFromUtc,
        culture = CultureInfo.CurrentCulture.Name,
        settings = Recordable(settings),
        store = store.Entries(),
    };

    /// <summary>
    /// Settings that are never written into a recording: the markers agreed with the server are sent with every post
    /// and never logged, and a recorded session posts nothing, so a replay has no use for them.
    /// </summary>
    public static readonly IReadOnlyList<string> unrecordedSettings = ["server.marker1", "server.marker2"];

    /// <summary>The settings as a recording keeps them: every pair but <see cref="unrecordedSettings"/>.</summary>
    public static Dictionary<string, string> Recordable(IReadOnlyDictionary<string, string> settings)
    {
        var kept = new Dictionary<string, string>(settings, StringComparer.Ordinal);
        foreach (var key in unrecordedSettings)
        {
            kept.Remove(key);
        }
        return kept;
    }

    /// <summary>
    /// Services for an engine that plays <paramref name="header"/>'s session: an in-memory store filled with its
    /// keys, and the current culture switched to the recorded one (for this thread).
    /// </summary>
    public static EngineServices ServicesFor(ReplayHeader header, ILog log, ISoundPlayer? sound = null)
    {
        if (ReplayCodec.CultureExists(header.culture))
        {
            var culture = CultureInfo.GetCultureInfo(header.culture);
            CultureInfo.CurrentCulture = culture;
            CultureInfo.CurrentUICulture = culture;
        }
        var clock = new GameTimeClock(header.clockStart, header.utcOffset);
        var store = PrefStore.InMemory(log);
        Load(store, header.store);
        return Services(header.seed, clock, store, log, header.settings, sound);
    }

    /// <summary>The repeatable services around a given store and clock: what a recording runs with.</summary>
    public static EngineServices Services(
        int seed,
        GameTimeClock clock,
        PrefStore store,
        ILog log,
        IReadOnlyDictionary<string, string> settings,
        ISoundPlayer? sound = null,
        IUrlOpener? urlOpener = null,
        string dataDirectory = "",
        IWindowControl? window = null) => new()
    {
        window = window ?? new NoWindowControl(),
        sound = sound ?? new SilentSoundPlayer(),
        urlOpener = urlOpener ?? new NoUrlOpener(),
        dataDirectory = dataDirectory,
        random = new SeededRandom(seed),
        log = log,
        clock = clock,
        device = new SystemDeviceInfo(clock, () => false),
        store = store,
        http = new OfflineHttpClient(),
        settings = settings,
    };

    /// <summary>Puts <paramref name="entries"/> into <paramref name="store"/> as they are.</summary>
    public static void Load(PrefStore store, IReadOnlyList<KeyValuePair<string, object>> entries)
    {
        foreach (var (key, value) in entries)
        {
            switch (value)
            {
                case int i:
                    store.SetInt(key, i);
                    break;
                case float f:
                    store.SetFloat(key, f);
                    break;
                default:
                    store.SetString(key, value.ToString() ?? "");
                    break;
            }
        }
        store.Flush();
    }

    /// <summary>An engine on <paramref name="services"/> whose game-time clock (if it has one) follows the engine's own time.</summary>
    public static Engine CreateEngine(EngineServices services)
    {
        var engine = new Engine(services);
        (services.clock as GameTimeClock)?.Follow(() => engine.time.time);
        return engine;
    }

    /// <summary>Plays one recorded frame into <paramref name="engine"/>: its events in order, its cancel, then the frame itself.</summary>
    public static void Play(Engine engine, ReplayFrame frame)
    {
        foreach (var e in frame.events)
        {
            engine.input.Enqueue(e);
        }
        if (frame.cancel)
        {
            engine.input.RequestCancel();
        }
        engine.RunFrame(frame.frameSeconds);
    }
}
