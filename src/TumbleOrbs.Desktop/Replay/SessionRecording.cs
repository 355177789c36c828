using TumbleOrbs.Balance;
using TumbleOrbs.Game.Shell;
using TumbleOrbs.Platform.Device;
using TumbleOrbs.Platform.Logging;
using TumbleOrbs.Platform.Loop;
using TumbleOrbs.Platform.Replay;
using TumbleOrbs.Platform.Sound;
using TumbleOrbs.Platform.Storage;
using TumbleOrbs.Platform.Web;

namespace TumbleOrbs.Desktop.Replay;

/// <summary>
/// A session played in the window and written to a replay file (--record): the engine runs on the repeatable
/// services (the seed, a clock that starts now and moves with game time, no network), the file gets the header
/// with the store as the session found it, every frame's input, and at the end the state the session closed in.
/// </summary>
public sealed class SessionRecording
{
    private readonly ReplayRecorder recorder;

    private SessionRecording(Engine engine, ReplayRecorder recorder)
    {
        this.engine = engine;
        this.recorder = recorder;
    }

    public Engine engine { get; }

    public static SessionRecording Start(Options options, ILog log, PrefStore store, IReadOnlyDictionary<string, string> settings, Economy economy, ISoundPlayer sound, IUrlOpener urlOpener, string dataDir, IWindowControl window)
    {
        var seed = options.seed ?? Random.Shared.Next();
        var clock = GameTimeClock.StartingNow();
        // The session runs on what its file keeps: a recorded session posts nothing, so it needs no server markers.
        var recorded = GameReplay.RecordableSettings(settings);
        var header = GameReplay.NewHeader(seed, clock, recorded, store, economy.ToCompactJson());
        var engine = ReplaySession.CreateEngine(ReplaySession.Services(seed, clock, store, log, recorded, sound, urlOpener, dataDir, window));
        var recorder = ReplayRecorder.Create(options.record!, header);
        engine.input.recorder = recorder;
        log.Debug($"record: seed {seed}, writing {Path.GetFullPath(options.record!)}");
        return new SessionRecording(engine, recorder);
    }

    /// <summary>Writes the end state and closes the file when disposed (after the last frame).</summary>
    public IDisposable FinishOnDispose(MainControl mc) => new Finisher(this, mc);

    private sealed class Finisher(SessionRecording recording, MainControl mc) : IDisposable
    {
        public void Dispose()
        {
            recording.recorder.Finish(GameReplay.EndOf(mc));
            recording.recorder.Dispose();
        }
    }
}
