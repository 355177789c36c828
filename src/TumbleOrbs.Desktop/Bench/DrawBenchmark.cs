/*
 * Runs the bench in three stages: open an uncapped window, time both loops for each requested ball
 * count, then print the collected rows and optionally write them as a report. One texture atlas
 * serves every count and both loops, so texture contents cannot favour either side. For each count
 * a fresh headless engine scene and a bare loop are built from equally seeded generators, warmed
 * up, and then sampled alternately. The window must be open before the atlas is used for drawing,
 * and the atlas is released before the window closes.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using TumbleOrbs.Desktop.Rendering;
using TumbleOrbs.Platform.Loop;
using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Rendering;
using TumbleOrbs.Platform.Scene;
using Color = TumbleOrbs.Platform.Mathematics.Color;
using Material = TumbleOrbs.Platform.Rendering.Material;

namespace TumbleOrbs.Desktop.Bench;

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

    /// <summary>
    /// Frames run by each loop before sampling, so first-use costs such as JIT compilation stay out
    /// of the figures.
    /// </summary>
    private const int warmupFrames = 30;

    /// <summary>
    /// Colours repeat by ball index modulo the length: with eight entries, ball 9 (index 8) has the
    /// colour of ball 1. The bare loop receives this same array.
    /// </summary>
    private static readonly Color[] palette =
    [
        new(0.95f, 0.33f, 0.31f, 1), new(0.99f, 0.68f, 0.22f, 1), new(0.98f, 0.86f, 0.25f, 1),
        new(0.45f, 0.82f, 0.35f, 1), new(0.25f, 0.72f, 0.93f, 1), new(0.45f, 0.45f, 0.95f, 1),
        new(0.78f, 0.42f, 0.93f, 1), new(0.95f, 0.45f, 0.72f, 1),
    ];

    /// <summary>
    /// Returns the no-display exit code if no window can be opened, otherwise 0 whatever the ratio
    /// turns out to be; the target is reported, not enforced.
    /// </summary>
    public static int Run(Options options)
    {
        if (DisplayProbe.Problem() is string displayProblem)
        {
            Console.Error.WriteLine("the draw benchmark needs a display: " + displayProblem);
            return GameWindow.noDisplayExitCode;
        }
        // The 0 leaves the frame rate uncapped. With a cap, waiting would fill both loops' samples
        // and pull the ratio towards 1.
        GameWindow.Open(options.window ?? (540, 960), 0);
        var font = FontSource.Load();
        var atlas = new TextureAtlas(font?.bytes);
        var rows = new List<string>();
        try
        {
            foreach (var n in options.benchBalls)
            {
                var ((hostMedian, hostP99), (bareMedian, bareP99)) = TimeBoth(atlas, n, options.benchFrames, options.screenshot);
                // The floor keeps the division finite if the bare median is zero. A host median of
                // 1.20 ms over a bare 1.00 ms gives 1.20.
                var ratio = hostMedian / Math.Max(1e-6, bareMedian);
                var row = string.Create(CultureInfo.InvariantCulture,
                    $"| {n} | {hostMedian:0.00} / {hostP99:0.00} | {bareMedian:0.00} / {bareP99:0.00} | {ratio:0.00} |");
                rows.Add(row);
                // Printed as soon as it is measured, so finished counts are already on the console
                // if a later one throws.
                Console.WriteLine(row);
            }
        }
        finally
        {
            // The atlas goes first because its texture belongs to the graphics context that
            // closing the window destroys.
            atlas.Dispose();
            CloseWindow();
        }
        var table = new StringBuilder();
        table.AppendLine("| N | host ms (median/p99) | bare ms (median/p99) | ratio |");
        table.AppendLine("|---|---|---|---|");
        foreach (var r in rows)
        {
            table.AppendLine(r);
        }
        Console.WriteLine();
        Console.Write(table);
        if (options.benchOut != null)
        {
            WriteReport(options, table.ToString());
        }
        return 0;
    }

    /// <summary>
    /// Gives each count and loop its own file beside the requested one: "shot.png" with n 200 and
    /// "host" becomes "shot-200-host.png". The extension is always png, and null means no
    /// screenshot.
    /// </summary>
    private static string? ShotPath(string? basePath, int n, string which)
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
        // Takes two numbers per ball, x then y, spanning -5 to 5 and -9 to 9. Two generators with
        // equal seeds stay in step only while nothing else draws from them.
        return new Vec2((float)(random.NextDouble() * 10 - 5), (float)(random.NextDouble() * 18 - 9));
    }

    /// <summary>
    /// Drawn at radius 0.5, so the picture is one unit across and a renderer size equals the ball's
    /// diameter.
    /// </summary>
    private static Picture BallPicture() => new("bench-ball", [
        new PicturePart(PictureKind.Circle, Color.white) { radius = 0.5f },
        new PicturePart(PictureKind.Ring, new Color(0, 0, 0, 0.25f)) { radius = 0.5f, thickness = 0.06f },
    ], 64);

    /// <summary>
    /// Builds both loops for <paramref name="n"/> balls and times them frame by frame in turns (host, bare, host, …),
    /// so both see the same machine: a busy moment slows both rather than one.
    /// </summary>
    private static ((double median, double p99) host, (double median, double p99) bare) TimeBoth(TextureAtlas atlas, int n, int frames, string? shot)
    {
        var picture = BallPicture();
        using var headless = new HeadlessHost(seed: 1);
        var engine = headless.engine;
        var cam = engine.CreateRoot("Main Camera");
        engine.camera.node = cam;
        // The same seed as the bare loop's generator below; changing one alone would give the
        // loops different boards.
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
        var runner = new FrameRunner(engine, new SceneRenderer(atlas));
        var bare = new BareBallLoop(atlas, picture, n, palette, new Random(7));
        // A fixed step, whatever time really passed, gives the engine equal simulated time in
        // every frame.
        void Host(string? s) => runner.Run(1f / 60f, s);

        for (var i = 0; i < warmupFrames; i++)
        {
            Host(null);
            bare.Frame(null);
        }
        var hostSamples = new double[frames];
        var bareSamples = new double[frames];
        for (var i = 0; i < frames; i++)
        {
            var t = Stopwatch.GetTimestamp();
            Host(null);
            hostSamples[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            t = Stopwatch.GetTimestamp();
            bare.Frame(null);
            bareSamples[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }
        // Taken after sampling, so reading back and saving the pictures costs no timed frame.
        if (shot != null)
        {
            Host(ShotPath(shot, n, "host"));
            bare.Frame(ShotPath(shot, n, "bare"));
        }
        return (Summary(hostSamples), Summary(bareSamples));
    }

    /// <summary>
    /// Sorts the caller's array in place and needs at least one sample. For 100 samples the median
    /// is index 50, the upper of the middle two, and the 99th percentile is index 98; for 10
    /// samples the latter is index 9, the slowest frame.
    /// </summary>
    private static (double median, double p99) Summary(double[] samples)
    {
        Array.Sort(samples);
        var n = samples.Length;
        return (samples[n / 2], samples[Math.Min(n - 1, (int)Math.Ceiling(n * 0.99) - 1)]);
    }

    private static void WriteReport(Options options, string table)
    {
        var path = Path.GetFullPath(options.benchOut!);
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }
        // Repeats the fallback size used to open the window; the two must agree or the report
        // states a wrong size.
        var size = options.window ?? (540, 960);
        var text = new StringBuilder();
        text.AppendLine("# Draw benchmark");
        text.AppendLine();
        text.AppendLine(string.Create(CultureInfo.InvariantCulture,
            $"Frame time in ms over {options.benchFrames} frames of each loop, taken in turns (after {warmupFrames} warm-up frames each), window {size.Item1}x{size.Item2}, no frame cap."));
        text.AppendLine("host: the desktop host's real frame (engine frame + scene renderer + present) on a scene of N numbered balls");
        text.AppendLine("(a node with a circle shape and a child node with its number, as in the game). bare: a hand-written raylib loop");
        text.AppendLine("drawing the same balls and numbers from the same atlas texture. ratio = host median / bare median; target ≤ 1.2.");
        text.AppendLine();
        text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"Machine: {Environment.ProcessorCount} cores, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}, {Environment.GetEnvironmentVariable("BENCH_DISPLAY_NOTE") ?? "Xvfb with Mesa llvmpipe"}."));
        text.AppendLine();
        text.Append(table);
        File.WriteAllText(path, text.ToString());
    }
}
