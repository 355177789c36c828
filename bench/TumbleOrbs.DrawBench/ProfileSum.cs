/*
 * Adds up phase times and frame counts from several profiles, so that a phase's total divided by
 * frames is its mean per frame over them all.
 */
using TumbleOrbs.Platform.Profiling;

namespace TumbleOrbs.DrawBench;

/// <summary>Engine phase times summed over several <see cref="FrameProfile"/>s (one per replay).</summary>
public sealed class ProfileSum
{
    /// <summary>
    /// Indexed by the phase's numeric value, so those values must run from 0 without gaps.
    /// </summary>
    private readonly double[] ms = new double[Enum.GetValues<FrameProfile.Phase>().Length];

    public int frames { get; private set; }

    public double Milliseconds(FrameProfile.Phase phase) => ms[(int)phase];

    public void Add(FrameProfile profile)
    {
        foreach (var phase in Enum.GetValues<FrameProfile.Phase>())
        {
            ms[(int)phase] += profile.Milliseconds(phase);
        }
        frames += profile.frames;
    }
}
