using TumbleOrbs.Balance;

namespace TumbleOrbs.Collector.Experiments;

/// <summary>
/// One economy variant of an experiment: its name, its share of the players now in whole percent, the share it may
/// be ramped up to (<paramref name="reservedPercent"/>, its range of the players' buckets, kept for it from the
/// start so that raising the share only brings in players who were outside the experiment), and its economy in the
/// game's JSON form.
/// </summary>
public sealed record Variant(string name, int sharePercent, string economyJson, int reservedPercent = 0)
{
    /// <summary>The variant's range of buckets: the share it may reach, at least the share it has.</summary>
    public int range => Math.Max(sharePercent, reservedPercent);

    /// <summary>The variant's economy, or null when the game's parser no longer takes the stored text.</summary>
    public Economy? ParsedEconomy() => Economy.TryParse(economyJson, out var e, out _) ? e : null;

    /// <summary>
    /// The oldest build that reads every field the economy sets (<see cref="Economy.buildNeeded"/>); an economy the
    /// parser does not take needs a build that never comes, so nobody is sent it.
    /// </summary>
    public int BuildNeeded() => ParsedEconomy()?.buildNeeded ?? int.MaxValue;
}
