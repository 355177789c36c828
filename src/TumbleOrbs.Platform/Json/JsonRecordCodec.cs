using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace TumbleOrbs.Platform.Json;

/// <summary>
/// Turns the game's save records (plain classes of public fields: ints, floats, doubles, bools, strings, int lists
/// and arrays) into compact JSON and back.
/// <list type="bullet">
/// <item>Only public instance fields are written, keyed by field name, base-class fields first, then in declaration order.</item>
/// <item>Non-ASCII text is written as is (relaxed escaping): the files are local saves, never embedded in HTML.</item>
/// <item>Doubles and floats are written in their shortest round-trip form; NaN and infinities as "NaN", "Infinity", "-Infinity".</item>
/// <item>Reading is strict about types: 3.0 or "3" for an int field, or null for a non-nullable field, fails the whole record.</item>
/// <item>Missing keys keep the value the record's constructor gave; unknown keys are ignored; names match case-sensitively.</item>
/// </list>
/// </summary>
public static class JsonRecordCodec
{
    private static readonly JsonSerializerOptions Options = CreateOptions();

    /// <summary>The record as one line of JSON.</summary>
    public static string ToJson<T>(T record) => JsonSerializer.Serialize(record, Options);

    /// <summary>
    /// Reads a record from <paramref name="text"/>. Returns false, with <paramref name="record"/> a fresh
    /// <typeparamref name="T"/> and a reason in <paramref name="error"/>, when the text is empty, is not a JSON object,
    /// or holds a value of the wrong type. Never throws.
    /// </summary>
    public static bool TryFromJson<T>(string? text, out T record, out string error)
        where T : new()
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            record = new T();
            error = "empty text";
            return false;
        }
        try
        {
            var read = JsonSerializer.Deserialize<T>(text, Options);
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
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            record = new T();
            error = ex.Message;
            return false;
        }
    }

    private static JsonSerializerOptions CreateOptions()
    {
        var resolver = new DefaultJsonTypeInfoResolver();
        resolver.Modifiers.Add(KeepFieldsInDeclarationOrder);
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = false,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            RespectNullableAnnotations = true,
            TypeInfoResolver = resolver,
        };
        options.MakeReadOnly();
        return options;
    }

    private static void KeepFieldsInDeclarationOrder(JsonTypeInfo typeInfo)
    {
        if (typeInfo.Kind != JsonTypeInfoKind.Object)
        {
            return;
        }
        var fields = typeInfo.Properties
            .Where(p => p.AttributeProvider is FieldInfo)
            .OrderBy(p => Depth(((FieldInfo)p.AttributeProvider!).DeclaringType))
            .ThenBy(p => ((FieldInfo)p.AttributeProvider!).MetadataToken)
            .ToList();
        typeInfo.Properties.Clear();
        foreach (var field in fields)
        {
            typeInfo.Properties.Add(field);
        }
    }

    private static int Depth(Type? type)
    {
        var depth = 0;
        for (var t = type?.BaseType; t != null; t = t.BaseType)
        {
            depth++;
        }
        return depth;
    }
}
