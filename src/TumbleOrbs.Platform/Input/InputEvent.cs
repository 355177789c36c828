using TumbleOrbs.Platform.Mathematics;

namespace TumbleOrbs.Platform.Input;

/// <summary>
/// One change of the keyboard or the pointer as the host saw it happen. <see cref="position"/> is in screen points
/// (origin bottom left, y up) for pointer events and unused for keys.
/// </summary>
public readonly record struct InputEvent(InputEventKind kind, Key key, Vec2 position)
{
    public static InputEvent KeyDown(Key key) => new(InputEventKind.KeyDown, key, Vec2.zero);

    public static InputEvent KeyUp(Key key) => new(InputEventKind.KeyUp, key, Vec2.zero);

    public static InputEvent PointerDown(Vec2 point) => new(InputEventKind.PointerDown, Key.None, point);

    public static InputEvent PointerUp(Vec2 point) => new(InputEventKind.PointerUp, Key.None, point);

    public static InputEvent PointerMove(Vec2 point) => new(InputEventKind.PointerMove, Key.None, point);
}
