using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace TumbleOrbs.Base.Json;

/// <summary>
/// The one way the game reads JSON text. Nothing here throws past its caller, whatever the text holds.
/// <list type="bullet">
/// <item>Text from outside (settings, the window file, server replies, economy files, replays, forms) is read with
/// <see cref="TryParseNode(string?, out JsonNode?, out string, int)"/> or <see cref="TryParseDocument(string?, out JsonDocument?, out string, int)"/>:
/// an object that names a key twice is refused whole, with one line naming the key ("duplicate key
/// \"economy.nextMapGoal\""), since there is no telling which of the two values the sender meant.</item>
/// <item>The game's own saved records take the last value of a repeated key (as they always have) and say which keys
/// were repeated (<see cref="DuplicateKeys(string?, int, JsonReaderOptions)"/>), so the caller can log it and nothing the player had is lost.</item>
/// </list>
/// The errors never carry the text itself beyond a key name, JSON-escaped and cut short, so they stay one line.
/// This class needs nothing but System.Text.Json.
/// </summary>
public static class SafeJson
{
    /// <summary>The nesting depth read by default (the parser's own default).</summary>
    public const int defaultMaxDepth = 64;

    /// <summary>The longest key name an error quotes, in characters.</summary>
    public const int maxQuotedKey = 64;

    /// <summary>How many repeated keys <see cref="DuplicateKeys(string?, int, JsonReaderOptions)"/> lists at most by default.</summary>
    public const int defaultMaxListed = 10;

    /// <summary>
    /// Parses outside text into a node tree. False, with a one-line <paramref name="error"/>, when the text is not JSON,
    /// nests deeper than <paramref name="maxDepth"/>, or names a key twice in one object.
    /// </summary>
    public static bool TryParseNode(string? text, out JsonNode? node, out string error, int maxDepth = defaultMaxDepth) =>
        TryParseNode(text, default, out node, out error, maxDepth);

    /// <inheritdoc cref="TryParseNode(string?, out JsonNode?, out string, int)"/>
    /// <param name="reader">Comments and trailing commas, for hand-edited files.</param>
    public static bool TryParseNode(string? text, JsonReaderOptions reader, out JsonNode? node, out string error, int maxDepth = defaultMaxDepth)
    {
        node = null;
        if (text == null)
        {
            error = "no text";
            return false;
        }
        try
        {
            node = JsonNode.Parse(text, documentOptions: DocumentOptions(reader, maxDepth));
            error = "";
            return true;
        }
        catch (Exception ex) when (IsParseFailure(ex))
        {
            node = null;
            error = Explain(text, reader, ex);
            return false;
        }
    }

    /// <summary>
    /// Parses outside text into a document (dispose it). False, with a one-line <paramref name="error"/>, as
    /// <see cref="TryParseNode(string?, out JsonNode?, out string, int)"/>.
    /// </summary>
    public static bool TryParseDocument(string? text, out JsonDocument? document, out string error, int maxDepth = defaultMaxDepth)
    {
        document = null;
        if (text == null)
        {
            error = "no text";
            return false;
        }
        try
        {
            document = JsonDocument.Parse(text, DocumentOptions(default, maxDepth));
            error = "";
            return true;
        }
        catch (Exception ex) when (IsParseFailure(ex))
        {
            error = Explain(text, default, ex);
            return false;
        }
    }

    /// <inheritdoc cref="TryParseDocument(string?, out JsonDocument?, out string, int)"/>
    public static bool TryParseDocument(ReadOnlyMemory<byte> utf8, out JsonDocument? document, out string error, int maxDepth = defaultMaxDepth)
    {
        document = null;
        try
        {
            document = JsonDocument.Parse(utf8, DocumentOptions(default, maxDepth));
            error = "";
            return true;
        }
        catch (Exception ex) when (IsParseFailure(ex))
        {
            error = FirstDuplicateKey(utf8.Span, default) is string key ? DuplicateMessage(key) : OneLine(ex.Message);
            return false;
        }
    }

    /// <summary>
    /// The first key named twice in one object, as a path from the top ("economy.nextMapGoal", "frames[2].t"), or null
    /// when there is none or the text is not JSON (the parser proper says why).
    /// </summary>
    public static string? FirstDuplicateKey(string text, JsonReaderOptions options = default)
    {
        var found = DuplicateKeys(text, 1, options);
        return found.Count > 0 ? found[0] : null;
    }

    /// <inheritdoc cref="FirstDuplicateKey(string, JsonReaderOptions)"/>
    public static string? FirstDuplicateKey(ReadOnlySpan<byte> utf8, JsonReaderOptions options = default)
    {
        var found = new List<string>(1);
        Scan(utf8, options, found, 1);
        return found.Count > 0 ? found[0] : null;
    }

    /// <summary>
    /// The keys named more than once in one object, as paths, at most <paramref name="maxListed"/> of them, in the order
    /// their repeats appear; empty when none (or the text is not JSON).
    /// </summary>
    public static List<string> DuplicateKeys(string? text, int maxListed = defaultMaxListed, JsonReaderOptions options = default)
    {
        var found = new List<string>();
        if (string.IsNullOrEmpty(text) || maxListed < 1)
        {
            return found;
        }
        byte[] utf8;
        try
        {
            utf8 = Encoding.UTF8.GetBytes(text);
        }
        catch (EncoderFallbackException)
        {
            return found;
        }
        Scan(utf8, options, found, maxListed);
        return found;
    }

    /// <summary>The refusal of a repeated key: <c>duplicate key "name"</c>.</summary>
    public static string DuplicateMessage(string path) => "duplicate key " + Quote(path);

    /// <summary>A key or short outside text as an error quotes it: JSON-escaped in double quotes, cut to a sane length.</summary>
    public static string Quote(string text)
    {
        var cut = text.Length > maxQuotedKey;
        var shown = cut ? text[..maxQuotedKey] : text;
        if (cut && char.IsHighSurrogate(shown[^1]))
        {
            shown = shown[..^1];
        }
        var b = new StringBuilder(shown.Length + 8).Append('"');
        foreach (var c in shown)
        {
            switch (c)
            {
                case '"': b.Append("\\\""); break;
                case '\\': b.Append("\\\\"); break;
                case '\n': b.Append("\\n"); break;
                case '\r': b.Append("\\r"); break;
                case '\t': b.Append("\\t"); break;
                default:
                    if (char.IsControl(c) || c is '\u2028' or '\u2029' || (c >= '\u202A' && c <= '\u202E') || (c >= '\u2066' && c <= '\u2069'))
                    {
                        b.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        b.Append(c);
                    }
                    break;
            }
        }
        return b.Append(cut ? "…\"" : "\"").ToString();
    }

    private static JsonDocumentOptions DocumentOptions(JsonReaderOptions reader, int maxDepth) => new()
    {
        AllowDuplicateProperties = false,
        MaxDepth = maxDepth,
        CommentHandling = reader.CommentHandling,
        AllowTrailingCommas = reader.AllowTrailingCommas,
    };

    /// <summary>What a parser may throw on text it cannot take (bad JSON, bad UTF-16 or UTF-8, too deep).</summary>
    private static bool IsParseFailure(Exception ex) =>
        ex is JsonException or ArgumentException or InvalidOperationException or FormatException or DecoderFallbackException or EncoderFallbackException;

    private static string Explain(string text, JsonReaderOptions reader, Exception ex) =>
        DuplicateKeys(text, 1, reader) is [var key] ? DuplicateMessage(key) : OneLine(ex.Message);

    private static string OneLine(string message)
    {
        var s = message.ReplaceLineEndings(" ").Trim();
        return s.Length <= 200 ? s : s[..200] + "…";
    }

    /// <summary>Walks the text once, noting every key that repeats in its object, until <paramref name="max"/> are found.</summary>
    private static void Scan(ReadOnlySpan<byte> utf8, JsonReaderOptions options, List<string> found, int max)
    {
        if (utf8.StartsWith(Encoding.UTF8.Preamble))
        {
            utf8 = utf8[Encoding.UTF8.Preamble.Length..];
        }
        // Deep enough for anything the parsers above take; a deeper text fails there with its own reason.
        options.MaxDepth = Math.Max(options.MaxDepth, 256);
        var reader = new Utf8JsonReader(utf8, options);
        var frames = new Stack<Frame>();
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.StartObject:
                        frames.Push(new Frame(ValuePath(frames), new HashSet<string>(StringComparer.Ordinal)));
                        break;
                    case JsonTokenType.StartArray:
                        frames.Push(new Frame(ValuePath(frames), null));
                        break;
                    case JsonTokenType.EndObject:
                    case JsonTokenType.EndArray:
                        frames.Pop();
                        break;
                    case JsonTokenType.Comment:
                        break;
                    case JsonTokenType.PropertyName:
                        var top = frames.Peek();
                        var name = reader.GetString() ?? "";
                        top.key = name;
                        if (!top.keys!.Add(name))
                        {
                            found.Add(Join(top.path, name));
                            if (found.Count >= max)
                            {
                                return;
                            }
                        }
                        break;
                    default:
                        if (frames.Count > 0 && frames.Peek().keys == null)
                        {
                            frames.Peek().index++;
                        }
                        break;
                }
                if (reader.TokenType is JsonTokenType.EndObject or JsonTokenType.EndArray && frames.Count > 0 && frames.Peek().keys == null)
                {
                    frames.Peek().index++;
                }
            }
        }
        catch (Exception ex) when (IsParseFailure(ex))
        {
            // Not JSON from here on: what was found so far stands; the parser proper names the fault.
        }
    }

    /// <summary>The path of the value about to start: the key just read in an object, the next index in a list.</summary>
    private static string ValuePath(Stack<Frame> frames)
    {
        if (frames.Count == 0)
        {
            return "";
        }
        var top = frames.Peek();
        return top.keys != null
            ? Join(top.path, top.key)
            : top.path + "[" + top.index.ToString(System.Globalization.CultureInfo.InvariantCulture) + "]";
    }

    private static string Join(string path, string key) => path.Length == 0 ? key : path + "." + key;

    private sealed class Frame(string path, HashSet<string>? keys)
    {
        public readonly string path = path;
        public readonly HashSet<string>? keys = keys;
        public string key = "";
        public int index;
    }
}
