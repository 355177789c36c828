using TumbleOrbs.Game.Content;
using TumbleOrbs.Game.Level;
using TumbleOrbs.Game.Shell;
using TumbleOrbs.Platform.Loop;
using TumbleOrbs.Platform.Replay;

namespace TumbleOrbs.Scenes;

/// <summary>
/// The stress scene: the whole game on the headless host at 1/60 s frames, started from a stored level whose eight
/// receivers are all open with a level-9 gun on each (the player's own restore path). Seeded, so a run repeats:
/// <see cref="AtFrame"/> rebuilds the scene and plays it to a given frame, e.g. the peak a stress run found.
/// Benchmarks take their scene from here: the stress benchmark and the desktop's draw benchmark, which drives it to the
/// peak with no drawing and then times the desktop host's real frames on it. A <see cref="SceneStart"/> chooses the
/// board: the stress board of the default economy (the default) or the late board of the first map's economy.
/// </summary>
public sealed class StressScene : IDisposable
{
    /// <summary>Seconds per frame.</summary>
    public const float frameTime = 1f / 60f;

    /// <summary>The gun level on every receiver (0-based; the top level).</summary>
    public const int gunLevel = 9;

    public const int seed = 7;

    private readonly HeadlessHost host;

    /// <param name="shareCircles">False gives every ball's sensor a fixture of its own, as the physics once did (for comparisons).</param>
    /// <param name="start">The save and economy the scene starts from (default: <see cref="SceneStart.TopGuns"/>).</param>
    /// <param name="configure">Settings for the engine before the game is built (e.g. the physics' switches, for comparisons).</param>
    public StressScene(bool shareCircles = true, SceneStart? start = null, Action<Engine>? configure = null)
    {
        this.start = start ?? SceneStart.TopGuns;
        host = new HeadlessHost(seed, frameTime);
        host.engine.physics.shareCircles = shareCircles;
        configure?.Invoke(host.engine);
        ReplaySession.Load(host.store, this.start.store);
        mc = GameScene.Build(host.engine, this.start.economy);
        if (!host.RunUntil(() => mc.startupCount > 0, 200))
        {
            throw new InvalidOperationException("The game did not start.");
        }
        host.Frame();
        level = mc.levelControl.currentLevel ?? throw new InvalidOperationException("No level after start-up.");
        if (level.ballReceivePCs.Count(r => r.isConnected && r.connecttedGun is { gunLevel: gunLevel }) != 8)
        {
            throw new InvalidOperationException("The stored guns did not come back on the receivers.");
        }
        startFrame = engine.time.frameCount;
    }

    /// <summary>The stored level of the stress board ("lastLevel"): eight open receivers with a top gun on each.</summary>
    public static string SavedLevel() => SceneStart.StressLevel();

    /// <summary>What the scene started from.</summary>
    public SceneStart start { get; }

    /// <summary>A fresh stress scene played for <paramref name="frames"/> frames after its start-up.</summary>
    public static StressScene AtFrame(long frames, bool shareCircles = true, SceneStart? start = null)
    {
        var s = new StressScene(shareCircles, start);
        s.Frames(frames);
        return s;
    }

    /// <summary>
    /// The stress scene at its peak: a first run of <paramref name="seconds"/> of game time finds the frame after
    /// which the most balls are alive, a second run of the same seed replays to just after it (guns, bullets,
    /// particles and labels as they were there). For benchmarks that need the busiest scene the game makes.
    /// </summary>
    public static StressScene AtPeak(double seconds = 600, SceneStart? start = null)
    {
        var (frame, _) = FindPeak(seconds, start);
        return AtFrame(frame + 1, start: start);
    }

    /// <summary>
    /// The frame (counted from 0 after the start-up) after which the most balls are alive, and its census; with
    /// <paramref name="enough"/>, the first frame after which at least that many are (or the peak, if none is).
    /// </summary>
    public static (long frame, SceneCensus census) FindPeak(double seconds = 600, SceneStart? start = null, int enough = int.MaxValue)
    {
        using var s = new StressScene(start: start);
        var frames = (long)Math.Round(seconds / frameTime);
        var best = (frame: 0L, census: default(SceneCensus));
        for (var f = 0L; f < frames; f++)
        {
            s.Frame();
            var c = s.Count();
            if (c.balls > best.census.balls)
            {
                best = (f, c);
                if (c.balls >= enough)
                {
                    break;
                }
            }
        }
        return best;
    }

    public HeadlessHost headlessHost => host;
    public Engine engine => host.engine;
    public MainControl mc { get; }
    public LevelPC level { get; }

    /// <summary>Frames played since the start-up ended.</summary>
    public long framesPlayed => engine.time.frameCount - startFrame;

    private long startFrame { get; }

    public void Frame() => host.Frame();

    public void Frames(long count)
    {
        for (var i = 0L; i < count; i++)
        {
            host.Frame();
        }
    }

    /// <summary>Live balls, bullets and particles now (a walk of the scene that allocates nothing).</summary>
    public SceneCensus Count() => SceneCensus.Of(engine);

    public void Dispose() => host.Dispose();
}
