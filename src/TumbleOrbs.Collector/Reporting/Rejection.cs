namespace TumbleOrbs.Collector.Reporting;

/// <summary>Why a post was refused: the status code and the plain text the sender gets. Nothing is stored for it.</summary>
public sealed record Rejection(int status, string text);
