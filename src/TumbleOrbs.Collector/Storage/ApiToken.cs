namespace TumbleOrbs.Collector.Storage;

/// <summary>An API token as the admin page lists it: never its secret, only its name and life.</summary>
public sealed record ApiToken(long id, string name, DateTimeOffset createdAt, DateTimeOffset? revokedAt, DateTimeOffset? lastUsedAt);
