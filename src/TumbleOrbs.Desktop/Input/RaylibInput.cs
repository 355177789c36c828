using TumbleOrbs.Desktop.Rendering;
using TumbleOrbs.Platform.Input;
using TumbleOrbs.Platform.Logging;
using TumbleOrbs.Platform.Mathematics;

namespace TumbleOrbs.Desktop.Input;

/// <summary>
/// Hands the window's keyboard and mouse to the engine before each frame, as events in the order they happened
/// (through <see cref="GlfwInputTap"/>), so a tap shorter than a frame still counts. Where the tap cannot be installed
/// it samples raylib once a frame, and takes key presses from raylib's own press queue, which keeps short key taps
/// (a mouse click shorter than a frame is then still lost).
/// </summary>
public sealed class RaylibInput
{
    private const int rawKeyCount = 512;
    private static readonly (KeyboardKey raylib, Key game)[] keys = BuildKeyTable();
    private readonly Key[] gameKeyOf = new Key[rawKeyCount];
    private readonly bool[] rawDown = new bool[rawKeyCount];
    private readonly bool[] down = new bool[(int)Enum.GetValues<Key>().Max() + 1];
    private readonly ILog? log;
    private GlfwInputTap? tap;
    private bool tapTried;

    public RaylibInput(ILog? log = null)
    {
        this.log = log;
        foreach (var (raylib, game) in keys)
        {
            gameKeyOf[(int)raylib] = game;
        }
    }

    /// <summary>The left mouse button is the game's one finger; its position goes through the letterbox into points.</summary>
    public void Apply(InputState input, ScreenTransform screen)
    {
        if (!tapTried)
        {
            tapTried = true;
            tap = GlfwInputTap.TryInstall(m => log?.Debug(m));
        }
        if (tap == null)
        {
            Sample(input, screen);
            return;
        }
        while (tap.TryDequeue(out var e))
        {
            switch (e.kind)
            {
                case RawInputKind.Key:
                    FeedKey(input, e.code, e.down);
                    break;
                case RawInputKind.MouseButton when e.code == (int)MouseButton.Left:
                    input.Enqueue(e.down ? InputEvent.PointerDown(ToPoints(screen, e.x, e.y)) : InputEvent.PointerUp(ToPoints(screen, e.x, e.y)));
                    break;
                case RawInputKind.CursorMove:
                    input.Enqueue(InputEvent.PointerMove(ToPoints(screen, e.x, e.y)));
                    break;
            }
        }
    }

    /// <summary>Presses of the host's own overlay key (F3) since the last call; the game never sees that key.</summary>
    public bool TakeOverlayToggle()
    {
        var pressed = overlayPressed;
        overlayPressed = false;
        return pressed;
    }

    private bool overlayPressed;

    /// <summary>Presses of F11 or Alt+Enter since the last call (an even number cancels out).</summary>
    public bool TakeFullscreenToggle()
    {
        var pressed = fullscreenPressed;
        fullscreenPressed = false;
        return pressed;
    }

    private bool fullscreenPressed;

    /// <summary>Two raylib keys may mean one game key (both Enter keys): the game key is down while either is.</summary>
    private void FeedKey(InputState input, int code, bool isDown)
    {
        if (code == (int)Rendering.FrameOverlay.toggleKey && isDown)
        {
            overlayPressed = !overlayPressed;
        }
        // F11 and Alt+Enter switch fullscreen wherever the game is; the host answers them, as it does F3.
        if (isDown && (code == (int)KeyboardKey.F11
            || ((code == (int)KeyboardKey.Enter || code == (int)KeyboardKey.KpEnter) && (IsKeyDown(KeyboardKey.LeftAlt) || IsKeyDown(KeyboardKey.RightAlt)))))
        {
            fullscreenPressed = !fullscreenPressed;
        }
        if ((uint)code >= rawKeyCount || gameKeyOf[code] == Key.None)
        {
            return;
        }
        rawDown[code] = isDown;
        var game = gameKeyOf[code];
        var any = false;
        foreach (var (raylib, g) in keys)
        {
            any |= g == game && rawDown[(int)raylib];
        }
        input.SetKey(game, any);
    }

    private void Sample(InputState input, ScreenTransform screen)
    {
        // Presses raylib queued during the frame, with their releases when the key is already up again.
        for (var code = GetKeyPressed(); code != 0; code = GetKeyPressed())
        {
            if (code == (int)Rendering.FrameOverlay.toggleKey)
            {
                overlayPressed = !overlayPressed;
            }
            if ((uint)code < rawKeyCount && gameKeyOf[code] != Key.None)
            {
                input.SetKey(gameKeyOf[code], true);
                if (!IsKeyDown((KeyboardKey)code))
                {
                    input.SetKey(gameKeyOf[code], false);
                }
            }
        }
        Array.Clear(down);
        foreach (var (raylib, game) in keys)
        {
            down[(int)game] |= IsKeyDown(raylib);
        }
        for (var k = 1; k < down.Length; k++)
        {
            input.SetKey((Key)k, down[k]);
        }
        var mouse = GetMousePosition();
        input.SetPointer(IsMouseButtonDown(MouseButton.Left), ToPoints(screen, mouse.X, mouse.Y));
    }

    /// <summary>Window coordinates to the game's points; window coordinates and render pixels differ on scaled desktops.</summary>
    private static Vec2 ToPoints(ScreenTransform screen, float x, float y)
    {
        var sw = Math.Max(1, GetScreenWidth());
        var sh = Math.Max(1, GetScreenHeight());
        return screen.ToPoints(new System.Numerics.Vector2(x * GetRenderWidth() / sw, y * GetRenderHeight() / sh));
    }

    private static (KeyboardKey, Key)[] BuildKeyTable()
    {
        var list = new List<(KeyboardKey, Key)>();
        for (var i = 0; i < 26; i++)
        {
            list.Add((KeyboardKey.A + i, Key.A + i));
        }
        for (var i = 0; i < 10; i++)
        {
            list.Add((KeyboardKey.Zero + i, Key.Alpha0 + i));
        }
        for (var i = 0; i < 12; i++)
        {
            list.Add((KeyboardKey.F1 + i, Key.F1 + i));
        }
        list.Add((KeyboardKey.Space, Key.Space));
        list.Add((KeyboardKey.Enter, Key.Enter));
        list.Add((KeyboardKey.KpEnter, Key.Enter));
        list.Add((KeyboardKey.Escape, Key.Escape));
        list.Add((KeyboardKey.Backspace, Key.Backspace));
        list.Add((KeyboardKey.Tab, Key.Tab));
        list.Add((KeyboardKey.Left, Key.Left));
        list.Add((KeyboardKey.Right, Key.Right));
        list.Add((KeyboardKey.Up, Key.Up));
        list.Add((KeyboardKey.Down, Key.Down));
        return list.ToArray();
    }
}
