using System.Diagnostics;
using System.Globalization;
using System.Text;
using TumbleOrbs.Balance;
using TumbleOrbs.Desktop;
using TumbleOrbs.Desktop.Rendering;
using TumbleOrbs.Game.Content;
using TumbleOrbs.Platform.Loop;
using TumbleOrbs.Platform.Mathematics;

namespace TumbleOrbs.DrawBench;

/// <summary>
/// The draw benchmark on the game's own balls: the whole game built through <see cref="GameScene.Build"/> on a headless
/// host, N balls made by the level's own <c>createBall</c> from the real ball template (body, sensor, look children,
/// outlined number), cycling through every kind and ten levels, put in place and shown as a split ball is. Each timed
/// frame is the host's real frame with no game time passing (<c>FrameRunner.Run(0)</c>: the engine's frame with its
/// updates, the draw list with the balls' poses interpolated half-way between two physics states, paint, present), so
/// the pile stays as it is; it alternates with the bare loop, which issues the same frame's pictures as plain raylib
/// calls from the same atlas. Target: host within 1.1× of the bare loop.
/// </summary>
public static class RealBallBenchmark
{
    private const int warmupFrames = 30;

    /// <summary>
    /// Cycled with period 7 against a first createBall argument of period 10, so the combinations
    /// repeat only after 70 balls.
    /// </summary>
    private static readonly EnumBallType[] kinds =
    [
        EnumBallType.BallNormal, EnumBallType.BallSplit3, EnumBallType.BallSplit4, EnumBallType.BallGems,
        EnumBallType.BallSmile, EnumBallType.BallGold, EnumBallType.BallIncresase,
    ];

    /// <summary>Builds the game with <paramref name="n"/> real balls lying over the board; the caller disposes the host.</summary>
    public static HeadlessHost Build(int n, bool effects = false)
    {
        var host = new HeadlessHost(seed: 7);
        var mc = GameScene.Build(host.engine);
        if (!host.RunUntil(() => mc.startupCount > 0, 200))
        {
            throw new InvalidOperationException("The game did not start.");
        }
        host.Frame();
        var level = mc.levelControl.currentLevel ?? throw new InvalidOperationException("No level after start-up.");
        level.isPlay = false;
        var random = new Random(7);
        for (var i = 0; i < n; i++)
        {
            var ball = level.createBall(i % 10, i + 1, kinds[i % kinds.Length], false);
            var p = DrawBenchmark.BallPosition(random);
            ball.node.position = new Vec3(p.x * 0.85f, p.y * 0.6f + 2.2f, 0);
            ball.node.SetActive(true);
        }
        if (effects && mc.pm.effects is { } fx)
        {
            // A busy moment, held still (no game time passes in the timed frames): a first merge with its banner,
            // a big sale's coins and sparks, and forty hits and pops over the pile.
            fx.merged(new Vec2(270, 600), 50, GameLooks.GunColour(5), mc.levelControl.sampleGun.gunsSprites[5], true, 5);
            fx.bigSale(new Vec2(270, 130), "BIG SALE! +$1.20K");
            for (var i = 0; i < 40; i++)
            {
                var at = new Vec2(60 + i * 11, 300 + i % 7 * 40);
                fx.hit(at, 30, TumbleOrbs.Platform.Mathematics.Color.white);
                fx.popped(at, 30, TumbleOrbs.Platform.Mathematics.Color.white);
            }
        }
        // Half a physics step: no step runs, and the draw list places every ball half-way between its two states.
        host.engine.RunFrame(FrameTime.fixedStep / 2);
        host.log.lines.Clear();
        return host;
    }

    /// <summary>The host's frame played by hand, phase by phase, against the bare loop's calls and present, on this thread's CPU clock.</summary>
    private static string CpuSplit(int n, Engine engine, SceneRenderer renderer, DrawListReplay bare, Action capture, int frames)
    {
        // Sums over all frames in milliseconds, divided by the frame count only when the row is
        // formatted.
        double engineCpu = 0, buildMs = 0, paintCpu = 0, presentCpu = 0, bareCalls = 0, barePresent = 0;
        var toMs = 1000.0 / Stopwatch.Frequency;
        // Without this flag the bare loop does not update lastCallsEndCpuMs, and the split between
        // its calls and its present would use an old reading.
        bare.splitCpu = true;
        for (var i = 0; i < frames; i++)
        {
            var screen = new ScreenTransform(engine.camera.screenSize, GetRenderWidth(), GetRenderHeight());
            var c0 = CpuClock.ThreadMs();
            engine.RunFrame(0);
            var c1 = CpuClock.ThreadMs();
            BeginDrawing();
            renderer.Draw(engine, screen);
            var c2 = CpuClock.ThreadMs();
            EndDrawing();
            var c3 = CpuClock.ThreadMs();
            engineCpu += c1 - c0;
            // The renderer reports its build in stopwatch ticks, so this part is wall clock while
            // the rest is CPU time. It lies inside c1 to c2 and is taken out of painting: 3.0 ms
            // of drawing with a 1.0 ms build leaves 2.0 ms. In the host total the build cancels
            // out, leaving c3 - c0.
            var build = renderer.lastBuildTicks * toMs;
            buildMs += build;
            paintCpu += c2 - c1 - build;
            presentCpu += c3 - c2;
            // Refreshes the bare loop's calls from the frame just drawn, before b0 is read, so the
            // preparation is charged to neither side.
            capture();
            var b0 = CpuClock.ThreadMs();
            bare.Frame();
            var b2 = CpuClock.ThreadMs();
            bareCalls += bare.lastCallsEndCpuMs - b0;
            barePresent += b2 - bare.lastCallsEndCpuMs;
        }
        // Switched off again so that later frames of this loop skip the extra clock reading.
        bare.splitCpu = false;
        var inv = CultureInfo.InvariantCulture;
        var host = (engineCpu + buildMs + paintCpu + presentCpu) / frames;
        var bareTotal = (bareCalls + barePresent) / frames;
        return string.Create(inv,
            $"| {n} | {engineCpu / frames:0.00} | {buildMs / frames:0.00} | {paintCpu / frames:0.00} | {presentCpu / frames:0.00} | **{host:0.00}** | {bareCalls / frames:0.00} | {barePresent / frames:0.00} | **{bareTotal:0.00}** | {host - bareTotal:0.00} |");
    }

    public static string Run(TextureAtlas atlas, IReadOnlyList<int> counts, int frames, bool effects = false)
    {
        var inv = CultureInfo.InvariantCulture;
        var t = new StringBuilder();
        t.AppendLine(effects ? "## The game's real balls, with the effects of a busy moment over them" : "## The game's real balls");
        t.AppendLine();
        t.AppendLine(string.Create(inv,
            $"The whole game (`GameScene.Build`, headless host, seed 7) with N balls made by the level's `createBall` from the real template (body, sensor, look children, outlined number), cycling through all {kinds.Length} kinds and ten levels, made inactive, put over the board and shown (as a split ball). Timed: {frames} frames of each loop after {warmupFrames} warm-up frames, in turns. host: `FrameRunner.Run(0)`, the host's real frame with no game time passing (engine frame with its updates, draw list with every ball interpolated half-way between two physics states, paint, present). bare: that frame's draw list issued as plain raylib calls from the same atlas (prepared outside the timing; every glyph and its outline a call, as one writes it by hand). The host draws a text that stays from frame to frame from a stamp, one quad (see `TextStamps`), which the column of texts from stamps counts. Main-thread CPU (the headline): the main thread's CPU time per frame, host against bare loop; the wall clock is diluted by the software rasteriser's worker threads, which cost the same on both sides."));
        t.AppendLine();
        t.AppendLine("| N | draw items / bare raylib calls / host texts from stamps | **main-thread CPU ratio** (target ≤ 1.2) | main-thread CPU ms host / bare | host ms (median/p99) | bare ms (median/p99) | wall-clock ratio | host drawing alone ms (median) | ratio, drawing alone | host engine frame / draw list / raylib calls ms (medians) | host bytes/frame |");
        t.AppendLine("|---:|---:|---:|---|---|---|---:|---:|---:|---|---:|");
        var splits = new StringBuilder();
        foreach (var n in counts)
        {
            using var host = Build(n, effects);
            var engine = host.engine;
            var renderer = new SceneRenderer(atlas);
            var runner = new FrameRunner(engine, renderer);
            var bare = new DrawListReplay(atlas);
            void Capture() => bare.Capture(engine.drawList, engine.camera.background,
                new ScreenTransform(engine.camera.screenSize, GetRenderWidth(), GetRenderHeight()));
            for (var i = 0; i < warmupFrames; i++)
            {
                runner.Run(0);
                Capture();
                bare.Frame();
            }
            var hostMs = new List<double>(frames);
            var drawMs = new List<double>(frames);
            var bareMs = new List<double>(frames);
            var buildMs = new List<double>(frames);
            var callsMs = new List<double>(frames);
            var engineMs = new List<double>(frames);
            double hostCpu = 0, bareCpu = 0;
            long bytes = 0;
            for (var i = 0; i < frames; i++)
            {
                var a = GC.GetAllocatedBytesForCurrentThread();
                var cpu = CpuClock.ThreadMs();
                var s = Stopwatch.GetTimestamp();
                runner.Run(0);
                hostMs.Add(Stopwatch.GetElapsedTime(s).TotalMilliseconds);
                hostCpu += CpuClock.ThreadMs() - cpu;
                bytes += GC.GetAllocatedBytesForCurrentThread() - a;
                var toMs = 1000.0 / Stopwatch.Frequency;
                drawMs.Add((runner.lastDrawTicks + runner.lastPresentTicks) * toMs);
                buildMs.Add(renderer.lastBuildTicks * toMs);
                callsMs.Add((runner.lastDrawTicks - renderer.lastBuildTicks) * toMs);
                engineMs.Add(runner.lastEngineTicks * toMs);
                Capture();
                cpu = CpuClock.ThreadMs();
                s = Stopwatch.GetTimestamp();
                bare.Frame();
                bareMs.Add(Stopwatch.GetElapsedTime(s).TotalMilliseconds);
                bareCpu += CpuClock.ThreadMs() - cpu;
            }
            var (hm, hp) = StressDrawReport.Summary(hostMs);
            var (bm, bp) = StressDrawReport.Summary(bareMs);
            var (dm, _) = StressDrawReport.Summary(drawMs);
            var (em, _) = StressDrawReport.Summary(engineMs);
            var (lm, _) = StressDrawReport.Summary(buildMs);
            var (cm, _) = StressDrawReport.Summary(callsMs);
            var row = string.Create(inv,
                $"| {n} | {engine.drawList.count} / {bare.callCount} / {renderer.stampedTextCount} | **{hostCpu / Math.Max(1e-9, bareCpu):0.00}** | {hostCpu / frames:0.00} / {bareCpu / frames:0.00} | {hm:0.00} / {hp:0.00} | {bm:0.00} / {bp:0.00} | {hm / Math.Max(1e-6, bm):0.00} | {dm:0.00} | {dm / Math.Max(1e-6, bm):0.00} | {em:0.00} / {lm:0.00} / {cm:0.00} | {(double)bytes / frames:0} |");
            Console.WriteLine(row);
            t.AppendLine(row);
            var split = CpuSplit(n, engine, renderer, bare, Capture, frames);
            Console.WriteLine(split);
            splits.AppendLine(split);
        }
        t.AppendLine();
        t.AppendLine(string.Create(inv,
            $"Where the main thread's CPU goes (ms per frame, means over a separate pass of {frames} frames of each after the timed ones, the same frames played by hand so each part has its own clock): host engine frame (`RunFrame(0)`: updates, interface hit test), draw list (its build, wall clock on this thread), painting (the renderer's work less the build: atlas look-ups, text layouts, placing every glyph and quad, the raylib calls), present (`EndDrawing`: the batch handed to the rasteriser, the swap); bare: the prepared calls, present."));
        t.AppendLine();
        t.AppendLine("| N | host: engine frame | draw list | painting | present | **host total** | bare: calls | present | **bare total** | host − bare |");
        t.AppendLine("|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        t.Append(splits);
        return t.ToString();
    }
}
