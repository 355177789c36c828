/*
 * Opens one window and one texture atlas, then runs a list of cases through them: each requested
 * ball count without effects, and one case with particles. For each case TimeBoth builds a
 * headless engine scene and a BareBallLoop over the shared atlas, warms both up and times them in
 * alternation; Summary reduces the samples to a median and a 99th percentile. Run turns the
 * results into table rows, adds the text from RealBallBenchmark, prints everything and hands it to
 * WriteReport if an output path is set. BareBallLoop reads the size constants and BallPosition
 * from here, so changing them alters both sides of the comparison.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using TumbleOrbs.Desktop;
using TumbleOrbs.Desktop.Rendering;
using TumbleOrbs.Platform.Loop;
using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Rendering;
using Color = TumbleOrbs.Platform.Mathematics.Color;
using Material = TumbleOrbs.Platform.Rendering.Material;

namespace TumbleOrbs.DrawBench;

/// <summary>
/// Times the host's real frame (engine frame, scene renderer, present) on a board of N numbered balls against a bare
/// raylib loop drawing the same balls and numbers from the same atlas, and prints median and 99th-percentile frame
/// times. The host should stay within 1.2× of the bare loop.
/// </summary>
public static class DrawBenchmark
{
    /// <summary>Ball diameter in world units, as on the game's board.</summary>
    public const float ballDiameter = 0.8f;

    /// <summary>Number height in world units.</summary>
    public const float numberSize = 0.4f;

    /// <summary>Particle size in world units for the case with effects.</summary>
    public const float particleSize = 0.3f;

    /// <summary>The case with effects: this many balls and, over them, about this many live particles.</summary>
    private const int effectBalls = 1000;
    /// <summary>
    /// Keep this a multiple of particlesPerEmitter: the host gets 600 / 24 = 25 whole emitters,
    /// while the bare loop draws exactly this many dots. With 610 the host would still have 25
    /// emitters and the two loads would differ.
    /// </summary>
    private const int effectParticles = 600;
    private const int particlesPerEmitter = 24;

    /// <summary>
    /// Untimed frames run by each loop before sampling, so first-use costs such as JIT compilation
    /// weigh less on the samples.
    /// </summary>
    private const int warmupFrames = 30;

    /// <summary>
    /// Both loops pick colours by index modulo the length, so ball i looks the same in each; with
    /// eight entries, ball 8 starts again at the first.
    /// </summary>
    private static readonly Color[] palette =
    [
        new(0.95f, 0.33f, 0.31f, 1), new(0.99f, 0.68f, 0.22f, 1), new(0.98f, 0.86f, 0.25f, 1),
        new(0.45f, 0.82f, 0.35f, 1), new(0.25f, 0.72f, 0.93f, 1), new(0.45f, 0.45f, 0.95f, 1),
        new(0.78f, 0.42f, 0.93f, 1), new(0.95f, 0.45f, 0.72f, 1),
    ];

    public static int Run(DrawOptions options)
    {
        // The window comes before the atlas because raylib needs its OpenGL context before it can
        // create textures.
        if (!GameWindow.Open(options.window ?? (540, 960), 0))
        {
            throw new InvalidOperationException(GameWindow.noOpenGlMessage);
        }
        var font = FontSource.Load();
        var atlas = new TextureAtlas(font?.bytes);
        var rows = new List<string>();
        var realBalls = "";
        try
        {
            var cases = new List<(int balls, int particles)>();
            foreach (var n in options.balls)
            {
                cases.Add((n, 0));
            }
            // Added after the requested counts whatever they are, so even an empty list yields one
            // row.
            cases.Add((effectBalls, effectParticles));
            foreach (var (n, particles) in cases)
            {
                var ((hostMedian, hostP99), (bareMedian, bareP99), hostBytes) = TimeBoth(atlas, n, particles, options.frames, options.screenshot);
                // The floor keeps the ratio finite if the bare median is zero. A host median of
                // 1.5 ms against 1.25 ms gives 1.20.
                var ratio = hostMedian / Math.Max(1e-6, bareMedian);
                var label = particles == 0 ? n.ToString(CultureInfo.InvariantCulture) : string.Create(CultureInfo.InvariantCulture, $"{n} + {particles} particles");
                var row = string.Create(CultureInfo.InvariantCulture,
                    $"| {label} | {hostMedian:0.00} / {hostP99:0.00} | {bareMedian:0.00} / {bareP99:0.00} | {ratio:0.00} | {hostBytes:0} |");
                rows.Add(row);
                Console.WriteLine(row);
            }
            // Draws with the same atlas and window, so it has to finish before the finally block
            // releases them.
            realBalls = RealBallBenchmark.Run(atlas, options.balls, options.frames, options.effects);
        }
        finally
        {
            // The atlas goes first, since freeing its texture needs the OpenGL context that
            // CloseWindow destroys.
            atlas.Dispose();
            CloseWindow();
        }
        // Rows were already printed as each case ended, which leaves partial results if a later
        // case throws; here they are gathered under one header.
        var table = new StringBuilder();
        table.AppendLine("| N | host ms (median/p99) | bare ms (median/p99) | ratio | host bytes/frame |");
        table.AppendLine("|---|---|---|---|---|");
        foreach (var r in rows)
        {
            table.AppendLine(r);
        }
        table.AppendLine();
        table.Append(realBalls);
        Console.WriteLine();
        Console.Write(table);
        if (options.output != null)
        {
            WriteReport(options, table.ToString());
        }
        return 0;
    }

    /// <summary>
    /// Puts the picture beside the base path and always as PNG: base out/shot.png with "1000-fx"
    /// and "host" gives shot-1000-fx-host.png in out. A null base means no screenshot.
    /// </summary>
    private static string? ShotPath(string? basePath, string n, string which)
    {
        if (basePath == null)
        {
            return null;
        }
        var dir = Path.GetDirectoryName(Path.GetFullPath(basePath)) ?? ".";
        return Path.Combine(dir, $"{Path.GetFileNameWithoutExtension(basePath)}-{n}-{which}.png");
    }

    /// <summary>Where the next ball lies: anywhere on the board, overlapping as in a pile; the same seed gives the same board.</summary>
    public static Vec2 BallPosition(Random random)
    {
        // Each call takes two numbers from the generator, x first, so the order of calls decides
        // the layout. Draws of 0.75 and 0.5 give (2.5, 0).
        return new Vec2((float)(random.NextDouble() * 10 - 5), (float)(random.NextDouble() * 18 - 9));
    }

    private static Picture BallPicture() => new("bench-ball", [
        new PicturePart(PictureKind.Circle, Color.white) { radius = 0.5f },
        new PicturePart(PictureKind.Ring, new Color(0, 0, 0, 0.25f)) { radius = 0.5f, thickness = 0.06f },
    ], 64);

    /// <summary>
    /// Builds both loops for <paramref name="n"/> balls and times them frame by frame in turns (host, bare, host, …),
    /// so both see the same machine: a busy moment slows both rather than one.
    /// </summary>
    private static ((double median, double p99) host, (double median, double p99) bare, double hostBytesPerFrame) TimeBoth(TextureAtlas atlas, int n, int particles, int frames, string? shot)
    {
        var picture = BallPicture();
        using var headless = new HeadlessHost(seed: 1);
        var engine = headless.engine;
        var cam = engine.CreateRoot("Main Camera");
        engine.camera.node = cam;
        // The bare loop gets its own generator with this same seed and also places its balls
        // first, so ball i lies at the same spot in both. Drawing any number before this loop
        // would break that match.
        var random = new Random(7);
        for (var i = 0; i < n; i++)
        {
            var ball = engine.CreateRoot("Ball");
            var p = BallPosition(random);
            ball.localPosition = new Vec3(p.x, p.y, 0);
            ball.AddComponent(new ShapeRenderer
            {
                mesh = picture,
                material = new Material { color = palette[i % palette.Length] },
                size = new Vec2(ballDiameter, ballDiameter),
            });
            var text = ball.AddChild("Text");
            text.AddComponent(new TextLabel { text = (i + 1).ToString(CultureInfo.InvariantCulture), fontSize = numberSize });
        }
        // Each emitter starts with a burst of 24 and then emits 24 / 0.5 = 48 particles a second,
        // replacing those that expire after half a second.
        for (var i = 0; i < particles / particlesPerEmitter; i++)
        {
            // Emitters that keep their pools full: a rate of pool size per lifetime, for longer than the run.
            var fx = engine.CreateRoot("Effect");
            var p = BallPosition(random);
            fx.localPosition = new Vec3(p.x, p.y, 0);
            var colour = palette[i % palette.Length];
            fx.AddComponent(new TumbleOrbs.Platform.Effects.ParticleEmitter
            {
                duration = 1e6f,
                maxParticles = particlesPerEmitter,
                burst = particlesPerEmitter,
                lifetime = 0.5f,
                rate = particlesPerEmitter / 0.5f,
                speed = 1.5f,
                startSize = particleSize,
                endSize = particleSize,
                startColor = colour.WithAlpha(0.7f),
                endColor = colour.WithAlpha(0.7f),
                sortingOrder = 40,
            });
        }
        var runner = new FrameRunner(engine, new SceneRenderer(atlas));
        var bare = new BareBallLoop(atlas, picture, n, palette, new Random(7), particles);
        // Every host frame is passed the same 1/60 step however long it really took, so the scene
        // does not depend on the machine's speed.
        void Host(string? s) => runner.Run(1f / 60f, s);

        for (var i = 0; i < warmupFrames; i++)
        {
            Host(null);
            bare.Frame(null);
        }
        var hostSamples = new double[frames];
        var bareSamples = new double[frames];
        long hostBytes = 0;
        for (var i = 0; i < frames; i++)
        {
            // Read before the timestamp, and again only after the elapsed time is taken, so the
            // counter's cost stays out of the sample. It covers this thread only, and the bare
            // frame falls outside it.
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            var t = Stopwatch.GetTimestamp();
            Host(null);
            hostSamples[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            hostBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
            t = Stopwatch.GetTimestamp();
            bare.Frame(null);
            bareSamples[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }
        // Captures use extra frames after the timed ones, so saving images does not touch the
        // samples. The "-fx" suffix keeps the effects case from overwriting a plain case with the
        // same ball count.
        if (shot != null)
        {
            var name = particles == 0 ? n.ToString(CultureInfo.InvariantCulture) : string.Create(CultureInfo.InvariantCulture, $"{n}-fx");
            Host(ShotPath(shot, name, "host"));
            bare.Frame(ShotPath(shot, name, "bare"));
        }
        return (Summary(hostSamples), Summary(bareSamples), (double)hostBytes / frames);
    }

    /// <summary>
    /// Sorts the caller's array in place, so frame order is lost, and needs at least one sample.
    /// The median is the upper middle for even counts. For 150 samples the percentile index is
    /// ceil(148.5) - 1 = 148, the second slowest; below 100 samples it is the slowest frame.
    /// </summary>
    private static (double median, double p99) Summary(double[] samples)
    {
        Array.Sort(samples);
        var n = samples.Length;
        return (samples[n / 2], samples[Math.Min(n - 1, (int)Math.Ceiling(n * 0.99) - 1)]);
    }

    /// <summary>
    /// Call only with an output path set, as Run does. Missing folders are created and an existing
    /// report is overwritten.
    /// </summary>
    private static void WriteReport(DrawOptions options, string table)
    {
        var path = Path.GetFullPath(options.output!);
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }
        // Repeats the default size used in Run; change both together, or the report will state the
        // wrong window.
        var size = options.window ?? (540, 960);
        var text = new StringBuilder();
        text.AppendLine("# Draw benchmark");
        text.AppendLine();
        text.AppendLine(string.Create(CultureInfo.InvariantCulture,
            $"Frame time in ms over {options.frames} frames of each loop, taken in turns (after {warmupFrames} warm-up frames each), window {size.Item1}x{size.Item2}, no frame cap."));
        text.AppendLine("host: the desktop host's real frame (engine frame + scene renderer + present) on a scene of N numbered balls");
        text.AppendLine("(a node with a circle shape and a child node with its number, as in the game). bare: a hand-written raylib loop");
        text.AppendLine("drawing the same balls and numbers from the same atlas texture. ratio = host median / bare median; target ≤ 1.2.");
        text.AppendLine("The host builds the engine's draw list each frame and paints it; host bytes/frame is what the host's frame allocated on");
        text.AppendLine("the managed heap, on average over the timed frames (target 0). The case with particles adds pooled emitters that keep");
        text.AppendLine("about that many soft dots alive and moving over the balls; the bare loop draws as many dot quads from the atlas.");
        text.AppendLine();
        // Set BENCH_DISPLAY_NOTE when running on another display or driver, because the fallback
        // text is printed without checking what is in use.
        text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"Machine: {Environment.ProcessorCount} cores, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}, {Environment.GetEnvironmentVariable("BENCH_DISPLAY_NOTE") ?? "Xvfb with Mesa llvmpipe"}."));
        text.AppendLine();
        text.Append(table);
        File.WriteAllText(path, text.ToString());
    }
}
