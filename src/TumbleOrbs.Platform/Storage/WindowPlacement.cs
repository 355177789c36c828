using System.Globalization;
using System.Text.Json;
using TumbleOrbs.Base.Json;
using TumbleOrbs.Platform.Logging;

namespace TumbleOrbs.Platform.Storage;

/// <summary>
/// The window's place and size between runs, kept in the data folder as "window.json". On the way back in it is
/// fitted to a screen that exists now: the screen the window's middle lies on (else the one it overlaps most, else
/// the first), no bigger than that screen, and wholly on it, so a window saved on a monitor since unplugged comes
/// back where it can be seen.
/// </summary>
public readonly record struct WindowPlacement(int x, int y, int width, int height)
{
    public const string fileName = "window.json";

    /// <summary>Smallest size kept, pixels; a smaller saved window is taken as damage and ignored.</summary>
    public const int minSide = 100;

    /// <summary>This placement fitted to one of <paramref name="monitors"/>; null when there is no monitor.</summary>
    public WindowPlacement? FitTo(IReadOnlyList<WindowPlacement> monitors)
    {
        if (monitors.Count == 0)
        {
            return null;
        }
        var cx = x + width / 2;
        var cy = y + height / 2;
        var best = monitors[0];
        var bestArea = -1L;
        foreach (var m in monitors)
        {
            if (cx >= m.x && cx < m.x + m.width && cy >= m.y && cy < m.y + m.height)
            {
                best = m;
                break;
            }
            var ox = Math.Max(0L, Math.Min((long)x + width, (long)m.x + m.width) - Math.Max(x, m.x));
            var oy = Math.Max(0L, Math.Min((long)y + height, (long)m.y + m.height) - Math.Max(y, m.y));
            if (ox * oy > bestArea)
            {
                bestArea = ox * oy;
                best = m;
            }
        }
        var w = Math.Clamp(width, Math.Min(minSide, best.width), best.width);
        var h = Math.Clamp(height, Math.Min(minSide, best.height), best.height);
        var px = Math.Clamp(x, best.x, best.x + best.width - w);
        var py = Math.Clamp(y, best.y, best.y + best.height - h);
        return new WindowPlacement(px, py, w, h);
    }

    /// <summary>Largest placement file read, bytes (it holds four numbers).</summary>
    public const long maxFileBytes = 4096;

    /// <summary>
    /// The saved placement of <paramref name="dataDirectory"/>, or null when there is none or it is unreadable (a file
    /// that is no regular file or is too large is named in <paramref name="log"/>).
    /// </summary>
    public static WindowPlacement? Load(string dataDirectory, ILog? log = null)
    {
        var path = Path.Combine(dataDirectory, fileName);
        try
        {
            if (BoundedFile.Read(path, maxFileBytes, log, "window") is not byte[] bytes)
            {
                return null;
            }
            if (!SafeJson.TryParseDocument(bytes, out var parsed, out var error))
            {
                log?.Debug($"window: {path} holds no usable place and size ({error}); the default window");
                return null;
            }
            using var doc = parsed!;
            var r = doc.RootElement;
            if (r.ValueKind != JsonValueKind.Object
                || !r.TryGetProperty(nameof(x), out var px) || !px.TryGetInt32(out var left)
                || !r.TryGetProperty(nameof(y), out var py) || !py.TryGetInt32(out var top)
                || !r.TryGetProperty(nameof(width), out var pw) || !pw.TryGetInt32(out var w)
                || !r.TryGetProperty(nameof(height), out var ph) || !ph.TryGetInt32(out var h)
                || w < minSide || h < minSide || w > 16384 || h > 16384)
            {
                log?.Debug($"window: {path} holds no usable place and size; the default window");
                return null;
            }
            return new WindowPlacement(left, top, w, h);
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            log?.Debug($"window: {path} holds no usable place and size ({ex.Message.ReplaceLineEndings(" ")}); the default window");
            return null;
        }
    }

    /// <summary>Writes the placement (through a temporary file, so a crash never leaves half a file); false when it cannot.</summary>
    public bool Save(string dataDirectory)
    {
        var path = Path.Combine(dataDirectory, fileName);
        var temp = path + ".tmp";
        try
        {
            File.WriteAllText(temp, string.Create(CultureInfo.InvariantCulture,
                $"{{\"x\": {x}, \"y\": {y}, \"width\": {width}, \"height\": {height}}}\n"));
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A placement that cannot take its place (a folder in its way) leaves no temporary file behind.
            try
            {
                File.Delete(temp);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
            }
            return false;
        }
    }
}
