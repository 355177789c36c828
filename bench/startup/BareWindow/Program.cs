using Raylib_cs;

namespace TumbleOrbs.StartupBench;

/// <summary>
/// The yardstick for the game's start-up: a bare Raylib-cs program that opens a window of the game's size, presents
/// one cleared frame and exits. It prints the wall clock at the present, as the game does when asked, so the start-up
/// script can time both from the moment it launched them.
/// </summary>
public static class Program
{
    public static int Main()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(540, 960, "TumbleOrbs");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(28, 33, 51, 255));
        Raylib.EndDrawing();
        Console.WriteLine("first-frame-unix-us " + (DateTime.UtcNow - DateTime.UnixEpoch).Ticks / 10);
        Raylib.CloseWindow();
        return 0;
    }
}
