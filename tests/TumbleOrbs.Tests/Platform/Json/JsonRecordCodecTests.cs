/*
 * Pins down the text format of JsonRecordCodec: which members are written and in what order, that
 * values survive a round trip, and how missing, unknown or malformed input is treated. A small
 * SampleRecord, with its own source-generated context, stands in for the codec's general
 * behaviour. One test also compares the game's real records with their declared fields through
 * reflection.
 */
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using TumbleOrbs.Game.Level;
using TumbleOrbs.Game.Shell;
using TumbleOrbs.Platform.Json;

namespace TumbleOrbs.Tests.Platform.Json;

[JsonSourceGenerationOptions(IncludeFields = true, IgnoreReadOnlyProperties = true)]
[JsonSerializable(typeof(JsonRecordCodecTests.SampleRecord))]
internal sealed partial class SampleRecordsJson : JsonSerializerContext
{
    /// <summary>
    /// Built from the codec's own options, so the sample record is read and written under the
    /// codec's rules and not the serializer's defaults.
    /// </summary>
    public static SampleRecordsJson records { get; } = new(JsonRecordCodec.CreateOptions());
}

public sealed class JsonRecordCodecTests
{
    // The codec reads and writes public fields, as the game's saved records have them.
#pragma warning disable CA1051
    public sealed class SampleRecord : IJsonRecord<SampleRecord>
    {
        /// <summary>
        /// The codec reaches the generated metadata through this static member of IJsonRecord.
        /// </summary>
        public static JsonTypeInfo<SampleRecord> jsonInfo => SampleRecordsJson.records.SampleRecord;

        public int level;
        /// <summary>
        /// The non-default initial values let the tests tell a field left alone (1.5, true) from
        /// one reset to zero or false.
        /// </summary>
        public double score = 1.5;
        public bool sound = true;
        public string name = "";
        public List<int> stars = new();

        /// <summary>
        /// Has no setter, so IgnoreReadOnlyProperties keeps it out of the text. For level 3 and two
        /// stars it would be 5, and the expected text has no such key.
        /// </summary>
        public int total => level + stars.Count;
    }
#pragma warning restore CA1051

    [Fact]
    public void Writes_fields_only_in_declaration_order_compactly()
    {
        // Only the quotes inside the name are escaped in the expected text; the Turkish letters
        // and the angle brackets stay readable.
        var record = new SampleRecord { level = 3, score = 12.5, sound = false, name = "Çağrı \"x\" <b>", stars = [1, 2] };
        Assert.Equal(
            "{\"level\":3,\"score\":12.5,\"sound\":false,\"name\":\"Çağrı \\\"x\\\" <b>\",\"stars\":[1,2]}",
            JsonRecordCodec.ToJson(record));
    }

    /// <summary>The stored texts' key order is the records' field order (generated code, no reflection, keeps it).</summary>
    [Fact]
    public void The_games_records_write_every_field_in_declaration_order()
    {
        // Fresh records are used, so a field still at its initial value must be written too.
        Assert.Equal(DeclaredFields<GameJson>(), WrittenKeys(JsonRecordCodec.ToJson(new GameJson())));
        Assert.Equal(DeclaredFields<JsonLevelSave>(), WrittenKeys(JsonRecordCodec.ToJson(new JsonLevelSave())));
        Assert.Equal(DeclaredFields<JsonGameSetting>(), WrittenKeys(JsonRecordCodec.ToJson(new JsonGameSetting())));
    }

    /// <summary>The record's own fields in declaration order; the one that carries unknown keys through is not a key itself.</summary>
    private static List<string> DeclaredFields<T>() =>
        typeof(T).GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => f.GetCustomAttribute<JsonExtensionDataAttribute>() == null)
            .OrderBy(f => f.MetadataToken).Select(f => f.Name).ToList();

    /// <summary>
    /// Collects the keys in the order they stand in the text, by walking its tokens.
    /// </summary>
    private static List<string> WrittenKeys(string json)
    {
        var keys = new List<string>();
        var reader = new Utf8JsonReader(System.Text.Encoding.UTF8.GetBytes(json));
        while (reader.Read())
        {
            // Depth 1 is directly inside the outermost object, so the keys of nested objects are
            // passed over.
            if (reader.TokenType == JsonTokenType.PropertyName && reader.CurrentDepth == 1)
            {
                keys.Add(reader.GetString()!);
            }
        }
        return keys;
    }

    [Theory]
    [InlineData(12.5)]
    [InlineData(0.1)]
    [InlineData(1e-300)]
    [InlineData(-123456789.123456789)]
    [InlineData(double.MaxValue)]
    [InlineData(double.NaN)]
    public void Round_trips_exactly(double score)
    {
        var record = new SampleRecord { level = -7, score = score, sound = false, name = "naïve\n\ttab", stars = [3, int.MaxValue, int.MinValue] };
        // The codec's error is given as the assertion message, so a failure says what could not be
        // read.
        Assert.True(JsonRecordCodec.TryFromJson<SampleRecord>(JsonRecordCodec.ToJson(record), out var back, out var error), error);
        Assert.Equal("", error);
        Assert.Equal(record.level, back.level);
        // Compares the bits, which leaves no room for rounding and lets NaN match, although NaN is
        // not equal to itself under ==.
        Assert.Equal(BitConverter.DoubleToInt64Bits(score), BitConverter.DoubleToInt64Bits(back.score));
        Assert.Equal(record.sound, back.sound);
        Assert.Equal(record.name, back.name);
        Assert.Equal(record.stars, back.stars);
    }

    [Fact]
    public void Missing_keys_keep_constructor_values_and_unknown_keys_are_ignored()
    {
        // The unknown key holds an array with an object in it, so the reader has to skip a whole
        // nested value and not just one token.
        Assert.True(JsonRecordCodec.TryFromJson<SampleRecord>("{\"level\":9,\"retired\":[1,{\"a\":2}]}", out var record, out _));
        Assert.Equal(9, record.level);
        Assert.Equal(1.5, record.score);
        Assert.True(record.sound);
        Assert.Equal("", record.name);
        Assert.Empty(record.stars);
    }

    /// <summary>
    /// Covers absent or blank text, broken or trailing JSON, a top level that isn't an object, and
    /// values of the wrong type. The match is strict: "1", 3.0 and 1e12 are refused for an int, 1
    /// for a bool, and null for the name.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("not json")]
    [InlineData("{\"level\":1")]
    [InlineData("{\"level\":1} trailing")]
    [InlineData("null")]
    [InlineData("42")]
    [InlineData("\"text\"")]
    [InlineData("[{\"level\":1}]")]
    [InlineData("{\"level\":\"1\"}")]
    [InlineData("{\"level\":3.0}")]
    [InlineData("{\"level\":1e12}")]
    [InlineData("{\"sound\":1}")]
    [InlineData("{\"name\":null}")]
    [InlineData("{\"stars\":[1,\"2\"]}")]
    [InlineData("{\"stars\":{}}")]
    public void UnreadableTextFailsWithAFreshRecord(string? text)
    {
        Assert.False(JsonRecordCodec.TryFromJson<SampleRecord>(text, out var record, out var error));
        Assert.NotEqual("", error);
        // Several of the texts hold a readable level of 1 before or around the fault. Zero here
        // shows that nothing of a half-read record gets out.
        Assert.Equal(0, record.level);
        Assert.Equal(1.5, record.score);
        Assert.Equal("", record.name);
        Assert.Empty(record.stars);
    }
}
