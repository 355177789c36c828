using System.Diagnostics;
using System.Globalization;
using TumbleOrbs.Platform.Logging;
using TumbleOrbs.Platform.Loop;

namespace TumbleOrbs.Desktop;

/// <summary>
/// The frame in numbers, for --verbose: every frame's time split into physics (fixed updates, the world's step and
/// its contact reports), update (input, updates, routines, tweens, destruction), draw (the draw list and its raylib
/// calls) and present (the swap, with the wait for the frame cap), and every <see cref="reportSeconds"/> one log line
/// with the median, 99th percentile and maximum of each. Buffers are made once, so measuring allocates nothing
/// between reports.
/// </summary>
public sealed class FrameMeter
{
    public const double reportSeconds = 10;

    /// <summary>Frames kept per report; a faster window keeps the first ones.</summary>
    private const int capacity = 8192;

    private static readonly FrameProfile.Phase[] physicsPhases =
    [
        FrameProfile.Phase.FixedUpdates, FrameProfile.Phase.PoseSync, FrameProfile.Phase.WorldStep,
        FrameProfile.Phase.PoseWriteBack, FrameProfile.Phase.Contacts,
    ];

    private readonly ILog log;
    private readonly FrameProfile profile = new();
    private readonly double[][] series = [new double[capacity], new double[capacity], new double[capacity], new double[capacity], new double[capacity]];
    private readonly double[] scratch = new double[capacity];
    private readonly string[] names = ["frame", "physics", "update", "draw", "present"];
    private int count;
    private int frames;
    private long windowStart = Stopwatch.GetTimestamp();

    public FrameMeter(Engine engine, ILog log)
    {
        this.log = log;
        engine.profile = profile;
    }

    /// <summary>The last frame's work (engine frame and drawing, without the present), ms.</summary>
    public double lastFrameMs { get; private set; }

    /// <summary>Takes the frame <paramref name="runner"/> has just run; logs the report when its time has come.</summary>
    public void Add(FrameRunner runner)
    {
        var toMs = 1000.0 / Stopwatch.Frequency;
        double physics = 0;
        foreach (var phase in physicsPhases)
        {
            physics += profile.Milliseconds(phase);
        }
        var engineMs = runner.lastEngineTicks * toMs;
        var drawMs = runner.lastDrawTicks * toMs;
        profile.Reset();
        lastFrameMs = engineMs + drawMs;
        frames++;
        if (count < capacity)
        {
            series[0][count] = lastFrameMs;
            series[1][count] = physics;
            series[2][count] = Math.Max(0, engineMs - physics);
            series[3][count] = drawMs;
            series[4][count] = runner.lastPresentTicks * toMs;
            count++;
        }
        var seconds = Stopwatch.GetElapsedTime(windowStart).TotalSeconds;
        if (seconds >= reportSeconds)
        {
            Report(seconds);
        }
    }

    private void Report(double seconds)
    {
        var inv = CultureInfo.InvariantCulture;
        var line = string.Create(inv, $"frames: {frames} in {seconds:0.0} s ({frames / seconds:0.0} fps), ms median/p99/max:");
        for (var s = 0; s < series.Length; s++)
        {
            Array.Copy(series[s], scratch, count);
            Array.Sort(scratch, 0, count);
            var median = count == 0 ? 0 : scratch[count / 2];
            var p99 = count == 0 ? 0 : scratch[Math.Min(count - 1, (int)Math.Ceiling(count * 0.99) - 1)];
            var max = count == 0 ? 0 : scratch[count - 1];
            line += string.Create(inv, $" {names[s]} {median:0.00}/{p99:0.00}/{max:0.00}");
        }
        log.Debug(line);
        count = 0;
        frames = 0;
        windowStart = Stopwatch.GetTimestamp();
    }
}
