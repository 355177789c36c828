/*
 * Turns a recorded session into lines of JSON text and reads such text back into a log. On the way
 * out, three public methods each build one line through the shared Write helper; the caller must
 * put the header first, then the frames in order, then the end state. On the way in, ReadFile vets
 * the path and decodes it, and Read takes the header before it sorts each later line into a frame
 * or the end state. Values of a wrong shape surface as ordinary exceptions in the small readers,
 * and the callers turn these into one message naming the line.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using TumbleOrbs.Base.Json;
using TumbleOrbs.Platform.Input;
using TumbleOrbs.Platform.Mathematics;

namespace TumbleOrbs.Platform.Replay;

/// <summary>
/// The replay file: UTF-8 JSON lines. The first line is the header
/// <c>{"format":"tumbleorbs-replay","version":2,"game":…,"seed":…,"clock":…,"utcOffsetSeconds":…,"culture":…,"settings":{…},"economy":{…},"store":[…]}</c>
/// ("economy", the balance numbers the session played by, may be missing: such a file plays the defaults);
/// each further line is one frame, <c>{"t":0.016666668,"e":[[2,120.5,300],[0,27]],"c":1}</c> (events as
/// [kind, key] for keys and [kind, x, y] for the pointer, in the order they happened; "e" and "c" left out when
/// empty); a session that closed cleanly ends with <c>{"end":{"store":[…],"facts":{…}}}</c>. Store entries are
/// [key, "i", int], [key, "f", "float text"] or [key, "s", text]. Numbers use the shortest text that reads back to
/// the same float, so a replay runs on exactly the recorded frame times and pointer positions.
/// </summary>
public static class ReplayCodec
{
    /// <summary>
    /// Written into the header and compared exactly on reading, so changing it makes existing
    /// replays unreadable.
    /// </summary>
    public const string formatName = "tumbleorbs-replay";

    /// <summary>
    /// The format version this build writes and reads; a file of any other version is refused. 2: contacts are
    /// delivered in a fixed order by pair and ball sensors share their ball's circle, so a session of version 1 plays
    /// differently and is refused instead of replaying wrongly.
    /// </summary>
    public const int formatVersion = 2;

    /// <summary>
    /// The writer's default of no indentation keeps each record on one line, which the line-by-line
    /// reader relies on. The relaxed encoder leaves most non-ASCII text readable, yet still escapes
    /// quotes, backslashes and control characters, so a line break inside a value cannot split a
    /// record.
    /// </summary>
    private static readonly JsonWriterOptions writerOptions = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// Returns the line without a line break; the caller adds it. ReadHeader must be kept in step
    /// with the names and types written here.
    /// </summary>
    public static string HeaderLine(ReplayHeader h) => Write(w =>
    {
        w.WriteStartObject();
        w.WriteString("format", formatName);
        w.WriteNumber("version", formatVersion);
        w.WriteString("game", h.gameVersion);
        w.WriteNumber("seed", h.seed);
        // Seven fraction digits reach down to a single tick of 100 ns, so the start time reads
        // back exactly. The text carries no offset, which is why that goes into a field of its
        // own.
        w.WriteString("clock", h.clockStart.ToString("yyyy-MM-ddTHH:mm:ss.fffffff", CultureInfo.InvariantCulture));
        // Whole seconds, with a fraction cut off by the cast: an offset of 5 h 30 min is written
        // as 19800, one of −3 h as −10800.
        w.WriteNumber("utcOffsetSeconds", (long)h.utcOffset.TotalSeconds);
        w.WriteString("culture", h.culture);
        w.WriteStartObject("settings");
        // Ordinal order makes equal settings give equal text, whatever order the collection yields
        // them in and whatever culture is current.
        foreach (var (k, v) in h.settings.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            w.WriteString(k, v);
        }
        w.WriteEndObject();
        if (h.economy != null)
        {
            w.WritePropertyName("economy");
            // Copied into the line as it stands, so the text must be valid JSON and hold no line
            // breaks, or the header would spread over several lines.
            w.WriteRawValue(h.economy);
        }
        w.WritePropertyName("store");
        WriteEntries(w, h.store);
        w.WriteEndObject();
    });

    /// <summary>
    /// A frame without events or cancel shrinks to its time alone, such as {"t":0.016666668};
    /// ReadFrame takes the missing fields as no events and no cancel.
    /// </summary>
    public static string FrameLine(ReplayFrame f) => Write(w =>
    {
        w.WriteStartObject();
        // The engine runs a non-finite or negative frame time as 0: so does the replay.
        w.WriteNumber("t", float.IsFinite(f.frameSeconds) && f.frameSeconds > 0 ? f.frameSeconds : 0f);
        if (f.events.Count > 0)
        {
            w.WriteStartArray("e");
            foreach (var e in f.events)
            {
                w.WriteStartArray();
                // Kinds and keys are stored by their enum numbers, so renumbering either enum
                // changes what existing files mean and calls for a new format version.
                w.WriteNumberValue((int)e.kind);
                if (e.kind is InputEventKind.KeyDown or InputEventKind.KeyUp)
                {
                    w.WriteNumberValue((int)e.key);
                }
                else
                {
                    // JSON has no NaN or infinity and the writer throws on them, so such a
                    // coordinate is written as 0.
                    w.WriteNumberValue(Finite(e.position.x));
                    w.WriteNumberValue(Finite(e.position.y));
                }
                w.WriteEndArray();
            }
            w.WriteEndArray();
        }
        if (f.cancel)
        {
            w.WriteNumber("c", 1);
        }
        w.WriteEndObject();
    });

    /// <summary>
    /// The reader knows this line by its top-level "end" property, so a frame must never carry a
    /// property of that name. Nothing but empty lines may follow it.
    /// </summary>
    public static string EndLine(ReplayEnd end) => Write(w =>
    {
        w.WriteStartObject();
        w.WriteStartObject("end");
        w.WritePropertyName("store");
        WriteEntries(w, end.store);
        w.WriteStartObject("facts");
        foreach (var (k, v) in end.facts.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            w.WriteString(k, v);
        }
        w.WriteEndObject();
        w.WriteEndObject();
        w.WriteEndObject();
    });

    /// <summary>Largest replay file read, bytes: a four-hour session in the window is about 30 MB.</summary>
    public const long maxFileBytes = 1024L * 1024 * 1024;

    /// <summary>
    /// Reads a whole replay file; throws <see cref="ReplayFileException"/> with one line saying why it cannot be played
    /// (a pipe or device in its place, or a file above <see cref="maxFileBytes"/>, is refused unread).
    /// </summary>
    public static ReplayLog ReadFile(string path, string expectedGameVersion)
    {
        // The kind is asked before opening, because opening a pipe can wait until something writes
        // to it.
        var kind = Storage.BoundedFile.KindOf(path);
        if (kind is Storage.BoundedFile.Kind.Directory or Storage.BoundedFile.Kind.Special)
        {
            throw new ReplayFileException($"replay {Path.GetFileName(path)} cannot be read: it is not a regular file ({Storage.BoundedFile.Describe(kind)})");
        }
        // A file of exactly the limit, 1,073,741,824 bytes, still passes.
        if (Storage.BoundedFile.SizeOf(path) > maxFileBytes)
        {
            throw new ReplayFileException($"replay {Path.GetFileName(path)} is larger than any recording ({maxFileBytes.ToString(CultureInfo.InvariantCulture)} bytes at most)");
        }
        try
        {
            // The strict decoder throws on invalid bytes instead of putting replacement characters
            // in their place, and a byte order mark cannot switch it to another encoding.
            using var reader = new StreamReader(path, new UTF8Encoding(false, true), false);
            return Read(reader, Path.GetFileName(path), expectedGameVersion);
        }
        catch (DecoderFallbackException ex)
        {
            // Decoding happens while Read fetches lines, so the failure arrives from there. Read
            // fetches them outside its own try block; inside it, this exception, being an
            // ArgumentException, would be reported as a damaged line.
            throw new ReplayFileException($"replay {Path.GetFileName(path)} is not a TumbleOrbs replay (it is not UTF-8 text)", ex);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ReplayFileException($"replay {Path.GetFileName(path)} cannot be read: {ex.Message}", ex);
        }
    }

    /// <summary>Reads a replay from <paramref name="reader"/>; <paramref name="name"/> names it in messages.</summary>
    public static ReplayLog Read(TextReader reader, string name, string expectedGameVersion)
    {
        var first = reader.ReadLine();
        if (string.IsNullOrWhiteSpace(first))
        {
            throw new ReplayFileException($"replay {name} is empty");
        }
        // Taken before any frame, so a replay of another build or format is refused without
        // parsing the rest.
        var header = ReadHeader(first, name, expectedGameVersion);
        var frames = new List<ReplayFrame>();
        ReplayEnd? end = null;
        var lineNumber = 1;
        for (var line = reader.ReadLine(); line != null; line = reader.ReadLine())
        {
            // Counted before any check, empty lines included, so messages match the line numbers
            // of a text editor: the header is 1 and the line after it 2.
            lineNumber++;
            // Comes before the end-state check, so trailing empty lines do no harm. A line of
            // spaces is not empty and goes to the parser.
            if (line.Length == 0)
            {
                continue;
            }
            if (end != null)
            {
                throw Damaged(name, lineNumber, "lines after the end state");
            }
            if (!SafeJson.TryParseDocument(line, out var parsed, out var error))
            {
                // A duplicate key is named in the message; any other parse failure becomes a plain
                // "not JSON". One bad line, even a last one cut off half-way, refuses the whole
                // replay.
                throw Damaged(name, lineNumber, error.StartsWith("duplicate key", StringComparison.Ordinal) ? error : "not JSON");
            }
            try
            {
                // Elements are unusable once their document is disposed, so the readers called
                // below copy out plain values and keep no element.
                using var doc = parsed!;
                var root = doc.RootElement;
                // A line that is no object also goes to ReadFrame, where looking up "t" throws and
                // the line is reported as damaged.
                if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("end", out var e))
                {
                    end = new ReplayEnd(ReadEntries(e.GetProperty("store")), ReadStrings(e.GetProperty("facts")));
                }
                else
                {
                    frames.Add(ReadFrame(root));
                }
            }
            catch (Exception ex) when (IsMalformed(ex))
            {
                // Messages of the FormatExceptions thrown by the readers here are shown as they
                // are, so they must read well inside the brackets that Damaged puts around them.
                throw Damaged(name, lineNumber, ex switch
                {
                    JsonException => "not JSON",
                    IndexOutOfRangeException => "a list shorter than it must be",
                    _ => ex.Message,
                });
            }
        }
        // The end is null when the file stops without an end state; that is accepted, as is a
        // replay with no frames.
        return new ReplayLog(header, frames, end);
    }

    /// <summary>
    /// Checks run from the broadest to the narrowest: format, version, game build, culture, then
    /// the remaining fields. A file of another version is thus refused for its version, not for a
    /// field it lacks.
    /// </summary>
    private static ReplayHeader ReadHeader(string line, string name, string expectedGameVersion)
    {
        if (!SafeJson.TryParseDocument(line, out var doc, out var error))
        {
            throw error.StartsWith("duplicate key", StringComparison.Ordinal)
                ? Damaged(name, 1, error)
                : new ReplayFileException($"replay {name} is not a TumbleOrbs replay (its first line is not a replay header)");
        }
        using (doc)
        {
            var root = doc!.RootElement;
            // The kind checks come first because asking a non-object for a property, or a
            // non-string for its text, throws, and this part lies outside the try block that
            // handles such exceptions.
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("format", out var f) || f.ValueKind != JsonValueKind.String || f.GetString() != formatName)
            {
                throw new ReplayFileException($"replay {name} is not a TumbleOrbs replay (its first line is not a replay header)");
            }
            if (!root.TryGetProperty("version", out var v) || !v.TryGetInt32(out var version) || version != formatVersion)
            {
                throw new ReplayFileException($"replay {name} is of format version {(root.TryGetProperty("version", out var vv) ? vv.GetRawText() : "?")}; this game reads version {formatVersion}");
            }
            // The refusals thrown inside this block keep their own wording only while
            // ReplayFileException is none of the types IsMalformed lists.
            try
            {
                var game = root.GetProperty("game").GetString() ?? "";
                if (game != expectedGameVersion)
                {
                    throw new ReplayFileException($"replay {name} was recorded by game build {game}; this is build {expectedGameVersion}, which would play it differently");
                }
                var culture = root.GetProperty("culture").GetString() ?? "";
                if (!CultureExists(culture))
                {
                    throw new ReplayFileException($"replay {name} was recorded in the culture '{culture}', which this machine does not have, so its dates and numbers would come out differently");
                }
                // AssumeLocal marks the clock as local time without shifting it. A missing economy
                // gives null, while one that is present must be an object and is kept as raw JSON
                // text, which outlives the document.
                return new ReplayHeader
                {
                    gameVersion = game,
                    seed = root.GetProperty("seed").GetInt32(),
                    clockStart = DateTime.ParseExact(root.GetProperty("clock").GetString() ?? "", "yyyy-MM-ddTHH:mm:ss.fffffff", CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal),
                    utcOffset = TimeSpan.FromSeconds(root.GetProperty("utcOffsetSeconds").GetInt64()),
                    culture = culture,
                    settings = ReadStrings(root.GetProperty("settings")),
                    economy = root.TryGetProperty("economy", out var economy)
                        ? economy.ValueKind == JsonValueKind.Object ? economy.GetRawText() : throw new FormatException("its economy is not an object")
                        : null,
                    store = ReadEntries(root.GetProperty("store")),
                };
            }
            catch (Exception ex) when (IsMalformed(ex))
            {
                throw Damaged(name, 1, ex is IndexOutOfRangeException ? "a list shorter than it must be" : ex.Message);
            }
        }
    }

    private static ReplayFrame ReadFrame(JsonElement root)
    {
        var t = root.GetProperty("t").GetSingle();
        var events = new List<InputEvent>();
        if (root.TryGetProperty("e", out var list))
        {
            foreach (var item in list.EnumerateArray())
            {
                // The cast accepts any number, so unknown kinds are caught only by the default
                // case below.
                var kind = (InputEventKind)item[0].GetInt32();
                switch (kind)
                {
                    case InputEventKind.KeyDown:
                    case InputEventKind.KeyUp:
                        var key = (Key)item[1].GetInt32();
                        // The cast to Key accepts any number too, hence the IsDefined test. An
                        // item with the kind alone fails earlier, at item[1], and is reported as a
                        // list that is too short; one with three elements ends here.
                        if (!Enum.IsDefined(key) || item.GetArrayLength() != 2)
                        {
                            throw new FormatException("an unknown key");
                        }
                        events.Add(kind == InputEventKind.KeyDown ? InputEvent.KeyDown(key) : InputEvent.KeyUp(key));
                        break;
                    case InputEventKind.PointerDown:
                    case InputEventKind.PointerUp:
                    case InputEventKind.PointerMove:
                        if (item.GetArrayLength() != 3)
                        {
                            throw new FormatException("a pointer event without its point");
                        }
                        events.Add(new InputEvent(kind, Key.None, new Vec2(item[1].GetSingle(), item[2].GetSingle())));
                        break;
                    default:
                        throw new FormatException("an unknown event kind");
                }
            }
        }
        // Only 1 means cancel; a missing field or any other whole number reads as false.
        var cancel = root.TryGetProperty("c", out var c) && c.GetInt32() == 1;
        // Zero is allowed, since FrameLine writes it for unusable times. A number too large for a
        // float, such as 1e99, reads as infinity and is refused here.
        if (!float.IsFinite(t) || t < 0)
        {
            throw new FormatException("a frame time that is not a time");
        }
        return new ReplayFrame(t, events, cancel);
    }

    /// <summary>
    /// Each value carries a tag for its type, so the int 1 and the float 1 come back as different
    /// types. ReadEntries must know each tag written here, and the order of entries is kept.
    /// </summary>
    private static void WriteEntries(Utf8JsonWriter w, IReadOnlyList<KeyValuePair<string, object>> entries)
    {
        w.WriteStartArray();
        foreach (var (key, value) in entries)
        {
            w.WriteStartArray();
            w.WriteStringValue(key);
            switch (value)
            {
                case int i:
                    w.WriteStringValue("i");
                    w.WriteNumberValue(i);
                    break;
                case float f:
                    w.WriteStringValue("f");
                    // Written as text rather than as a JSON number, which also lets NaN and the
                    // infinities through; ReadEntries parses it with the same invariant culture.
                    w.WriteStringValue(f.ToString("R", CultureInfo.InvariantCulture));
                    break;
                // Any value that is neither int nor float is stored by its ToString text and comes
                // back as a string.
                default:
                    w.WriteStringValue("s");
                    w.WriteStringValue(value.ToString());
                    break;
            }
            w.WriteEndArray();
        }
        w.WriteEndArray();
    }

    private static List<KeyValuePair<string, object>> ReadEntries(JsonElement array)
    {
        var list = new List<KeyValuePair<string, object>>();
        foreach (var item in array.EnumerateArray())
        {
            // A JSON null gives the message here, while a number makes GetString throw by itself;
            // both end as a damaged line.
            var key = item[0].GetString() ?? throw new FormatException("a store key that is not a text");
            object value = item[1].GetString() switch
            {
                "i" => item[2].GetInt32(),
                "f" => float.Parse(item[2].GetString() ?? "", NumberStyles.Float, CultureInfo.InvariantCulture),
                "s" => item[2].GetString() ?? "",
                _ => throw new FormatException("a store value of an unknown kind"),
            };
            list.Add(new(key, value));
        }
        return list;
    }

    private static Dictionary<string, string> ReadStrings(JsonElement obj)
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in obj.EnumerateObject())
        {
            // A null value becomes empty text; a number or any other non-text value throws and
            // counts as damage.
            d[p.Name] = p.Value.GetString() ?? "";
        }
        return d;
    }

    /// <summary>True when this machine knows the culture named <paramref name="name"/> ("" is the invariant culture).</summary>
    public static bool CultureExists(string name)
    {
        // The lookup reports an unknown name only by throwing, so the exception serves as the
        // answer. A null name is not covered; ReadHeader turns it into "" beforehand.
        try
        {
            CultureInfo.GetCultureInfo(name);
            return true;
        }
        catch (CultureNotFoundException)
        {
            return false;
        }
    }

    /// <summary>What reading a well-formed JSON line of the wrong shape throws: every one is a damaged file.</summary>
    private static bool IsMalformed(Exception ex) =>
        ex is JsonException or InvalidOperationException or KeyNotFoundException or FormatException or ArgumentException or IndexOutOfRangeException or OverflowException;

    private static float Finite(float v) => float.IsFinite(v) ? v : 0f;

    /// <summary>
    /// Only builds the exception; the caller has to throw it.
    /// </summary>
    private static ReplayFileException Damaged(string name, int line, string why) =>
        new($"replay {name} is damaged at line {line.ToString(CultureInfo.InvariantCulture)} ({why})");

    private static string Write(Action<Utf8JsonWriter> body)
    {
        // 256 bytes is just the starting size; the buffer grows with longer lines.
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        // The writer must be disposed before the buffer is read, since disposing flushes its
        // pending bytes; without that the line could come out empty or cut short.
        using (var w = new Utf8JsonWriter(buffer, writerOptions))
        {
            body(w);
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
