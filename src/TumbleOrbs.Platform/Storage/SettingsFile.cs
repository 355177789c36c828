using System.Globalization;
using System.Text;
using System.Text.Json;
using TumbleOrbs.Base.Json;
using TumbleOrbs.Platform.Logging;

namespace TumbleOrbs.Platform.Storage;

/// <summary>
/// Reads the game's settings file: one flat JSON object of texts (numbers and true/false are kept as their text).
/// A bad file never stops the game: every key that reads well is used, and the rest (values that are not text,
/// texts with invalid UTF-8, whatever follows a break in the JSON) are named in one log line. A UTF-8 byte-order
/// mark is accepted, and so are comments and trailing commas, as a hand-edited file may have them. A file that names a
/// key twice is refused whole, in one log line naming the key.
/// </summary>
public static class SettingsFile
{
    public static Dictionary<string, string> Read(ReadOnlySpan<byte> bytes, string sourceName, ILog log)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        var ignored = new List<string>();
        if (bytes.StartsWith(Encoding.UTF8.Preamble))
        {
            bytes = bytes[Encoding.UTF8.Preamble.Length..];
        }
        var options = new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        if (SafeJson.FirstDuplicateKey(bytes, options) is string key)
        {
            // Which of the two values was meant cannot be known: no setting of the file is used.
            log.Debug($"settings: {sourceName} refused, {SafeJson.DuplicateMessage(key)}; none of its settings are used");
            return result;
        }
        var reader = new Utf8JsonReader(bytes, options);
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                log.Debug($"settings: {sourceName} is not a JSON object, ignored");
                return result;
            }
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var name = TryText(ref reader);
                reader.Read();
                if (name == null)
                {
                    reader.Skip();
                    ignored.Add("a key whose name is not valid UTF-8");
                    continue;
                }
                switch (reader.TokenType)
                {
                    case JsonTokenType.String:
                        var text = TryText(ref reader);
                        if (text != null)
                        {
                            result[name] = text;
                        }
                        else
                        {
                            ignored.Add($"'{Short(name)}' (not valid UTF-8)");
                        }
                        break;
                    case JsonTokenType.Number:
                    case JsonTokenType.True:
                    case JsonTokenType.False:
                        // Hand-edited files write numbers and flags bare; keep their text.
                        result[name] = Encoding.UTF8.GetString(reader.HasValueSequence ? System.Buffers.BuffersExtensions.ToArray(reader.ValueSequence) : reader.ValueSpan);
                        break;
                    default:
                        reader.Skip();
                        ignored.Add($"'{Short(name)}' (not text)");
                        break;
                }
            }
        }
        catch (JsonException ex)
        {
            ignored.Add("everything from byte " + reader.BytesConsumed.ToString(CultureInfo.InvariantCulture) + " on (" + Short(ex.Message) + ")");
        }
        if (ignored.Count > 0)
        {
            log.Debug($"settings: {sourceName}: used {result.Count} keys, ignored " + string.Join(", ", ignored.Take(20))
                      + (ignored.Count > 20 ? $" and {ignored.Count - 20} more" : ""));
        }
        return result;
    }

    private static string? TryText(ref Utf8JsonReader reader)
    {
        try
        {
            return reader.GetString();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    private static string Short(string text) => text.Length <= 80 ? text : text[..80] + "…";
}
