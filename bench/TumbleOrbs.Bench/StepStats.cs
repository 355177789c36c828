namespace TumbleOrbs.Bench;

/// <summary>Median and 99th percentile of step times, milliseconds.</summary>
public readonly record struct StepStats(double median, double p99, double mean, int samples)
{
    public static StepStats Of(List<double> ms)
    {
        var sorted = ms.ToArray();
        Array.Sort(sorted);
        return new StepStats(Percentile(sorted, 0.5), Percentile(sorted, 0.99), ms.Average(), sorted.Length);
    }

    // Nearest rank on the sorted samples.
    private static double Percentile(double[] sorted, double q)
    {
        var rank = (int)Math.Ceiling(q * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }
}
