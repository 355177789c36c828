using TumbleOrbs.Platform.Mathematics;

namespace TumbleOrbs.Platform.Input;

/// <summary>
/// Keys, touches and the pointer as the game sees them in one frame, fed by a queue of
/// <see cref="InputEvent"/>s in the order they happened. The host adds events any time before a frame
/// (<see cref="Enqueue"/>, or <see cref="SetKey"/>/<see cref="SetPointer"/>, which turn a sampled state into the events
/// that reach it); the engine applies them at the frame's start.
/// <para>No press is lost however short it was: each key and the pointer change at most once per frame, and the events
/// behind such a second change wait for the next frame (all of them, so the order across keys and the pointer holds).
/// A press and release inside one frame therefore reads as pressed and held in that frame and released in the next,
/// which is a whole click to code that looks at pressed, held and released; two clicks inside one frame read as two
/// clicks over four frames.</para>
/// </summary>
public sealed class InputState
{
    private static readonly int keyCount = Enum.GetValues<Key>().Length;

    private readonly Queue<InputEvent> queue = new();
    private readonly bool[] held = new bool[keyCount];
    private readonly bool[] pressedNow = new bool[keyCount];
    private readonly bool[] releasedNow = new bool[keyCount];

    // The state once every queued event has been applied: what SetKey and SetPointer compare against.
    private readonly bool[] queuedKeys = new bool[keyCount];
    private bool queuedPointerDown;
    private Vec2 queuedPointer;

    private Vec2 pressPosition;

    /// <summary>Events waiting for a frame.</summary>
    public int pendingEvents => queue.Count;

    /// <summary>Hears every event the host hands over and every cancel, before anything is filtered: a replay file's source.</summary>
    public IInputRecorder? recorder { get; set; }

    /// <summary>Adds one event in the order it happened. A press of what is already down, or a release of what is up, is ignored.</summary>
    public void Enqueue(in InputEvent e)
    {
        recorder?.Event(e);
        Accept(e);
    }

    private void Accept(in InputEvent e)
    {
        switch (e.kind)
        {
            case InputEventKind.KeyDown:
            case InputEventKind.KeyUp:
                {
                    var k = (int)e.key;
                    var down = e.kind == InputEventKind.KeyDown;
                    if (k <= 0 || k >= keyCount || queuedKeys[k] == down)
                    {
                        return;
                    }
                    queuedKeys[k] = down;
                    break;
                }
            case InputEventKind.PointerDown:
            case InputEventKind.PointerUp:
                {
                    var down = e.kind == InputEventKind.PointerDown;
                    if (queuedPointerDown == down)
                    {
                        Accept(InputEvent.PointerMove(e.position));
                        return;
                    }
                    queuedPointerDown = down;
                    queuedPointer = e.position;
                    break;
                }
            default:
                if (e.position == queuedPointer)
                {
                    return;
                }
                queuedPointer = e.position;
                break;
        }
        queue.Enqueue(e);
    }

    /// <summary>A sampled key state: queues the press or release that leads to it, if any.</summary>
    public void SetKey(Key key, bool down) => Enqueue(down ? InputEvent.KeyDown(key) : InputEvent.KeyUp(key));

    /// <summary>The one finger of a mouse, sampled: down or up, at a screen point (origin bottom left, y up).</summary>
    public void SetPointer(bool down, Vec2 screenPoint) =>
        Enqueue(down ? InputEvent.PointerDown(screenPoint) : InputEvent.PointerUp(screenPoint));

    public bool GetKey(Key key) => held[Index(key)];

    public bool GetKeyDown(Key key) => pressedNow[Index(key)];

    public bool GetKeyUp(Key key) => releasedNow[Index(key)];

    public bool pointerDown { get; private set; }
    public bool pointerPressed { get; private set; }
    public bool pointerReleased { get; private set; }

    /// <summary>Where the pointer is after this frame's events, points.</summary>
    public Vec2 pointerPosition { get; private set; }

    /// <summary>The pointer's look the game wants; the host shows it after the frame.</summary>
    public PointerCursor cursor { get; set; }

    /// <summary>
    /// True in the one frame after the host asked to cancel what the pointer is doing (a right click, or the
    /// pointer leaving the window).
    /// </summary>
    public bool cancelRequested { get; private set; }

    private bool cancelPending;

    /// <summary>The host asks to cancel the pointer's current action; seen in the next frame.</summary>
    public void RequestCancel()
    {
        recorder?.Cancel();
        cancelPending = true;
    }

    /// <summary>Presses of the pointer since the start: tells one press from the next.</summary>
    public long pressCount { get; private set; }

    /// <summary>Where the current (or last) press began, points.</summary>
    public Vec2 pointerPressPosition => pressPosition;

    /// <summary>Where the pointer was let go in this frame (or last), points.</summary>
    public Vec2 pointerReleasePosition { get; private set; }

    public int touchCount => pointerDown ? 1 : 0;

    public Vec2 GetTouchPosition(int index) => pointerPosition;

    private static int Index(Key key) => (uint)key < (uint)keyCount ? (int)key : 0;

    internal void BeginFrame()
    {
        Array.Clear(pressedNow);
        Array.Clear(releasedNow);
        pointerPressed = false;
        pointerReleased = false;
        cancelRequested = cancelPending;
        cancelPending = false;
        while (queue.Count > 0 && Apply(queue.Peek()))
        {
            queue.Dequeue();
        }
    }

    /// <summary>Applies one event to this frame; false when it would undo a change made in this frame (it waits).</summary>
    private bool Apply(in InputEvent e)
    {
        var k = (int)e.key;
        switch (e.kind)
        {
            case InputEventKind.KeyDown:
                if (releasedNow[k])
                {
                    return false;
                }
                held[k] = true;
                pressedNow[k] = true;
                return true;
            case InputEventKind.KeyUp:
                if (pressedNow[k])
                {
                    return false;
                }
                held[k] = false;
                releasedNow[k] = true;
                return true;
            case InputEventKind.PointerDown:
                if (pointerReleased)
                {
                    return false;
                }
                pointerDown = true;
                pointerPressed = true;
                pointerPosition = e.position;
                pressPosition = e.position;
                pressCount++;
                return true;
            case InputEventKind.PointerUp:
                if (pointerPressed)
                {
                    return false;
                }
                pointerDown = false;
                pointerReleased = true;
                pointerPosition = e.position;
                pointerReleasePosition = e.position;
                return true;
            default:
                pointerPosition = e.position;
                return true;
        }
    }
}
