namespace TumbleOrbs.Desktop;

/// <summary>
/// The yardstick for the game's start-up: straight from <c>Main</c>, before the command line is read or anything of
/// the game is touched, open a window of the game's size, present one cleared frame and exit. It prints the wall clock
/// at the present, as the game does when asked, so bench/startup/run.sh can time both from the moment it launched them.
/// Started as <c>TumbleOrbs.Desktop --bench-bare-window</c>. It stays a mode of the game's own executable, not a
/// program of bench/: the yardstick must be the very binary the player starts (the same ReadyToRun image, runtime
/// configuration, native raylib and loader path), so the ratio holds only what the game itself adds. A separate program
/// would differ in size, precompiled code and probing, and that difference would land in the figure.
/// </summary>
public static class BareWindow
{
    public const string option = "--bench-bare-window";

    public static int Run()
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.ResizableWindow);
        InitWindow(540, 960, "TumbleOrbs");
        BeginDrawing();
        ClearBackground(new Color(28, 33, 51, 255));
        EndDrawing();
        Console.WriteLine("first-frame-unix-us " + (DateTime.UtcNow - DateTime.UnixEpoch).Ticks / 10);
        CloseWindow();
        return 0;
    }
}
