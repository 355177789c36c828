using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using TumbleOrbs.Platform.Device;
using TumbleOrbs.Platform.Json;
using TumbleOrbs.Platform.Randomness;

namespace TumbleOrbs.Game.Shell;

/// <summary>
/// The player-wide saved record, stored as JSON under "gameStr". Field order is the key order of the JSON text.
/// A fresh object holds zeros and empty texts; <see cref="firstSettings"/> gives the first-run values. Keys it does
/// not know are carried through in <see cref="unknownFields"/>.
/// </summary>
public sealed class GameJson : IJsonRecord<GameJson>
{
    public static JsonTypeInfo<GameJson> jsonInfo => GameRecordsJson.records.GameJson;

    public int version;
    public int firstVersion;
    public string userLocalID = "";
    public int isOpeningGameCount;
    public int isOpeningGameDayCount;
    public string lastOpenDate = "";
    public int gamePlayingCount;
    public int goldChain;
    public bool isSound;
    public bool isMusic;
    public bool isVibration;
    public int level;
    public int bestScore;
    public int isHelpControl;
    public int settingNumber;
    public int reklamOyunSonuCikmaYuzdesi;
    public bool isPublishertatics;

    /// <summary>
    /// Keys of the stored text this build does not know (a newer build's fields), kept as they were and written back
    /// after the record's own keys, so saving never drops them. Null when there are none.
    /// </summary>
    [JsonExtensionData]
    public Dictionary<string, JsonElement>? unknownFields;

    /// <summary>Every field to its first-run value; version and first version 1 (the caller sets the build's).</summary>
    public void firstSettings(IClock clock, IRandomSource random)
    {
        version = 1;
        firstVersion = 1;
        userLocalID = ZuFunc.newUserLocalID(clock, random);
        isOpeningGameCount = 0;
        isOpeningGameDayCount = 0;
        lastOpenDate = "";
        gamePlayingCount = 0;
        goldChain = 0;
        isSound = true;
        isMusic = true;
        isVibration = true;
        level = 1;
        bestScore = 0;
        isHelpControl = 0;
        settingNumber = 125;
        reklamOyunSonuCikmaYuzdesi = 0;
        isPublishertatics = true;
    }
}
