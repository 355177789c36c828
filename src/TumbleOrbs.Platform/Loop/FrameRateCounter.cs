namespace TumbleOrbs.Platform.Loop;

/// <summary>
/// Frames per second as the player sees them: the frames actually presented, counted against the host's own clock
/// over the last <see cref="window"/> seconds. A host calls <see cref="Frame"/> once per presented frame.
/// </summary>
public sealed class FrameRateCounter
{
    private readonly double[] stamps;
    private int count;
    private int next;

    public FrameRateCounter(double window = 1.0, int capacity = 1024)
    {
        this.window = window;
        stamps = new double[capacity];
    }

    /// <summary>The span of time, in seconds, over which frames are counted.</summary>
    public double window { get; }

    /// <summary>A frame was presented at <paramref name="nowSeconds"/> on the host's clock.</summary>
    public void Frame(double nowSeconds)
    {
        stamps[next] = nowSeconds;
        next = (next + 1) % stamps.Length;
        count = Math.Min(count + 1, stamps.Length);
    }

    /// <summary>Frames per second at <paramref name="nowSeconds"/>: the frames of the last window over the time they span.</summary>
    public double PerSecond(double nowSeconds)
    {
        var inWindow = 0;
        var oldest = nowSeconds;
        for (var i = 0; i < count; i++)
        {
            var t = stamps[(next - 1 - i + stamps.Length) % stamps.Length];
            if (nowSeconds - t > window)
            {
                break;
            }
            inWindow++;
            oldest = t;
        }
        if (inWindow < 2)
        {
            return 0;
        }
        // n frames stamped over a span hold n − 1 frame intervals.
        var span = nowSeconds - oldest;
        return span <= 0 ? 0 : (inWindow - 1) / span;
    }
}
