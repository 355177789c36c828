namespace TumbleOrbs.Collector.Storage;

/// <summary>Distinct players on one UTC day, in all (<paramref name="dimension"/> "all") or with one version, platform or language.</summary>
public sealed record PlayerCount(DateOnly day, string dimension, string value, long players);
