using System.Diagnostics;
using System.Globalization;
using TumbleOrbs.Platform.Profiling;
using TumbleOrbs.Scenes;

namespace TumbleOrbs.Bench;

/// <summary>
/// A short timing of the late board for comparing two builds of the game: the late scene (the simulator's save under
/// the first map's economy) played untimed until the board first holds <c>balls</c> live balls (or for the given warm
/// seconds), then a stretch of frames at 1/60 s, each timed and its allocation counted, with the engine's phase
/// profile on. Prints one line of figures, so a
/// script can run two builds in turn on the same machine (bench/speed/run.sh).
/// </summary>
public static class LateBench
{
    /// <param name="velocityIterations">With <paramref name="positionIterations"/>: Aether's solver iterations for this run (0: the game's own), for trying settings before changing the game.</param>
    /// <param name="libraryTriggers">Leave the trigger contacts to Aether's sensor contacts (the engine's own are the default), to weigh that lever in one build.</param>
    /// <param name="reuseBodies">Give destroyed balls' physics bodies to new ones (the engine makes new ones by default).</param>
    public static int Run(int minBalls, double warmSeconds, double seconds, int velocityIterations = 0, int positionIterations = 0, bool libraryTriggers = false, bool reuseBodies = false)
    {
        if (velocityIterations > 0)
        {
            nkast.Aether.Physics2D.Settings.VelocityIterations = velocityIterations;
        }
        if (positionIterations > 0)
        {
            nkast.Aether.Physics2D.Settings.PositionIterations = positionIterations;
        }
        // Set by name, so this benchmark still builds against engines from before the switch (bench/speed/run.sh).
        using var scene = new StressScene(start: SceneStart.Late, configure: e =>
        {
            if (libraryTriggers)
            {
                var own = e.physics.GetType().GetProperty("ownTriggerContacts") ?? throw new InvalidOperationException("This engine has no switch for its trigger contacts.");
                own.SetValue(e.physics, false);
            }
            if (reuseBodies)
            {
                var reuse = e.physics.GetType().GetProperty("reuseBodies") ?? throw new InvalidOperationException("This engine has no switch for reusing bodies.");
                reuse.SetValue(e.physics, true);
            }
        });
        var warm = (int)Math.Round(warmSeconds / StressScene.frameTime);
        var frames = (int)Math.Round(seconds / StressScene.frameTime);
        var played = 0;
        while (played < warm || (minBalls > 0 && scene.Count().balls < minBalls && played < 120 * 60))
        {
            scene.Frame();
            played++;
        }
        scene.headlessHost.log.lines.Clear();
        var ms = new double[frames];
        long bytes = 0;
        long balls = 0;
        var g0 = GC.CollectionCount(0);
        var g1 = GC.CollectionCount(1);
        var g2 = GC.CollectionCount(2);
        var profile = new FrameProfile();
        scene.engine.profile = profile;
        for (var f = 0; f < frames; f++)
        {
            var b0 = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            scene.Frame();
            ms[f] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            balls += scene.Count().balls;
            if (f % 60 == 0)
            {
                scene.headlessHost.log.lines.Clear();
            }
        }
        scene.engine.profile = null;
        var s = Stats.Of(ms);
        var physics = profile.Milliseconds(FrameProfile.Phase.WorldStep) + profile.Milliseconds(FrameProfile.Phase.PoseSync)
            + profile.Milliseconds(FrameProfile.Phase.PoseWriteBack) + profile.Milliseconds(FrameProfile.Phase.Contacts)
            + profile.Milliseconds(FrameProfile.Phase.FixedUpdates);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"late iterations={nkast.Aether.Physics2D.Settings.VelocityIterations}/{nkast.Aether.Physics2D.Settings.PositionIterations} triggers={(libraryTriggers ? "library" : "engine")} bodies={(reuseBodies ? "reused" : "new")} from_frame={played} frames={frames} balls={balls / (double)frames:0} median_ms={s.median:0.000} p99_ms={s.p99:0.000} max_ms={s.max:0.000} mean_ms={s.mean:0.000} physics_ms={physics / frames:0.000} world_step_ms={profile.Milliseconds(FrameProfile.Phase.WorldStep) / frames:0.000} bytes_per_frame={bytes / (double)frames:0} gen0={GC.CollectionCount(0) - g0} gen1={GC.CollectionCount(1) - g1} gen2={GC.CollectionCount(2) - g2}"));
        // Where the engine's frames went, phase by phase (the script reads only the line above).
        var phases = string.Join(" ", Enum.GetValues<FrameProfile.Phase>().Select(ph => string.Create(CultureInfo.InvariantCulture, $"{ph}={profile.Milliseconds(ph) / frames:0.000}")));
        Console.WriteLine("phases ms per frame: " + phases);
        return 0;
    }
}
