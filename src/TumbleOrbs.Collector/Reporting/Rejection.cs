namespace TumbleOrbs.Collector.Reporting;

/// <summary>
/// Why a post was refused: the status code, the plain text the sender gets, and a short fixed reason ("markers",
/// "control_character", ...) under which refusals are counted and logged. Nothing is stored for it.
/// </summary>
/// <param name="table">The post's table when it named a known one, else empty: refusals are counted per table too.</param>
public sealed record Rejection(int status, string text, string reason, string table = "");
