namespace TumbleOrbs.Platform.Replay;

/// <summary>
/// The state a session ended in: every stored key (ordinal order) and a few facts the host adds (the money total),
/// as texts. A replay reaches the same end when both are equal, byte for byte.
/// </summary>
public sealed record ReplayEnd(IReadOnlyList<KeyValuePair<string, object>> store, IReadOnlyDictionary<string, string> facts)
{
    /// <summary>The end as one text, for comparing and for showing where two ends part.</summary>
    public string ToText() => ReplayCodec.EndLine(this);
}
