namespace TumbleOrbs.Collector.Storage;

/// <summary>One saved change of the remote settings: when (UTC), from which address, and what was saved.</summary>
public sealed record SettingsChange(DateTimeOffset changedAt, string clientAddress, RemoteSettings settings);
