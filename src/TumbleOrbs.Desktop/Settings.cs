using System.Text.Json;
using TumbleOrbs.Platform.Logging;

namespace TumbleOrbs.Desktop;

/// <summary>The game's text settings: "settings.json" in the data folder (a flat object), then the command line's pairs over it.</summary>
public static class Settings
{
    public const string fileName = "settings.json";

    public static Dictionary<string, string> Load(string dataDirectory, IReadOnlyList<string> overrides, ILog log)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        var path = Path.Combine(dataDirectory, fileName);
        if (File.Exists(path))
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
                if (doc.RootElement.ValueKind == JsonValueKind.Object)
                {
                    foreach (var p in doc.RootElement.EnumerateObject())
                    {
                        switch (p.Value.ValueKind)
                        {
                            case JsonValueKind.String:
                                result[p.Name] = p.Value.GetString() ?? "";
                                break;
                            case JsonValueKind.Number:
                            case JsonValueKind.True:
                            case JsonValueKind.False:
                                // Hand-edited files write numbers and flags bare; keep their text.
                                result[p.Name] = p.Value.GetRawText();
                                break;
                            default:
                                log.Debug($"settings: {fileName} key '{p.Name}' is not text, ignored");
                                break;
                        }
                    }
                }
                else
                {
                    log.Debug($"settings: {path} is not a JSON object, ignored");
                }
            }
            catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
            {
                log.Debug($"settings: could not read {path}: {ex.Message}");
            }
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
