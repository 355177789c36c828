namespace TumbleOrbs.Sim;

/// <summary>
/// The moments of a run a designer balances for: the first merge, the first gun of level 4, 6 and 8 (as the game
/// shows levels, 1 to 10), $10k, $50k and the next-map goal. A target (<see cref="Targets"/>) may bound the time to any
/// of them.
/// </summary>
internal static class Milestone
{
    public static readonly string[] names = ["merge", "gun4", "gun6", "gun8", "10k", "50k", "goal"];

    public static string Title(string name) => name switch
    {
        "merge" => "first merge",
        "gun4" => "first level-4 gun",
        "gun6" => "first level-6 gun",
        "gun8" => "first level-8 gun",
        "10k" => "$10k",
        "50k" => "$50k",
        "goal" => "next-map goal",
        _ => name,
    };

    /// <summary>When the run reached the milestone, seconds of game time; null if it never did.</summary>
    public static double? Time(string name, SimSummary s, IReadOnlyList<SimSample> rows) => name switch
    {
        "merge" => s.mergeTimes is { Length: > 0 } m ? m[0] : rows.FirstOrDefault(r => r.merges > 0)?.time,
        "gun4" => rows.FirstOrDefault(r => r.maxGunLevel >= 4)?.time,
        "gun6" => rows.FirstOrDefault(r => r.maxGunLevel >= 6)?.time,
        "gun8" => rows.FirstOrDefault(r => r.maxGunLevel >= 8)?.time,
        "10k" => rows.FirstOrDefault(r => r.money >= 10000)?.time,
        "50k" => rows.FirstOrDefault(r => r.money >= 50000)?.time,
        "goal" => s.nextMapReached,
        _ => null,
    };

    /// <summary>
    /// The median of <paramref name="times"/> with "never" counted as later than any time (null when more than half
    /// never got there).
    /// </summary>
    public static double? Median(IReadOnlyList<double?> times)
    {
        if (times.Count == 0)
        {
            return null;
        }
        var sorted = times.Select(t => t ?? double.PositiveInfinity).Order().ToList();
        var n = sorted.Count;
        var m = n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
        return double.IsFinite(m) ? m : null;
    }
}
