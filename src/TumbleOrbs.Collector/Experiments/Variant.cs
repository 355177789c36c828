namespace TumbleOrbs.Collector.Experiments;

/// <summary>One economy variant of an experiment: its name, its share of the players in whole percent, and its economy in the game's JSON form.</summary>
public sealed record Variant(string name, int sharePercent, string economyJson);
