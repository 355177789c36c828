/*
 * Selects how InputState filters an event on queueing and applies it in a frame.
 */
namespace TumbleOrbs.Platform.Input;

public enum InputEventKind
{
    KeyDown = 0,
    KeyUp = 1,
    PointerDown = 2,
    PointerUp = 3,
    PointerMove = 4,
}
