namespace TumbleOrbs.Platform.Replay;

/// <summary>A whole replay file, read: its header, its frames in order, and the end state when the session closed cleanly.</summary>
public sealed record ReplayLog(ReplayHeader header, IReadOnlyList<ReplayFrame> frames, ReplayEnd? end);
