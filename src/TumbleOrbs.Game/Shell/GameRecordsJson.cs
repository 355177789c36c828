using System.Text.Json.Serialization;
using TumbleOrbs.Game.Level;
using TumbleOrbs.Platform.Json;

namespace TumbleOrbs.Game.Shell;

/// <summary>
/// The serializer metadata of the game's saved and received records, generated at build time (no reflection at run
/// time; the fields keep their declaration order, which is the key order of the stored texts).
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, IgnoreReadOnlyProperties = true)]
[JsonSerializable(typeof(GameJson))]
[JsonSerializable(typeof(JsonLevelSave))]
[JsonSerializable(typeof(JsonGameSetting))]
internal sealed partial class GameRecordsJson : JsonSerializerContext
{
    /// <summary>The metadata bound to the codec's run-time settings.</summary>
    public static GameRecordsJson records { get; } = new(JsonRecordCodec.CreateOptions());
}
