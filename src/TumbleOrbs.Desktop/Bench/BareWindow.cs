namespace TumbleOrbs.Desktop.Bench;

/// <summary>
/// The yardstick for the game's start-up: straight from <c>Main</c>, before the command line is read or anything of
/// the game is touched, open a window of the game's size, present one cleared frame and exit. It prints the wall clock
/// at the present, as the game does when asked, so bench/startup/run.sh can time both from the moment it launched them.
/// Started as <c>TumbleOrbs.Desktop --bench-bare-window</c> (the same precompiled program the play command starts).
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
