namespace TumbleOrbs.Collector.Reporting;

/// <summary>A post that passed every check: its table and its name/value pairs in the order sent.</summary>
public sealed record GamePost(string table, IReadOnlyList<KeyValuePair<string, string>> pairs);
