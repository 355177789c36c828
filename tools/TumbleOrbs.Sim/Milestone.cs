using System.Globalization;

namespace TumbleOrbs.Sim;

/// <summary>
/// The moments of a run a designer balances for: the first merge, the first gun of level 4, 6 and 8 (as the game
/// shows levels, 1 to 10), $10k, $50k and the next-map goal. A target asks that the median seed reaches one of them
/// within a span of minutes.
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

    public sealed record Target(string milestone, double fromMinutes, double toMinutes)
    {
        public bool Met(double? medianSeconds) => medianSeconds is double t && t / 60 >= fromMinutes && t / 60 <= toMinutes;

        public override string ToString() =>
            string.Create(CultureInfo.InvariantCulture, $"{Title(milestone)} reached by the median seed in {fromMinutes:0.#}–{toMinutes:0.#} min");
    }

    /// <summary>"goal=45-75": the milestone and the span in minutes.</summary>
    public static Target ParseTarget(string text)
    {
        var eq = text.IndexOf('=', StringComparison.Ordinal);
        var name = eq > 0 ? text[..eq].Trim() : "";
        if (!names.Contains(name))
        {
            throw new ArgumentException($"--target takes MILESTONE=LO-HI with a milestone of {string.Join(", ", names)}, not '{text}'");
        }
        var span = text[(eq + 1)..].Split('-', 2);
        if (span.Length != 2
            || !double.TryParse(span[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var lo)
            || !double.TryParse(span[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var hi)
            || lo < 0 || hi < lo)
        {
            throw new ArgumentException($"--target takes a span of minutes such as {name}=45-75, not '{text}'");
        }
        return new Target(name, lo, hi);
    }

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
