using TumbleOrbs.Desktop.Rendering;
using TumbleOrbs.Game.Content;
using TumbleOrbs.Platform.Logging;
using TumbleOrbs.Platform.Storage;

namespace TumbleOrbs.Desktop;

/// <summary>
/// The window's icon (the game's own) and its placement: the size and place of the last run (kept in the data folder,
/// fitted to a screen that exists), saved again on the way out.
/// </summary>
public static class WindowIconAndPlacement
{
    /// <summary>Pixels of the icon's square.</summary>
    public const int iconSize = 64;

    public static unsafe void SetIcon()
    {
        var rgba = PictureRasterizer.Rasterize(new ServiceLooks().icon, iconSize);
        fixed (byte* data = rgba)
        {
            // The window system copies the pixels; the pin may end after the call.
            SetWindowIcon(new Image { Data = data, Width = iconSize, Height = iconSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        }
    }

    /// <summary>Puts the window where it was last time, when a placement is saved and a screen can hold it.</summary>
    public static void Restore(string dataDirectory, ILog log)
    {
        var saved = WindowPlacement.Load(dataDirectory, log);
        if (saved == null)
        {
            return;
        }
        var fitted = saved.Value.FitTo(Monitors());
        if (fitted is not { } p)
        {
            return;
        }
        SetWindowSize(p.width, p.height);
        SetWindowPosition(p.x, p.y);
        log.Debug($"window: restored at {p.x},{p.y} size {p.width}x{p.height}");
    }

    /// <summary>Saves the window's place and size, unless it is minimised or fills the screen (then the last normal one stays).</summary>
    public static void Save(string dataDirectory, ILog log)
    {
        if (IsWindowMinimized() || IsWindowFullscreen() || IsWindowMaximized() || IsWindowState(ConfigFlags.BorderlessWindowMode))
        {
            return;
        }
        var pos = GetWindowPosition();
        var p = new WindowPlacement((int)pos.X, (int)pos.Y, GetScreenWidth(), GetScreenHeight());
        if (p.width < WindowPlacement.minSide || p.height < WindowPlacement.minSide || !p.Save(dataDirectory))
        {
            log.Debug("window: placement not saved");
        }
    }

    private static List<WindowPlacement> Monitors()
    {
        var list = new List<WindowPlacement>();
        for (var i = 0; i < GetMonitorCount(); i++)
        {
            var pos = GetMonitorPosition(i);
            var w = GetMonitorWidth(i);
            var h = GetMonitorHeight(i);
            if (w > 0 && h > 0)
            {
                list.Add(new WindowPlacement((int)pos.X, (int)pos.Y, w, h));
            }
        }
        return list;
    }
}
