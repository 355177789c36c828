/*
 * Drives the stress benchmark from options to a Markdown report. Run stores the fixture layout and
 * the board in two static fields, which every scene built afterwards reads, so they must be set
 * first and left alone until the run ends. Play must come before the other measurements, because
 * it finds the peak frame that AtPeak and Layouts replay to. Both of those copy the game's physics
 * world through WorldOf and PushesOf and step the copies under the same timer. Report and Layouts
 * turn the figures into text, which Run prints and writes to one file. The allocation profile is a
 * separate path that ends before any of this.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using System.Text;
using nkast.Aether.Physics2D.Dynamics;
using TumbleOrbs.Game.Level;
using TumbleOrbs.Platform.Loop;
using TumbleOrbs.Platform.Profiling;
using TumbleOrbs.Scenes;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace TumbleOrbs.Bench;

/// <summary>
/// The stress run: the stress scene (eight level-9 guns on all receivers) played for ten minutes of game time at
/// 1/60 s frames, each frame timed and its allocation counted. A second run of the same seed replays to the frame
/// with the most live balls; there a raw Aether world built fresh from the game world's bodies and fixtures in their
/// state at that moment steps beside the game, in alternating blocks.
/// </summary>
public static class StressBench
{
    // False: every ball's sensor keeps a fixture of its own (the layout before sensors shared their ball's circle).
    private static bool shareCircles = true;

    // The board played: the stress board of the default economy, or the late board of the first map's.
    private static SceneStart start = SceneStart.TopGuns;

    /// <summary>
    /// Returns 0 once the report is written, whatever the figures say: the targets are only
    /// printed, not checked. The three measurements run one after another on the calling thread,
    /// which matters because allocation is read per thread.
    /// </summary>
    public static int Run(StressOptions o)
    {
        // The option is phrased the other way round from the field. Both statics are set before
        // the first scene is built, since a replay only reaches the same peak if it starts with
        // the same layout and board as the first run.
        shareCircles = !o.separateCircles;
        start = SceneStart.Named(o.scene);
        var (seconds, startup, replays, window, outPath, pin, profile, collectAfterStartup) =
            (o.seconds, o.startup, o.replays, o.window, o.output, o.pin, o.allocProfile, o.collectAfterStartup);
        // Pinning comes before anything is timed. The result is true only if it was asked for and
        // succeeded, and the report's header states it, so a failed pin shows up as "not pinned".
        var pinned = pin && Pinning.PinToOneCore();
        if (profile)
        {
            // Sampling has a cost of its own, so this mode only prints the types and writes no
            // results file.
            return AllocationProfile(seconds, startup);
        }
        var run = Play(seconds, startup, collectAfterStartup);
        Console.WriteLine(run.Summary());
        var peak = AtPeak(run, replays, window);
        Console.WriteLine(peak.Summary());
        // Each layout gets as many steps as all replays together have window frames: 4 replays of
        // 200 frames would give 800 steps.
        var layouts = Layouts(run, replays * window);
        Console.WriteLine(layouts);
        var report = Report(run, peak, pinned) + Environment.NewLine + layouts;
        // A path from the options wins. Otherwise each board has its own file, so a run of another
        // board does not overwrite the results of the top-guns board.
        outPath ??= Pinning.BenchFile(start == SceneStart.TopGuns ? "results-stress.md" : $"results-stress-{start.name}.md");
        File.WriteAllText(outPath, report);
        Console.WriteLine();
        Console.WriteLine(report);
        Console.WriteLine("written to " + outPath);
        return 0;
    }

    // ------------------------------------------------------------------ the ten minutes

    /// <summary>Plays the run with the runtime's allocation sampling on after start-up, and prints the types.</summary>
    private static int AllocationProfile(double seconds, double startupSeconds)
    {
        using var sampler = new AllocationSampler();
        using var scene = new StressScene(shareCircles, start);
        // Rounded rather than cut off, because dividing by a frame time such as 1/60 can land just
        // under a whole number: 600 s should give 36000 frames, not 35999.
        var frames = (int)Math.Round(seconds / StressScene.frameTime);
        var startupFrames = (int)Math.Round(startupSeconds / StressScene.frameTime);
        // Start-up is played before the sampler starts and before the byte counter is read, so
        // both cover the same later frames. The run therefore has to be longer than its start-up,
        // or no frames are left to divide by.
        scene.Frames(startupFrames);
        sampler.Start();
        var a0 = GC.GetAllocatedBytesForCurrentThread();
        scene.Frames(frames - startupFrames);
        var total = GC.GetAllocatedBytesForCurrentThread() - a0;
        sampler.Stop();
        // The samples are read only after this pause, which leaves time for any that are still on
        // their way when sampling stops.
        Thread.Sleep(500);
        // The sampled sum is the base of the percentages below, so they are shares of what was
        // sampled. The exact total from the runtime's counter is printed beside it to show how
        // much the sampling covered.
        var sampled = sampler.samples.Values.Sum();
        Console.WriteLine(FormattableString.Invariant($"{total / (double)(frames - startupFrames):0} B/frame over {frames - startupFrames} frames; sampled {sampled / 1048576.0:0.0} MB of {total / 1048576.0:0.0} MB"));
        foreach (var (type, bytes) in sampler.samples.OrderByDescending(kv => kv.Value).Take(40))
        {
            Console.WriteLine(FormattableString.Invariant($"{bytes * 100.0 / sampled,6:0.0} %  {type}"));
        }
        return 0;
    }

    /// <summary>
    /// Plays the whole run once and records time, bytes, steps, collections and census for each
    /// frame. Everything that only serves the measurement happens before or after the timed call,
    /// so the figures describe the frame alone.
    /// </summary>
    private static StressRun Play(double seconds, double startupSeconds, bool collectAfterStartup)
    {
        var build = Stopwatch.StartNew();
        var a0 = GC.GetAllocatedBytesForCurrentThread();
        // The scene is built inside its own stopwatch and byte count, which the report shows apart
        // from the frames.
        using var scene = new StressScene(shareCircles, start);
        var buildMs = build.Elapsed.TotalMilliseconds;
        var buildBytes = GC.GetAllocatedBytesForCurrentThread() - a0;
        var frames = (int)Math.Round(seconds / StressScene.frameTime);
        var startupFrames = (int)Math.Round(startupSeconds / StressScene.frameTime);
        var run = new StressRun(frames, startupFrames, buildMs, buildBytes) { collectedAfterStartup = collectAfterStartup };
        // Read after the build, so collections during it are left out of the whole-run count. The
        // steady mark starts with the same value and keeps it if the run ends before start-up
        // does; both columns then show the same collections.
        var gcAtStart = Collections();
        var gcAtSteady = gcAtStart;
        var engine = scene.engine;
        for (var f = 0; f < frames; f++)
        {
            if (f == startupFrames)
            {
                // The counts before and after the forced collection give the number to take out.
                // If gen 2 stood at 1 at the start, 3 before and 5 after, the start mark moves to
                // 1 + 5 - 3 = 3. With 6 at the end the whole run shows 3 and the steady part 1.
                var before = Collections();
                if (collectAfterStartup)
                {
                    run.liveAtSteady = LiveBytes();
                }
                gcAtSteady = Collections();
                // The forced full collections are not the game's.
                gcAtStart = (gcAtStart.g0 + gcAtSteady.g0 - before.g0, gcAtStart.g1 + gcAtSteady.g1 - before.g1, gcAtStart.g2 + gcAtSteady.g2 - before.g2);
            }
            // These counters are read after any forced collection above, so such a collection is
            // not put down to this frame.
            var gen2 = GC.CollectionCount(2);
            var gen0 = GC.CollectionCount(0);
            var madeBefore = scene.level.levelBallTotal;
            var steps = engine.time.stepCount;
            // The byte counter is read outside the two timestamps, so reading it is not part of
            // the frame's time. It counts this thread's allocations only.
            var b0 = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            scene.Frame();
            var t1 = Stopwatch.GetTimestamp();
            run.bytes[f] = GC.GetAllocatedBytesForCurrentThread() - b0;
            run.ms[f] = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
            // A frame is shorter than a physics step, so some frames take none: six frames of 1/60
            // s cover 0.1 s, which is five steps of 0.02 s. The flag lets the statistics look at
            // stepping frames separately.
            run.stepped[f] = engine.time.stepCount != steps;
            // A collection of an older generation also raises the gen-0 count, so this one
            // comparison catches a collection of any generation.
            run.collected[f] = GC.CollectionCount(0) != gen0;
            // The total only grows by what this frame made, so the difference gives the new balls.
            // It later helps to sort slow frames into those that made balls and those that did
            // not.
            run.made[f] = (int)(scene.level.levelBallTotal - madeBefore);
            if (GC.CollectionCount(2) != gen2)
            {
                run.gen2Frames.Add(f);
            }
            if (f % 60 == 0)
            {
                // The headless host keeps every log line for tests to read; the desktop host writes them to a file.
                // Emptied outside the timed frame, so the run's heap holds what the game holds.
                run.logLines += scene.headlessHost.log.lines.Count;
                scene.headlessHost.log.lines.Clear();
            }
            // Counted after the frame and outside the timer. Entry f is therefore the state once f
            // + 1 frames have been played, which is why replays ask for peakFrame + 1.
            var c = scene.Count();
            run.census[f] = c;
            // Strictly greater, so among frames with equally many balls the earliest stays the
            // peak and the replays have the least to play.
            if (c.balls > run.census[run.peakFrame].balls)
            {
                run.peakFrame = f;
            }
            // Bullets and particles have their own maxima, which may fall on other frames than the
            // ball peak.
            run.maxBullets = Math.Max(run.maxBullets, c.bullets);
            run.maxParticles = Math.Max(run.maxParticles, c.particles);
        }
        // Taken before the live heap is measured, because that measurement forces full collections
        // that would otherwise count as the game's.
        var end = Collections();
        run.liveAtEnd = LiveBytes();
        // Adds the lines written since the last emptying, which the once-a-second count in the
        // loop has not seen.
        run.logLines += scene.headlessHost.log.lines.Count;
        run.gcAll = Diff(end, gcAtStart);
        run.gcSteady = Diff(end, gcAtSteady);
        run.moneyEnd = scene.level.moneyTotal;
        run.hits = scene.level.levelFireCountTotal;
        run.ballsMade = scene.level.levelBallTotal;
        return run;
    }

    /// <summary>Bytes still reachable after a full collection (outside the timed frames).</summary>
    private static long LiveBytes()
    {
        // Objects with finalizers survive the first collection. Waiting for the finalizers and
        // collecting again frees them too, so they do not inflate the figure.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: false);
    }

    /// <summary>
    /// The runtime's counts include older generations: one gen-2 collection raises all three
    /// numbers by one. The gen-0 figure is thus the number of all collections, not of gen-0 ones
    /// alone.
    /// </summary>
    private static (int g0, int g1, int g2) Collections() => (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));

    /// <summary>
    /// The later snapshot goes first; swapped arguments would give negative counts.
    /// </summary>
    private static (int g0, int g1, int g2) Diff((int g0, int g1, int g2) a, (int g0, int g1, int g2) b) => (a.g0 - b.g0, a.g1 - b.g1, a.g2 - b.g2);

    // ------------------------------------------------------------------ the peak against raw Aether

    /// <summary>
    /// The state at the peak copied twice into plain Aether worlds, once with each ball's sensor on a fixture of its
    /// own and once sharing its solid circle's fixture; the two step one by one, so the layouts meet the same state.
    /// </summary>
    private static string Layouts(StressRun run, int steps)
    {
        using var scene = StressScene.AtFrame(run.peakFrame + 1, shareCircles, start);
        var world = WorldOf(scene);
        // Both copies are made before either one steps, and the game's world is not stepped here,
        // so they start from one and the same state.
        var separate = RawBoard.FreshCopyOf(world, PushesOf(scene), RawBoard.CircleLayout.Separate);
        var shared = RawBoard.FreshCopyOf(world, PushesOf(scene), RawBoard.CircleLayout.Shared);
        separate.Step();
        shared.Step();
        int Fixtures(World w) => w.BodyList.Sum(b => b.FixtureList.Count);
        var sepMs = new List<double>();
        var shMs = new List<double>();
        long sepBytes = 0, shBytes = 0;
        // Read after the untimed step, which finds the contacts, and before the timed ones, so the
        // counts belong to the peak and not to a state many steps later.
        var sepContacts = separate.world.ContactManager.ContactCount;
        var shContacts = shared.world.ContactManager.ContactCount;
        for (var i = 0; i < steps; i++)
        {
            var a0 = GC.GetAllocatedBytesForCurrentThread();
            var t = Stopwatch.GetTimestamp();
            separate.Step();
            sepMs.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            // One reading closes the first layout's byte count and opens the second's, so the two
            // counts meet without a gap.
            var a1 = GC.GetAllocatedBytesForCurrentThread();
            t = Stopwatch.GetTimestamp();
            shared.Step();
            shMs.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            var a2 = GC.GetAllocatedBytesForCurrentThread();
            sepBytes += a1 - a0;
            shBytes += a2 - a1;
        }
        var a = Stats.Of(sepMs);
        var b = Stats.Of(shMs);
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.AppendLine("## At the peak: one circle per ball against two");
        sb.AppendLine();
        sb.AppendLine(string.Create(inv, $"The state after the peak frame ({scene.Count().balls} balls) copied into two plain Aether worlds: every ball's sensor circle on a fixture of its own, and sharing its solid circle's fixture (the filter bits of both on one). {steps} steps of each, one by one, after an untimed first step each."));
        sb.AppendLine();
        sb.AppendLine("| | fixtures | contacts | median ms | p99 ms | bytes per step |");
        sb.AppendLine("|---|---:|---:|---:|---:|---:|");
        sb.AppendLine(string.Create(inv, $"| sensor on its own fixture | {Fixtures(separate.world)} | {sepContacts} | {a.median:0.000} | {a.p99:0.000} | {sepBytes / (double)steps:0} |"));
        sb.AppendLine(string.Create(inv, $"| sensor sharing the ball's circle | {Fixtures(shared.world)} | {shContacts} | {b.median:0.000} | {b.p99:0.000} | {shBytes / (double)steps:0} |"));
        // Below 1 means sharing is cheaper: 0.80 against 1.00 ms gives 0.80. The byte ratio
        // divides by at least 1, so a layout that allocates nothing does not cause a division by
        // zero.
        sb.AppendLine(string.Create(inv, $"| **shared / own** | | | **{b.median / a.median:0.00}** | | {shBytes / (double)Math.Max(1, sepBytes):0.00} |"));
        return sb.ToString();
    }

    /// <summary>
    /// Measures the peak in two kinds of replay. Even ones (0, 2, ...) time whole game frames
    /// against raw steps; odd ones time the game's physics world alone against raw steps. It takes
    /// at least two replays to fill both kinds. Each replay starts from a fresh scene and a fresh
    /// copy, because the window moves the state away from the peak.
    /// </summary>
    private static PeakRun AtPeak(StressRun run, int replays, int window)
    {
        var gameStepMs = new List<double>();
        var gameAllMs = new List<double>();
        var rawMs = new List<double>();
        var worldMs = new List<double>();
        var rawAfterMs = new List<double>();
        var profile = new FrameProfile();
        var gameSteps = 0L;
        var gameTotal = 0.0;
        long rawBytes = 0;
        PeakRun.RawCopy? copy = null;
        var same = true;
        for (var r = 0; r < replays; r++)
        {
            // The census of a frame is taken after it: the peak is the state after frame peakFrame.
            using var scene = StressScene.AtFrame(run.peakFrame + 1, shareCircles, start);
            var census = scene.Count();
            // One replay with a different census makes this false for good, and the report then
            // says that the replays differ from the first run.
            same &= census == run.census[run.peakFrame];
            var world = WorldOf(scene);
            var raw = RawBoard.FreshCopyOf(world, PushesOf(scene));
            // Read before anything steps beyond the peak, so it shows the contacts the game itself
            // holds there.
            var contactsGame = world.ContactManager.ContactCount;
            // A fresh copy finds its contacts in its first step; that one is not timed.
            raw.Step();
            // The description of the copied world is taken from the first replay only. Just
            // enabled bodies and their fixtures are counted.
            if (copy == null)
            {
                var bodies = 0;
                var fixtures = 0;
                foreach (var b in world.BodyList)
                {
                    if (b.Enabled)
                    {
                        bodies++;
                        fixtures += b.FixtureList.Count;
                    }
                }
                copy = new PeakRun.RawCopy(census, bodies, fixtures, raw.pushedBodies, contactsGame, raw.world.ContactManager.ContactCount);
            }
            var engine = scene.engine;
            if (r % 2 == 1)
            {
                // Every other replay: the game's own Aether world stepping alone at the peak (the balls' impulses,
                // the engine's callbacks still installed, no frame around it), one by one with the raw copy. The
                // difference is what the world's own state costs (its history: the contacts it keeps).
                var pushes = PushesOf(scene);
                // The balls and their impulses are collected before the timer runs, so looking
                // them up is not charged to the step. Bodies without an impulse, such as walls,
                // are left out.
                var gameBodies = new List<(Body body, AVec push)>();
                foreach (var b in world.BodyList)
                {
                    if (pushes(b) is { } push)
                    {
                        gameBodies.Add((b, push));
                    }
                }
                for (var i = 0; i < window; i++)
                {
                    var t = Stopwatch.GetTimestamp();
                    foreach (var (body, push) in gameBodies)
                    {
                        body.ApplyLinearImpulse(push);
                        // Keeps a ball that has come to rest in the simulation, so that it takes
                        // part in the step.
                        body.Awake = true;
                    }
                    world.Step(FrameTime.fixedStep);
                    worldMs.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                    t = Stopwatch.GetTimestamp();
                    raw.Step();
                    rawAfterMs.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                }
                // Leaves out the frame timing below, so odd replays add nothing to the game-frame
                // figures or to the profile.
                continue;
            }
            // Game frames and raw steps alternate one by one, so both stay at the peak and see the same machine.
            engine.profile = profile;
            for (var i = 0; i < window; i++)
            {
                var steps = engine.time.stepCount;
                var t = Stopwatch.GetTimestamp();
                scene.Frame();
                var ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                // Every frame goes into the total, but only frames with exactly one step go into
                // the list compared with a raw step. Dividing the total by all steps spreads the
                // stepless frames over them: six frames with five steps give their summed time
                // divided by 5.
                var taken = engine.time.stepCount - steps;
                gameAllMs.Add(ms);
                gameTotal += ms;
                gameSteps += taken;
                if (taken == 1)
                {
                    gameStepMs.Add(ms);
                }
                var a0 = GC.GetAllocatedBytesForCurrentThread();
                t = Stopwatch.GetTimestamp();
                raw.Step();
                rawMs.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                rawBytes += GC.GetAllocatedBytesForCurrentThread() - a0;
            }
            // The profile is installed only for the window, so the replay up to the peak is not in
            // it. One profile object adds up over all even replays.
            engine.profile = null;
        }
        return new PeakRun(copy!, same, replays, window, Stats.Of(gameStepMs), Stats.Of(gameAllMs), gameTotal / Math.Max(1, gameSteps), Stats.Of(rawMs), (double)rawBytes / rawMs.Count, Stats.Of(worldMs), Stats.Of(rawAfterMs), profile, gameSteps);
    }

    /// <summary>Each live ball's own impulse per step, as its fixed update computes it.</summary>
    public static Func<Body, AVec?> PushesOf(StressScene scene)
    {
        // A snapshot: the impulses are fixed at the time of the call. Balls made later, or a later
        // change of a ball's downward force, do not show in it.
        var pushes = new Dictionary<Body, AVec>();
        foreach (var ball in BallsOf(scene))
        {
            if (ball.physicsBody?.body is { } body)
            {
                const float dt = FrameTime.fixedStep;
                // Equals dt × (1 - addForceDown). With dt 0.02, a value of 0 gives 0.02 upwards, 1
                // gives nothing and 3 gives 0.04 downwards.
                pushes[body] = new AVec(0, dt - ball.addForceDown * dt);
            }
        }
        // Null means that the body is not a live ball. Callers use this to tell balls from other
        // bodies, so it is not the same as a zero impulse.
        return b => pushes.TryGetValue(b, out var p) ? p : null;
    }

    /// <summary>
    /// Collects the balls depth first from the level's node. An inactive node ends the walk for its
    /// whole branch, so balls below it get no impulse. Children of a ball are still visited.
    /// </summary>
    private static List<BallPC> BallsOf(StressScene scene)
    {
        var list = new List<BallPC>();
        void Walk(TumbleOrbs.Platform.Scene.SceneNode n)
        {
            if (!n.activeInHierarchy)
            {
                return;
            }
            if (n.GetComponent<BallPC>() is { } b)
            {
                list.Add(b);
            }
            foreach (var c in n.childNodes)
            {
                Walk(c);
            }
        }
        Walk(scene.level.node);
        return list;
    }

    // ------------------------------------------------------------------ report

    private static string Report(StressRun run, PeakRun peak, bool pinned)
    {
        var inv = CultureInfo.InvariantCulture;
        // The same statistics twice: from frame 0 for the whole run, and from the end of start-up
        // for the steady column.
        var all = run.FrameStats(0);
        var steady = run.FrameStats(run.startupFrames);
        var sb = new StringBuilder();
        sb.AppendLine(start == SceneStart.TopGuns ? "# Stress run: eight level-9 guns on all receivers" : $"# Stress run: the {start.name} board");
        sb.AppendLine();
        sb.AppendLine(string.Create(inv, $"{DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC, .NET {Environment.Version}, {Environment.ProcessorCount} cores, {(pinned ? "pinned to one core" : "not pinned")}, GC {(GCSettings.IsServerGC ? "server" : "workstation")} non-concurrent, Release."));
        sb.AppendLine(string.Create(inv, $"The whole game on the headless host (`StressScene`: `GameScene.Build`, start-up from {start.description}), {run.frames} frames of 1/60 s ({run.frames * StressScene.frameTime / 60:0.#} min of game time), no drawing. Each frame is one `engine.RunFrame(1/60)` (five frames in six take one physics step of 0.02 s). Build and start-up: {run.buildMs:0} ms, {run.buildBytes / 1048576.0:0.0} MB allocated (not counted below). Ball sensors: {(shareCircles ? "sharing their ball's circle (one fixture a ball)" : "a fixture of their own (`--separate-circles`, two a ball)")}. \"Steady\" = from {run.startupFrames * StressScene.frameTime:0} s of game time on."));
        sb.AppendLine();
        sb.AppendLine("| | whole run | steady |");
        sb.AppendLine("|---|---:|---:|");
        sb.AppendLine(string.Create(inv, $"| frames | {all.n} | {steady.n} |"));
        sb.AppendLine(string.Create(inv, $"| ms per frame: median | {all.median:0.000} | {steady.median:0.000} |"));
        sb.AppendLine(string.Create(inv, $"| ms per frame: p99 | {all.p99:0.000} | {steady.p99:0.000} |"));
        sb.AppendLine(string.Create(inv, $"| ms per frame: max | {all.max:0.000} | {steady.max:0.000} |"));
        sb.AppendLine(string.Create(inv, $"| p99 / median | {all.p99 / all.median:0.00} | {steady.p99 / steady.median:0.00} |"));
        sb.AppendLine(string.Create(inv, $"| p99 of frame / median of the ±{StressRun.neighbourhood} frames around it | {all.localP99:0.00} | {steady.localP99:0.00} |"));
        sb.AppendLine(string.Create(inv, $"| ms per frame, frames with a step: median / p99 | {all.stepMedian:0.000} / {all.stepP99:0.000} | {steady.stepMedian:0.000} / {steady.stepP99:0.000} |"));
        sb.AppendLine(string.Create(inv, $"| bytes allocated per frame: mean | {all.bytesMean:0} | {steady.bytesMean:0} |"));
        sb.AppendLine(string.Create(inv, $"| bytes allocated per frame: median / p99 / max | {all.bytesMedian:0} / {all.bytesP99:0} / {all.bytesMax:0} | {steady.bytesMedian:0} / {steady.bytesP99:0} / {steady.bytesMax:0} |"));
        sb.AppendLine(string.Create(inv, $"| collections gen0 / gen1 / gen2 | {run.gcAll.g0} / {run.gcAll.g1} / {run.gcAll.g2} | {run.gcSteady.g0} / {run.gcSteady.g1} / {run.gcSteady.g2} |"));
        sb.AppendLine();
        var pc = run.census[run.peakFrame];
        sb.AppendLine(string.Create(inv, $"Peaks: {pc.balls} live balls (frame {run.peakFrame}, {run.peakFrame * StressScene.frameTime:0.0} s; {pc.bullets} bullets and {pc.particles} particles then), {run.maxBullets} bullets, {run.maxParticles} particles. Over the run: {run.ballsMade:0} balls made, {run.hits:0} hits, money {run.moneyEnd:0} at the end."));
        sb.AppendLine(run.collectedAfterStartup
            ? string.Create(inv, $"`--collect-after-startup`: a full collection at {run.startupFrames * StressScene.frameTime:0} s (not counted), live heap then {run.liveAtSteady / 1048576.0:0.0} MB; after the run {run.liveAtEnd / 1048576.0:0.0} MB ({run.logLines} log lines written; the bench empties the headless host's in-memory log once a second, outside the timed frames, as the desktop host writes its lines to a file).")
            : string.Create(inv, $"Live heap after the run (a full collection after the last frame): {run.liveAtEnd / 1048576.0:0.0} MB. {run.logLines} log lines were written; the bench empties the headless host's in-memory log once a second, outside the timed frames, as the desktop host writes its lines to a file."));
        var loaded = run.Loaded(run.startupFrames, 100);
        sb.AppendLine(string.Create(inv, $"Steady frames with a step and at least 100 live balls (the busy stretches): {loaded.n}, median {loaded.median:0.000} ms, p99 {loaded.p99:0.000} ms (p99 / median {loaded.p99 / loaded.median:0.00}), max {loaded.max:0.000} ms."));
        var sp = run.Spikes(run.startupFrames, 1.5);
        sb.AppendLine(string.Create(inv, $"Steady frames slower than 1.5 × the median of the ±{StressRun.neighbourhood} frames around them: {sp.spikes} of {sp.frames} ({100.0 * sp.spikes / sp.frames:0.0} %); of those, {sp.withCollection} ran a collection, {sp.withBallsMade} made balls (splits, pipe balls) without one, {sp.neither} neither."));
        // Sorted slowest first, so index 0 is the slowest frame and the last entry the fastest of
        // the group. At least one steady frame is needed for both to exist.
        var slowest = Enumerable.Range(run.startupFrames, run.frames - run.startupFrames).OrderByDescending(i => run.ms[i]).Take(20).ToArray();
        sb.AppendLine(string.Create(inv, $"The 20 slowest steady frames ({run.ms[slowest[^1]]:0.00} to {run.ms[slowest[0]]:0.00} ms): {slowest.Count(i => run.collected[i])} of them ran a collection."));
        if (run.gen2Frames.Count > 0)
        {
            // Covers the whole run, start-up included, and lists at most the first 20 frames.
            sb.AppendLine(string.Create(inv, $"Gen-2 collections at frames {string.Join(", ", run.gen2Frames.Take(20))}."));
        }
        sb.AppendLine();
        sb.AppendLine("## At the peak: the game's frame against raw Aether.Physics2D");
        sb.AppendLine();
        var c = peak.copy;
        sb.AppendLine(string.Create(inv, $"The same seed replayed to the peak frame ({(peak.sameAsFirstRun ? "every replay has the first run's census there" : "a replay's census differs from the first run's")}): {c.census.balls} balls, {c.census.bullets} bullets, {c.census.particles} particles. There a plain Aether world is built fresh with a copy of the game world's {c.bodies} enabled bodies and {c.fixtures} fixtures as they are at that moment (order, shapes, filter bits, settings, masses, poses, velocities); its {c.pushed} balls take their own impulse each step and it steps `World.Step(0.02)`; its first step (which finds the contacts: game {c.contactsGame}, raw {c.contactsRaw}) is not timed. Then game frames and raw steps alternate one by one for the {peak.window} frames after the peak; {peak.replays} replays."));
        sb.AppendLine();
        sb.AppendLine("| | median ms | p99 ms | max ms |");
        sb.AppendLine("|---|---:|---:|---:|");
        sb.AppendLine(string.Create(inv, $"| game frame with one step | {peak.gameStep.median:0.000} | {peak.gameStep.p99:0.000} | {peak.gameStep.max:0.000} |"));
        sb.AppendLine(string.Create(inv, $"| game frame, all | {peak.gameAll.median:0.000} | {peak.gameAll.p99:0.000} | {peak.gameAll.max:0.000} |"));
        sb.AppendLine(string.Create(inv, $"| raw step | {peak.raw.median:0.000} | {peak.raw.p99:0.000} | {peak.raw.max:0.000} |"));
        sb.AppendLine(string.Create(inv, $"| the game's own world stepping alone (other replays) | {peak.worldAlone.median:0.000} | {peak.worldAlone.p99:0.000} | {peak.worldAlone.max:0.000} |"));
        sb.AppendLine(string.Create(inv, $"| raw step, alternating with it | {peak.rawAfter.median:0.000} | {peak.rawAfter.p99:0.000} | {peak.rawAfter.max:0.000} |"));
        sb.AppendLine();
        // The first ratio compares medians, the per-step one compares means, since it comes from a
        // total. As an example, 2.6 ms against a raw 2.0 ms gives 1.30, just at the target printed
        // below.
        sb.AppendLine(string.Create(inv, $"Ratio game frame with one step / raw step (medians): **{peak.gameStep.median / peak.raw.median:0.00}**; game time per physics step (all frames' time / steps) / raw mean: {peak.perStep / peak.raw.mean:0.00}. The raw step alone allocates {peak.rawBytesPerStep:0} B per step (Aether's own sensor overlap tests). In the other replays the game's own world stepped alone against the raw copy: {peak.worldAlone.median / peak.rawAfter.median:0.00} (medians), the part of the gap that lies in the game world's own state (its history: the contacts it keeps), not in the engine around it."));
        sb.AppendLine();
        sb.AppendLine(string.Create(inv, $"Where the game's frames at the peak spend their time (`Engine.profile`, mean ms per physics step over {peak.profile.frames} frames with {peak.steps} steps):"));
        sb.AppendLine();
        sb.AppendLine("| phase | ms per step |");
        sb.AppendLine("|---|---:|");
        // Divides by physics steps, not by frames, so the phases can be set against the raw step.
        // Work done in stepless frames is included in its phase.
        foreach (var phase in Enum.GetValues<FrameProfile.Phase>())
        {
            sb.AppendLine(string.Create(inv, $"| {phase} | {peak.profile.Milliseconds(phase) / Math.Max(1, peak.steps):0.000} |"));
        }
        sb.AppendLine();
        sb.AppendLine("Targets: p99 at most 1.5 × the median; no gen-2 collection after start-up; under 1 KB allocated per frame in steady play; the frame at the peak within 1.3 × the raw step.");
        // If a notes file exists, its text is added unchanged at the end, so remarks survive when
        // the report is written anew.
        var notes = Pinning.BenchFile("notes-stress.md");
        if (File.Exists(notes))
        {
            sb.AppendLine();
            sb.Append(File.ReadAllText(notes));
        }
        return sb.ToString();
    }

    /// <summary>The game's physics world, reached through a wall's fixture (read-only use).</summary>
    public static World WorldOf(StressScene scene) =>
        scene.level.node.FindDeep("WallLeft")?.GetComponent<TumbleOrbs.Platform.Physics.ContactVolume>()?.fixture?.Body?.World
        ?? throw new InvalidOperationException("The walls have no physics body.");
}
