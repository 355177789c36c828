namespace TumbleOrbs.Collector.Storage;

/// <summary>One admin action: when (UTC), from which address, by whom ("admin" for the page's session, "token NAME" for the API), what, and its detail.</summary>
public sealed record AuditEntry(DateTimeOffset at, string clientAddress, string actor, string action, string detail);
