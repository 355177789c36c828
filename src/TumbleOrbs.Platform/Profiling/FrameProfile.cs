using System.Diagnostics;

namespace TumbleOrbs.Platform.Profiling;

/// <summary>
/// Where a frame's time goes, for benchmarks: set the engine's profile and each frame adds its phases' stopwatch
/// ticks here (a few timestamps per frame; nothing when no profile is set).
/// </summary>
public sealed class FrameProfile
{
    /// <summary>The phases of one frame, in their order.</summary>
    public enum Phase
    {
        /// <summary>Pending starts and the interface's pointer.</summary>
        Input,
        /// <summary>The components' fixed updates of each physics step.</summary>
        FixedUpdates,
        /// <summary>Volumes and bodies brought to their nodes' poses before the world steps.</summary>
        PoseSync,
        /// <summary>The Aether world's step.</summary>
        WorldStep,
        /// <summary>Bodies' poses written back to their nodes.</summary>
        PoseWriteBack,
        /// <summary>Contact reports delivered to the components.</summary>
        Contacts,
        /// <summary>Starts and updates.</summary>
        Updates,
        /// <summary>Delayed calls and routines.</summary>
        Scheduler,
        /// <summary>Tweens.</summary>
        Tweens,
        /// <summary>Destruction at the end of the frame and the store's flush.</summary>
        Destruction,
    }

    private readonly long[] ticks = new long[Enum.GetValues<Phase>().Length];

    /// <summary>Frames recorded.</summary>
    public int frames { get; internal set; }

    /// <summary>Milliseconds spent in <paramref name="phase"/> over the recorded frames.</summary>
    public double Milliseconds(Phase phase) => ticks[(int)phase] * 1000.0 / frequency;

    public void Reset()
    {
        Array.Clear(ticks);
        frames = 0;
    }

    internal void Add(Phase phase, long start, long end) => ticks[(int)phase] += end - start;

    /// <summary>Now on the profiler's clock when <paramref name="p"/> measures, else 0 (nothing is read).</summary>
    internal static long Start(FrameProfile? p) => p == null ? 0 : Timestamp();

    /// <summary>Adds the time since <paramref name="start"/> to a phase of <paramref name="p"/> and returns now (0 when not profiling).</summary>
    internal static long Mark(FrameProfile? p, Phase phase, long start)
    {
        if (p == null)
        {
            return 0;
        }
        var now = Timestamp();
        p.Add(phase, start, now);
        return now;
    }

#pragma warning disable RS0030 // The profiler measures real time spent in the frame's phases; play never reads it.
    private static long Timestamp() => Stopwatch.GetTimestamp();

    private static double frequency => Stopwatch.Frequency;
#pragma warning restore RS0030
}
