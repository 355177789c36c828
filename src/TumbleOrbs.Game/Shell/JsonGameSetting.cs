using System.Text.Json.Serialization.Metadata;
using TumbleOrbs.Platform.Json;
namespace TumbleOrbs.Game.Shell;

/// <summary>The remote settings the server returns in reply to the opening report.</summary>
public sealed class JsonGameSetting : IJsonRecord<JsonGameSetting>
{
    public static JsonTypeInfo<JsonGameSetting> jsonInfo => GameRecordsJson.records.JsonGameSetting;

    public int settingNumber;
    public int reklamOyunSonuCikmaYuzdesi;
    public int isPublishertatics;
    public int reklamKacSaniyedeBirCiksin;
}
