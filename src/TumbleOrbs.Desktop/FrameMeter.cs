using System.Diagnostics;
using System.Globalization;
using TumbleOrbs.Platform.Logging;
using TumbleOrbs.Platform.Loop;
using TumbleOrbs.Platform.Profiling;

namespace TumbleOrbs.Desktop;

/// <summary>
/// The frame in numbers, for --verbose: every frame's time split into physics (fixed updates, the world's step and
/// its contact reports), update (input, updates, routines, tweens, destruction), draw (the draw list and its raylib
/// calls) and present (the swap, with the wait for the frame cap), and every <see cref="reportSeconds"/> one log line
/// with the median, 99th percentile and maximum of each, the bytes the game's thread allocated per frame and the
/// collections of each generation. Buffers are made once, so measuring allocates nothing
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
    private readonly Engine engine;
    private readonly FrameProfile profile = new();
    private readonly double[][] series = [new double[capacity], new double[capacity], new double[capacity], new double[capacity], new double[capacity]];
    private readonly double[] scratch = new double[capacity];
    private readonly string[] names = ["frame", "physics", "update", "draw", "present"];
    private int count;
    private int frames;
    private long windowStart = Stopwatch.GetTimestamp();
    private long allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
    private readonly int[] collectionsAtStart = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];

    public FrameMeter(Engine engine, ILog log)
    {
        this.log = log;
        this.engine = engine;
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
        // The game's thread only: the store's writer and the rasteriser allocate on their own threads.
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var gc0 = GC.CollectionCount(0);
        var gc1 = GC.CollectionCount(1);
        var gc2 = GC.CollectionCount(2);
        line += string.Create(inv,
            $"; {(allocated - allocatedAtStart) / (double)Math.Max(1, frames):0} B allocated per frame, collections gen0/1/2 {gc0 - collectionsAtStart[0]}/{gc1 - collectionsAtStart[1]}/{gc2 - collectionsAtStart[2]}");
        var census = TumbleOrbs.Game.Content.SceneCensus.Of(engine);
        line += string.Create(inv, $"; live balls {census.balls}, bullets {census.bullets}, particles {census.particles}");
        log.Debug(line);
        count = 0;
        frames = 0;
        windowStart = Stopwatch.GetTimestamp();
        allocatedAtStart = allocated;
        collectionsAtStart[0] = gc0;
        collectionsAtStart[1] = gc1;
        collectionsAtStart[2] = gc2;
    }
}
