namespace TumbleOrbs.Desktop;

/// <summary>The game's one window: portrait, resizable, fitted to the monitor, with raylib's own shortcuts turned off.</summary>
public static class GameWindow
{
    /// <summary>Exit code when there is no display to open a window on.</summary>
    public const int noDisplayExitCode = 2;

    /// <summary>Opens the window at <paramref name="size"/> pixels, or at the game's 540 × 960 scaled to the desktop and fitted to the monitor.</summary>
    public static void Open((int width, int height)? size, int targetFps)
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        // No high-DPI flag: it breaks drawing and mouse scaling after a resize; the letterbox scales instead.
        SetConfigFlags(ConfigFlags.ResizableWindow);
        var (w, h) = size ?? (540, 960);
        InitWindow(w, h, "TumbleOrbs");
        SetExitKey(KeyboardKey.Null);
        SetTargetFPS(targetFps);
        SetWindowMinSize(135, 240);
        if (size == null)
        {
            FitToMonitor();
        }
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
