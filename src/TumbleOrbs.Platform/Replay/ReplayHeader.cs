namespace TumbleOrbs.Platform.Replay;

/// <summary>
/// What a replay needs besides the frames: the game build that recorded it, the seed of the random source, the start
/// of the game-time clock, the culture that formats dates and numbers, the settings and the store as the session
/// found them.
/// </summary>
public sealed record ReplayHeader
{
    public required string gameVersion { get; init; }
    public required int seed { get; init; }

    /// <summary>The local wall time at the first frame; the clock moves with game time from there.</summary>
    public required DateTime clockStart { get; init; }

    public required TimeSpan utcOffset { get; init; }

    /// <summary>The culture's name ("" for the invariant culture).</summary>
    public required string culture { get; init; }

    public required IReadOnlyDictionary<string, string> settings { get; init; }

    /// <summary>
    /// The balance numbers the session played by, as the game's JSON object text; null in a file recorded without
    /// one, which plays the game's default numbers.
    /// </summary>
    public string? economy { get; init; }

    /// <summary>Every stored key at the start, in ordinal order.</summary>
    public required IReadOnlyList<KeyValuePair<string, object>> store { get; init; }
}
