using System.Diagnostics;
using TumbleOrbs.Desktop;
using TumbleOrbs.Desktop.Rendering;
using TumbleOrbs.Platform.Profiling;
using TumbleOrbs.Scenes;

namespace TumbleOrbs.DrawBench;

/// <summary>
/// The draw benchmark on the busiest scene the game makes: the stress scene (eight level-9 guns, built through the
/// game's own start-up) is played with no drawing, seeded and at a fixed frame, to just after the peak of live balls a
/// first pass found; then the desktop host's real frames (engine frame, draw list, paint, present) run on it at 1/60 s
/// and alternate with a bare raylib loop drawing the same pictures from the same atlas (the host's own draw list of
/// that frame, turned into plain raylib calls outside the timing). Target: host within 1.2× of the bare loop.
/// </summary>
public static class StressDrawBenchmark
{
    /// <summary>Game time searched for the peak, as the stress benchmark does.</summary>
    public const double peakSearchSeconds = 600;

    public static int Run(DrawOptions options)
    {
        var size = options.window ?? (540, 960);
        if (!GameWindow.Open(size, 0))
        {
            throw new InvalidOperationException(GameWindow.noOpenGlMessage);
        }
        var font = FontSource.Load();
        var atlas = new TextureAtlas(font?.bytes);
        try
        {
            var report = Measure(atlas, options.frames, options.peakSeconds ?? peakSearchSeconds, options.screenshot, SceneStart.Named(options.scene));
            var text = report.ToMarkdown(size);
            Console.WriteLine(text);
            if (options.output != null)
            {
                File.WriteAllText(options.output, text);
            }
            return 0;
        }
        finally
        {
            atlas.Dispose();
            CloseWindow();
        }
    }

    private static StressDrawReport Measure(TextureAtlas atlas, int frames, double searchSeconds, string? shot, SceneStart start)
    {
        var clock = Stopwatch.StartNew();
        var (peak, census) = StressScene.FindPeak(searchSeconds, start);
        var replays = Math.Max(1, frames / framesPerReplay);
        var r = new StressDrawReport
        {
            peakFrame = peak,
            peakCensus = census,
            searchSeconds = searchSeconds,
            searchWall = clock.Elapsed.TotalSeconds,
            start = start,
            replays = replays,
            framesPerReplay = framesPerReplay,
        };
        // A first replay only warms up (code, atlas, glyphs); each of the others times the frames just after the peak.
        for (var replay = 0; replay <= replays; replay++)
        {
            clock.Restart();
            using var scene = StressScene.AtFrame(peak + 1, start: start);
            r.replayWall += replay == 0 ? 0 : clock.Elapsed.TotalSeconds / replays;
            Run(atlas, scene, r, replay > 0, replay == replays ? shot : null);
        }
        // The same frames once more with no window in the loop: what the host's frame allocates beyond the game's.
        using (var headless = StressScene.AtFrame(peak + 1, start: start))
        {
            for (var i = 0; i < framesPerReplay; i++)
            {
                var allocated = GC.GetAllocatedBytesForCurrentThread();
                headless.Frame();
                if (i > 0)
                {
                    r.headlessBytes += GC.GetAllocatedBytesForCurrentThread() - allocated;
                }
                headless.headlessHost.log.lines.Clear();
            }
            r.headlessFrames = framesPerReplay - 1;
        }
        if (Environment.GetEnvironmentVariable("TUMBLEORBS_ALLOC_PROFILE") == "1")
        {
            // What the host's frames allocate, by type: the same ten seconds of play after the peak, in the window (after
            // ten seconds that let the draw list, the label layouts and the atlas meet the scene's pictures), then headless.
            foreach (var window in new[] { true, false })
            {
                using var sampler = new AllocationSampler();
                using var again = StressScene.AtFrame(peak + 1, start: start);
                var renderer = new SceneRenderer(atlas);
                var runner = new FrameRunner(again.engine, renderer);
                for (var i = 0; i < 600; i++)
                {
                    if (window)
                    {
                        runner.Run(StressScene.frameTime);
                    }
                    else
                    {
                        again.Frame();
                    }
                }
                var a0 = GC.GetAllocatedBytesForCurrentThread();
                sampler.Start();
                for (var i = 0; i < 600; i++)
                {
                    if (window)
                    {
                        runner.Run(StressScene.frameTime);
                    }
                    else
                    {
                        again.Frame();
                    }
                    again.headlessHost.log.lines.Clear();
                }
                sampler.Stop();
                var perFrame = (GC.GetAllocatedBytesForCurrentThread() - a0) / 600.0;
                Thread.Sleep(300);
                var sampled = Math.Max(1, sampler.samples.Values.Sum());
                Console.WriteLine(FormattableString.Invariant($"{(window ? "allocations in the window" : "allocations headless")}: {perFrame:0} B per frame"));
                foreach (var (type, bytes) in sampler.samples.OrderByDescending(kv => kv.Value).Take(12))
                {
                    Console.WriteLine(FormattableString.Invariant($"{bytes * 100.0 / sampled,6:0.0} %  {bytes / 1024.0,8:0} KB  {type}"));
                }
            }
        }
        return r;
    }

    /// <summary>Frames timed after each replay to the peak: the peak passes within seconds (balls are sold), so each replay times half a second.</summary>
    public const int framesPerReplay = 30;

    private static void Run(TextureAtlas atlas, StressScene scene, StressDrawReport r, bool timed, string? shot)
    {
        var engine = scene.engine;
        var renderer = new SceneRenderer(atlas);
        var runner = new FrameRunner(engine, renderer);
        var bare = new DrawListReplay(atlas);
        var profile = new FrameProfile();
        void Host() => runner.Run(StressScene.frameTime);
        void Capture()
        {
            bare.Capture(engine.drawList, engine.camera.background, new ScreenTransform(engine.camera.screenSize, GetRenderWidth(), GetRenderHeight()));
            // The headless host keeps its log lines for tests; the desktop host writes them to a file.
            scene.headlessHost.log.lines.Clear();
        }
        if (!timed)
        {
            for (var i = 0; i < framesPerReplay; i++)
            {
                Host();
                Capture();
                bare.Frame();
            }
            return;
        }
        var toMs = 1000.0 / Stopwatch.Frequency;
        var gen0 = GC.CollectionCount(0);
        r.AddCensus(scene.Count());
        for (var i = 0; i < framesPerReplay; i++)
        {
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            var thread = CpuClock.ThreadMs();
            var process = CpuClock.ProcessMs();
            engine.profile = profile;
            var t = Stopwatch.GetTimestamp();
            Host();
            var hostMs = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            engine.profile = null;
            r.hostThreadCpu += CpuClock.ThreadMs() - thread;
            r.hostProcessCpu += CpuClock.ProcessMs() - process;
            // A replay's first frame meets a new scene: its draw list and the label layouts are made there, once.
            if (i > 0)
            {
                r.hostBytes += GC.GetAllocatedBytesForCurrentThread() - allocated;
                r.hostBytesFrames++;
            }
            r.host.Add(hostMs);
            r.engineMs.Add(runner.lastEngineTicks * toMs);
            r.buildMs.Add(renderer.lastBuildTicks * toMs);
            r.submitMs.Add((runner.lastDrawTicks - renderer.lastBuildTicks) * toMs);
            r.presentMs.Add(runner.lastPresentTicks * toMs);
            r.items += engine.drawList.count;

            Capture();
            r.calls += bare.callCount;

            thread = CpuClock.ThreadMs();
            process = CpuClock.ProcessMs();
            t = Stopwatch.GetTimestamp();
            bare.Frame();
            r.bare.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            r.bareThreadCpu += CpuClock.ThreadMs() - thread;
            r.bareProcessCpu += CpuClock.ProcessMs() - process;
        }
        r.collections += GC.CollectionCount(0) - gen0;
        r.AddCensus(scene.Count());
        r.profile.Add(profile);

        if (shot != null)
        {
            // The same frame both ways, to see that the bare loop draws what the host drew.
            var stem = Path.ChangeExtension(Path.GetFullPath(shot), null);
            runner.Run(StressScene.frameTime, stem + "-host.png");
            Capture();
            bare.Frame(stem + "-bare.png");
        }
    }
}
