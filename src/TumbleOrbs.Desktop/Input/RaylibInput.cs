using TumbleOrbs.Desktop.Rendering;
using TumbleOrbs.Platform.Input;

namespace TumbleOrbs.Desktop.Input;

/// <summary>Copies raylib's keyboard and mouse into the engine's input state once a frame, before the frame runs.</summary>
public sealed class RaylibInput
{
    private static readonly (KeyboardKey raylib, Key game)[] keys = BuildKeyTable();
    private readonly bool[] down = new bool[(int)Enum.GetValues<Key>().Max() + 1];

    /// <summary>The left mouse button is the game's one finger; its position goes through the letterbox into points.</summary>
    public void Apply(InputState input, ScreenTransform screen)
    {
        // Two raylib keys may mean one game key (both Enter keys): a key is down when either is.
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
        // Window coordinates and render pixels differ on scaled desktops.
        var sw = Math.Max(1, GetScreenWidth());
        var sh = Math.Max(1, GetScreenHeight());
        var pixel = new System.Numerics.Vector2(mouse.X * GetRenderWidth() / sw, mouse.Y * GetRenderHeight() / sh);
        input.SetPointer(IsMouseButtonDown(MouseButton.Left), screen.ToPoints(pixel));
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
