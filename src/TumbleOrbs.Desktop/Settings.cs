using TumbleOrbs.Platform.Logging;
using TumbleOrbs.Platform.Storage;

namespace TumbleOrbs.Desktop;

/// <summary>
/// The game's text settings: "settings.json" in the data folder (a flat object, read leniently by
/// <see cref="SettingsFile"/>), then the command line's pairs over it.
/// </summary>
public static class Settings
{
    public const string fileName = "settings.json";

    /// <summary>Largest settings file read, bytes: a hand-written file of a few dozen keys is a few kilobytes.</summary>
    public const long maxFileBytes = 1024 * 1024;

    public static Dictionary<string, string> Load(string dataDirectory, IReadOnlyList<string> overrides, ILog log)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        var path = Path.Combine(dataDirectory, fileName);
        if (BoundedFile.Read(path, maxFileBytes, log, "settings") is byte[] bytes)
        {
            result = SettingsFile.Read(bytes, path, log);
        }
        foreach (var pair in overrides)
        {
            var eq = pair.IndexOf('=');
            if (eq <= 0)
            {
                log.Debug($"settings: '{pair}' is not key=value, ignored");
                Console.Error.WriteLine($"warning: --setting '{pair}' is not key=value, ignored");
                continue;
            }
            result[pair[..eq]] = pair[(eq + 1)..];
        }
        return result;
    }
}
