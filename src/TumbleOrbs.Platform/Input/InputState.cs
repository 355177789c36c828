using TumbleOrbs.Platform.Mathematics;

namespace TumbleOrbs.Platform.Input;

/// <summary>
/// Keys, touches and the pointer joystick as the game sees them in one frame. The host writes the raw state
/// (<see cref="SetKey"/>, <see cref="SetPointer"/>) any time before a frame; the engine latches it at the frame's start,
/// so "pressed this frame" is true in exactly one frame per press.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> rawKeys = new();
    private readonly HashSet<Key> held = new();
    private readonly HashSet<Key> previous = new();
    private bool rawPointerDown;
    private Vec2 rawPointer;
    private bool pointerWasDown;
    private Vec2 joystickOrigin;

    /// <summary>How far, in screen points, the finger must move for the joystick to reach full length.</summary>
    public float joystickRange = 60f;

    public void SetKey(Key key, bool down)
    {
        if (down)
        {
            rawKeys.Add(key);
        }
        else
        {
            rawKeys.Remove(key);
        }
    }

    /// <summary>The one finger of a mouse: down or up, at a screen point (origin bottom left, y up).</summary>
    public void SetPointer(bool down, Vec2 screenPoint)
    {
        rawPointerDown = down;
        rawPointer = screenPoint;
    }

    public bool GetKey(Key key) => held.Contains(key);

    public bool GetKeyDown(Key key) => held.Contains(key) && !previous.Contains(key);

    public bool GetKeyUp(Key key) => !held.Contains(key) && previous.Contains(key);

    public bool pointerDown { get; private set; }
    public bool pointerPressed { get; private set; }
    public bool pointerReleased { get; private set; }
    public Vec2 pointerPosition { get; private set; }

    /// <summary>Presses of the pointer since the start: tells one press from the next.</summary>
    public long pressCount { get; private set; }

    /// <summary>Where the current press began.</summary>
    public Vec2 pointerPressPosition => joystickOrigin;

    public int touchCount => pointerDown ? 1 : 0;

    public Vec2 GetTouchPosition(int index) => pointerPosition;

    /// <summary>
    /// The on-screen joystick driven by the pointer: zero while no finger is down or while it has not moved from where
    /// it went down; otherwise the offset from that point divided by <see cref="joystickRange"/>, at most 1 long.
    /// </summary>
    public Vec2 joystickDirection { get; private set; }

    /// <summary>The joystick handle: it follows the finger, screen points.</summary>
    public Vec2 joystickHandle { get; private set; }

    internal void BeginFrame()
    {
        held.Clear();
        held.UnionWith(rawKeys);
        pointerPressed = rawPointerDown && !pointerWasDown;
        pointerReleased = !rawPointerDown && pointerWasDown;
        pointerDown = rawPointerDown;
        pointerPosition = rawPointer;
        if (pointerPressed)
        {
            joystickOrigin = rawPointer;
            pressCount++;
        }
        if (pointerDown)
        {
            var d = (rawPointer - joystickOrigin) / joystickRange;
            joystickDirection = d.magnitude > 1 ? d.normalized : d;
            joystickHandle = rawPointer;
        }
        else
        {
            joystickDirection = Vec2.zero;
        }
    }

    internal void EndFrame()
    {
        previous.Clear();
        previous.UnionWith(held);
        pointerWasDown = pointerDown;
    }
}
