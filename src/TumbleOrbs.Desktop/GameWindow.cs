namespace TumbleOrbs.Desktop;

/// <summary>The game's one window: portrait, resizable, fitted to the monitor, with raylib's own shortcuts turned off.</summary>
public static class GameWindow
{
    /// <summary>Exit code when there is no display to open a window on.</summary>
    public const int noDisplayExitCode = 2;

    /// <summary>The one line for the log and the player when no window with an OpenGL 3.3 context could be made.</summary>
    public const string noOpenGlMessage =
        "TumbleOrbs needs OpenGL 3.3 and could not open its window with it: update the graphics driver (on Linux, Mesa 10 or later is enough).";

    private static Task<OpenGlProbe.Answer>? probe;

    /// <summary>Starts asking whether an OpenGL 3.3 context can be made, on a worker, so the answer is ready when the window opens.</summary>
    public static void StartProbe() => probe = Task.Run(OpenGlProbe.CanMakeCore33);

    /// <summary>
    /// Opens the window at <paramref name="size"/> pixels, or at the game's 540 × 960 scaled to the desktop and fitted to
    /// the monitor. False when the window or its OpenGL context could not be made (a driver older than OpenGL 3.3):
    /// nothing has been drawn into it then, and no other window call may follow but closing.
    /// </summary>
    public static bool Open((int width, int height)? size, int targetFps)
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        // No high-DPI flag: it breaks drawing and mouse scaling after a resize; the letterbox scales instead.
        SetConfigFlags(ConfigFlags.ResizableWindow);
        var (w, h) = size ?? (540, 960);
        var answer = probe ?? Task.Run(OpenGlProbe.CanMakeCore33);
        probe = null;
        if (answer.GetAwaiter().GetResult() == OpenGlProbe.Answer.No)
        {
            return false;
        }
        InitWindow(w, h, "TumbleOrbs");
        if (!IsWindowReady())
        {
            return false;
        }
        SetExitKey(KeyboardKey.Null);
        SetTargetFPS(targetFps);
        SetWindowMinSize(135, 240);
        if (size == null)
        {
            FitToMonitor();
        }
        return true;
    }

    private static void FitToMonitor()
    {
        var monitor = GetCurrentMonitor();
        var mw = GetMonitorWidth(monitor);
        var mh = GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0)
        {
            return;
        }
        var dpi = GetWindowScaleDPI();
        var w = 540f * MathF.Max(1, dpi.X);
        var h = 960f * MathF.Max(1, dpi.Y);
        // Leave room for the desktop's panels and the window's title bar.
        var k = MathF.Min(1, MathF.Min(mw * 0.95f / w, mh * 0.9f / h));
        var fw = (int)MathF.Round(w * k);
        var fh = (int)MathF.Round(h * k);
        if (fw != GetScreenWidth() || fh != GetScreenHeight())
        {
            SetWindowSize(fw, fh);
        }
        var pos = GetMonitorPosition(monitor);
        SetWindowPosition((int)pos.X + (mw - fw) / 2, (int)pos.Y + (mh - fh) / 2);
    }
}
