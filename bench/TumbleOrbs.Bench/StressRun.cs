using TumbleOrbs.Game.Content;

namespace TumbleOrbs.Bench;

/// <summary>Per-frame measures of one stress run, and what it found.</summary>
public sealed class StressRun
{
    public StressRun(int frames, int startupFrames, double buildMs, long buildBytes)
    {
        this.frames = frames;
        this.startupFrames = Math.Min(startupFrames, frames - 1);
        this.buildMs = buildMs;
        this.buildBytes = buildBytes;
        ms = new double[frames];
        bytes = new long[frames];
        stepped = new bool[frames];
        census = new SceneCensus[frames];
        made = new int[frames];
        collected = new bool[frames];
    }

    public int frames { get; }
    public int startupFrames { get; }
    public double buildMs { get; }
    public long buildBytes { get; }
    public double[] ms { get; }
    public long[] bytes { get; }
    public bool[] stepped { get; }
    public SceneCensus[] census { get; }

    /// <summary>Balls made in each frame (pipe balls and the balls of splits).</summary>
    public int[] made { get; }

    /// <summary>Frames in which a collection ran.</summary>
    public bool[] collected { get; }
    public List<int> gen2Frames { get; } = new();
    public int peakFrame { get; set; }
    public int maxBullets { get; set; }
    public int maxParticles { get; set; }
    public (int g0, int g1, int g2) gcAll { get; set; }
    public (int g0, int g1, int g2) gcSteady { get; set; }
    public double moneyEnd { get; set; }
    public double hits { get; set; }
    public double ballsMade { get; set; }
    public long liveAtSteady { get; set; }
    public bool collectedAfterStartup { get; init; }
    public long liveAtEnd { get; set; }
    public int logLines { get; set; }

    /// <summary>Frame times and allocations from frame <paramref name="from"/> on.</summary>
    public FrameSummary FrameStats(int from)
    {
        var times = ms[from..];
        var stepTimes = new List<double>();
        for (var i = from; i < frames; i++)
        {
            if (stepped[i])
            {
                stepTimes.Add(ms[i]);
            }
        }
        var t = Stats.Of(times);
        var s = Stats.Of(stepTimes);
        var b = Stats.Of(bytes[from..].Select(x => (double)x).ToArray());
        return new FrameSummary(t.n, t.median, t.p99, t.max, s.median, s.p99, b.mean, b.median, b.p99, b.max, LocalP99(from));
    }

    /// <summary>Times of the frames with a physics step and at least <paramref name="minBalls"/> live balls.</summary>
    public Stats Loaded(int from, int minBalls)
    {
        var times = new List<double>();
        for (var i = from; i < frames; i++)
        {
            if (stepped[i] && census[i].balls >= minBalls)
            {
                times.Add(ms[i]);
            }
        }
        return Stats.Of(times);
    }

    public string Summary()
    {
        var a = FrameStats(startupFrames);
        var c = census[peakFrame];
        return FormattableString.Invariant($"stress: {frames} frames; steady median {a.median:0.000} ms, p99 {a.p99:0.000}, max {a.max:0.000}; {a.bytesMean:0} B/frame; gen0/1/2 {gcSteady.g0}/{gcSteady.g1}/{gcSteady.g2} (whole run {gcAll.g0}/{gcAll.g1}/{gcAll.g2}); peak {c.balls} balls at frame {peakFrame}; max {maxBullets} bullets, {maxParticles} particles");
    }

    public readonly record struct FrameSummary(int n, double median, double p99, double max, double stepMedian, double stepP99, double bytesMean, double bytesMedian, double bytesP99, double bytesMax, double localP99);

    /// <summary>Half the width of the neighbourhood that <see cref="LocalP99"/> compares a frame with, frames.</summary>
    public const int neighbourhood = 30;

    /// <summary>
    /// The 99th percentile of each frame's time over the median of the frames around it (± one half second): the
    /// spikes of single frames, apart from the slow rise and fall of the load over the run.
    /// </summary>
    /// <summary>
    /// The frames slower than <paramref name="factor"/> × the median around them, from <paramref name="from"/> on:
    /// how many, and how many of those ran a collection, made balls (a split or a pipe ball), or neither.
    /// </summary>
    public (int spikes, int withCollection, int withBallsMade, int neither, int frames) Spikes(int from, double factor)
    {
        var r = (spikes: 0, withCollection: 0, withBallsMade: 0, neither: 0, frames: frames - from);
        var window = new double[2 * neighbourhood + 1];
        for (var i = from; i < frames; i++)
        {
            var lo = Math.Max(0, i - neighbourhood);
            var hi = Math.Min(frames - 1, i + neighbourhood);
            var n = hi - lo + 1;
            Array.Copy(ms, lo, window, 0, n);
            Array.Sort(window, 0, n);
            if (ms[i] <= factor * window[n / 2])
            {
                continue;
            }
            r.spikes++;
            if (collected[i])
            {
                r.withCollection++;
            }
            else if (made[i] > 0)
            {
                r.withBallsMade++;
            }
            else
            {
                r.neither++;
            }
        }
        return r;
    }

    private double LocalP99(int from)
    {
        var ratios = new double[frames - from];
        var window = new double[2 * neighbourhood + 1];
        for (var i = from; i < frames; i++)
        {
            var lo = Math.Max(0, i - neighbourhood);
            var hi = Math.Min(frames - 1, i + neighbourhood);
            var n = hi - lo + 1;
            Array.Copy(ms, lo, window, 0, n);
            Array.Sort(window, 0, n);
            ratios[i - from] = ms[i] / window[n / 2];
        }
        Array.Sort(ratios);
        return Stats.Percentile(ratios, 0.99);
    }
}
