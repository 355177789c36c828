using System.Diagnostics;

namespace TumbleOrbs.Platform.Loop;

/// <summary>
/// Where a frame's time goes, for benchmarks: set <see cref="Engine.profile"/> and each frame adds its phases'
/// stopwatch ticks here (a few timestamps per frame; nothing when no profile is set).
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
    public double Milliseconds(Phase phase) => ticks[(int)phase] * 1000.0 / Stopwatch.Frequency;

    public void Reset()
    {
        Array.Clear(ticks);
        frames = 0;
    }

    internal void Add(Phase phase, long start, long end) => ticks[(int)phase] += end - start;
}
