using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using TumbleOrbs.Base.Json;

namespace TumbleOrbs.Platform.Json;

/// <summary>
/// Turns the game's save records (plain classes of public fields: ints, floats, doubles, bools, strings, int lists
/// and arrays) into compact JSON and back.
/// <list type="bullet">
/// <item>Only public instance fields are written, keyed by field name, in declaration order (computed, read-only properties are left out).</item>
/// <item>Non-ASCII text is written as is (relaxed escaping): the files are local saves, never embedded in HTML.</item>
/// <item>Doubles and floats are written in their shortest round-trip form; NaN and infinities as "NaN", "Infinity", "-Infinity".</item>
/// <item>Reading is strict about types: 3.0 or "3" for an int field, or null for a non-nullable field, fails the whole record.</item>
/// <item>Missing keys keep the value the record's constructor gave; unknown keys are ignored; names match case-sensitively.</item>
/// <item>A key named twice refuses text from outside and takes its last value in the game's own records (both said in one line).</item>
/// </list>
/// Each record type names its serializer metadata (<see cref="IJsonRecord{T}"/>), generated at build time by a
/// <see cref="JsonSerializerContext"/> made with <see cref="CreateOptions"/> and marked
/// <c>[JsonSourceGenerationOptions(IncludeFields = true, IgnoreReadOnlyProperties = true)]</c>: no reflection at run time, so the game may be trimmed and compiled ahead of time, and the source generator
/// writes the fields in the order the record declares them.
/// </summary>
public static class JsonRecordCodec
{
    /// <summary>The record as one line of JSON.</summary>
    public static string ToJson<T>(T record)
        where T : IJsonRecord<T> => JsonSerializer.Serialize(record, T.jsonInfo);

    /// <summary>
    /// Reads a record that came from outside (a server reply) from <paramref name="text"/>. Returns false, with
    /// <paramref name="record"/> a fresh <typeparamref name="T"/> and a one-line reason in <paramref name="error"/>,
    /// when the text is empty, is not a JSON object, holds a value of the wrong type, or names a key twice (there is
    /// no telling which value was meant). Never throws.
    /// </summary>
    public static bool TryFromJson<T>(string? text, out T record, out string error)
        where T : IJsonRecord<T>, new()
    {
        if (!string.IsNullOrEmpty(text) && SafeJson.FirstDuplicateKey(text) is string key)
        {
            record = new T();
            error = SafeJson.DuplicateMessage(key);
            return false;
        }
        return TryRead(text, out record, out error);
    }

    /// <summary>
    /// Reads one of the game's own saved records: as <see cref="TryFromJson{T}"/>, except that a key named twice takes
    /// its last value (as the record has always been read) and is listed in <paramref name="duplicates"/> ("" when
    /// none; otherwise one line such as <c>duplicate key "moneyTotal", the last value used</c>) for the caller to log.
    /// </summary>
    public static bool TryFromSavedJson<T>(string? text, out T record, out string error, out string duplicates)
        where T : IJsonRecord<T>, new()
    {
        var ok = TryRead(text, out record, out error);
        var repeated = ok ? SafeJson.DuplicateKeys(text) : [];
        duplicates = repeated.Count == 0
            ? ""
            : (repeated.Count == 1 ? "duplicate key " : "duplicate keys ") + string.Join(", ", repeated.Select(SafeJson.Quote))
              + (repeated.Count >= SafeJson.defaultMaxListed ? " and maybe more" : "") + ", the last value used";
        return ok;
    }

    private static bool TryRead<T>(string? text, out T record, out string error)
        where T : IJsonRecord<T>, new()
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            record = new T();
            error = "empty text";
            return false;
        }
        try
        {
            var read = JsonSerializer.Deserialize(text, T.jsonInfo);
            if (read is null)
            {
                record = new T();
                error = "the text is null, not an object";
                return false;
            }
            record = read;
            error = "";
            return true;
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException or ArgumentException or FormatException)
        {
            record = new T();
            error = OneLine(ex.Message);
            return false;
        }
    }

    private static string OneLine(string message)
    {
        var s = message.ReplaceLineEndings(" ").Trim();
        return s.Length <= 200 ? s : s[..200] + "…";
    }

    /// <summary>
    /// The run-time settings of every record context: compact, relaxed escaping, named floating-point literals, nullable
    /// annotations respected. Pass them to the context's constructor (<c>new MyRecordsJson(JsonRecordCodec.CreateOptions())</c>).
    /// </summary>
    public static JsonSerializerOptions CreateOptions() => new()
    {
        IncludeFields = true,
        IgnoreReadOnlyProperties = true,
        WriteIndented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        RespectNullableAnnotations = true,
    };
}

/// <summary>A record the codec reads and writes: it names the serializer metadata generated for it at build time.</summary>
public interface IJsonRecord<T>
    where T : IJsonRecord<T>
{
    static abstract JsonTypeInfo<T> jsonInfo { get; }
}
