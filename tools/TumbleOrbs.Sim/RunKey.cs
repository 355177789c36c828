using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace TumbleOrbs.Sim;

/// <summary>
/// The cache key of a run: a SHA-256 over the build and every setting that changes what is played or written
/// (strategy, seed, game time, frame time and its jitter, goal horizon, sample spacing, stop conditions, plots) and
/// the hashes of the economy and persona files. Two runs with one key write the same CSV and summary figures, so a
/// finished run with the key a plan asks for is taken as it is. The output folder and the time limit are not in it:
/// they do not change what a run plays.
/// </summary>
internal static class RunKey
{
    public static string Of(string build, SimSettings s, string economySha256, string? personaSha256)
    {
        var inv = CultureInfo.InvariantCulture;
        var text = string.Join("\n",
            "build=" + build,
            "strategy=" + s.strategy,
            "persona=" + (personaSha256 ?? "none"),
            "seed=" + s.seed.ToString(inv),
            "seconds=" + s.seconds.ToString("R", inv),
            "frameTime=" + s.frameTime.ToString("R", inv),
            "frameJitter=" + s.frameJitter.ToString("R", inv),
            "goalMinutes=" + s.goalMinutes.ToString("R", inv),
            "sampleEvery=" + s.sampleEvery.ToString("R", inv),
            "stopAfterGoalMinutes=" + (s.stopAfterGoalMinutes?.ToString("R", inv) ?? "none"),
            "maxBalls=" + (s.maxBalls?.ToString(inv) ?? "none"),
            "plots=" + (s.plots ? "yes" : "no"),
            "economy=" + economySha256);
        return Sha256(Encoding.UTF8.GetBytes(text));
    }

    public static string Sha256(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));
}
