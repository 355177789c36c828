/*
 * Selects how RaylibInput.Apply reads a RawInputEvent; for cursor moves, code stays 0.
 */
namespace TumbleOrbs.Desktop.Input;

public enum RawInputKind
{
    Key = 0,
    MouseButton = 1,
    CursorMove = 2,
}
