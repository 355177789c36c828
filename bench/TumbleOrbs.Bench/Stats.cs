/*
 * Reduces a set of samples to a few summary figures, all zero when there are none.
 */
namespace TumbleOrbs.Bench;

/// <summary>Median, 99th percentile (nearest rank), maximum and mean of a set of samples.</summary>
public readonly record struct Stats(double median, double p99, double max, double mean, int n)
{
    public static Stats Of(IReadOnlyCollection<double> samples)
    {
        if (samples.Count == 0)
        {
            return default;
        }
        var sorted = samples.ToArray();
        Array.Sort(sorted);
        return new Stats(Percentile(sorted, 0.5), Percentile(sorted, 0.99), sorted[^1], sorted.Average(), sorted.Length);
    }

    public static double Percentile(double[] sorted, double q)
    {
        // The rank counts from one and the index from zero: ten samples give index 4 for 0.5 and
        // index 9 for 0.99.
        var rank = (int)Math.Ceiling(q * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }
}
