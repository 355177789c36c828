using TumbleOrbs.Platform.Input;

namespace TumbleOrbs.Platform.Replay;

/// <summary>
/// One recorded frame: the events the host handed to the engine since the frame before (in order), whether it asked
/// to cancel the pointer's action, and the frame time it then ran the frame with, seconds.
/// </summary>
public sealed record ReplayFrame(float frameSeconds, IReadOnlyList<InputEvent> events, bool cancel);
