using TumbleOrbs.Platform.Device;
using TumbleOrbs.Platform.Http;
using TumbleOrbs.Platform.Logging;
using TumbleOrbs.Platform.Randomness;
using TumbleOrbs.Platform.Sound;
using TumbleOrbs.Platform.Storage;
using TumbleOrbs.Platform.Web;

namespace TumbleOrbs.Platform.Loop;

/// <summary>
/// Runs the real engine loop with no window: a fixed frame time, a seeded random source, a settable clock and an
/// in-memory (or file) store. Tests and benchmarks script it: build the scene, advance frames, assert.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(
        int seed = 1,
        float frameTime = 1f / 60f,
        string? storePath = null,
        IHttpFormClient? http = null,
        FixedClock? clock = null,
        bool networkReachable = true,
        IReadOnlyDictionary<string, string>? settings = null,
        IUrlOpener? urlOpener = null,
        IRandomSource? random = null,
        IPrefWriteGate? storeGate = null,
        ISoundPlayer? sound = null)
    {
        this.frameTime = frameTime;
        log = new MemoryLog();
        this.clock = clock ?? new FixedClock(new DateTime(2026, 12, 22, 12, 0, 0, DateTimeKind.Local));
        store = storePath == null ? PrefStore.InMemory(log) : PrefStore.Open(storePath, log, this.clock, storeGate);
        this.http = http ?? new OfflineHttpClient();
        engine = new Engine(EngineServices.Create(
            random ?? new SeededRandom(seed), log, this.clock, store, this.http,
            networkReachable: () => networkReachable, settings: settings, sound: sound, urlOpener: urlOpener));
        device = (SystemDeviceInfo)engine.services.device;
    }

    public Engine engine { get; }
    public MemoryLog log { get; }
    public FixedClock clock { get; }
    public PrefStore store { get; }
    public IHttpFormClient http { get; }
    public SystemDeviceInfo device { get; }

    /// <summary>Seconds per frame.</summary>
    public float frameTime { get; set; }

    public void Frame() => engine.RunFrame(frameTime);

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Frame();
        }
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of game time have passed.</summary>
    public void RunSeconds(double seconds)
    {
        var end = engine.time.time + seconds - 1e-6;
        while (engine.time.time < end)
        {
            Frame();
        }
    }

    /// <summary>Runs frames until the condition holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }
            Frame();
        }
        return condition();
    }

    public void Dispose() => store.Dispose();
}
