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
        settings = new Dictionary<string, string>(settings, StringComparer.Ordinal),
        store = store.Entries(),
    };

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
        IWindowControl? window = null) => EngineServices.Create(
            new SeededRandom(seed), log, clock, store, new OfflineHttpClient(), networkReachable: () => false,
            settings: settings, sound: sound, urlOpener: urlOpener, window: window, dataDirectory: dataDirectory);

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
