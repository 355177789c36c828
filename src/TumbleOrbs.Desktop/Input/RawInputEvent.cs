namespace TumbleOrbs.Desktop.Input;

/// <summary>One input callback as the window system delivered it: a key or mouse button change, or a cursor move.</summary>
public readonly record struct RawInputEvent(RawInputKind kind, int code, bool down, float x, float y);
