namespace TumbleOrbs.Platform.Input;

/// <summary>
/// Listens at the engine's input boundary: every event as the host hands it over, every cancel request, and the
/// start of every frame with its frame time. Feeding the same calls to a fresh engine replays the session.
/// </summary>
public interface IInputRecorder
{
    /// <summary>An event handed to <see cref="InputState.Enqueue"/>, before any filtering.</summary>
    void Event(in InputEvent e);

    /// <summary>The host asked to cancel the pointer's action.</summary>
    void Cancel();

    /// <summary>A frame of <paramref name="frameSeconds"/> (as the host passed it, unclamped) starts: what came before belongs to it.</summary>
    void Frame(float frameSeconds);
}
