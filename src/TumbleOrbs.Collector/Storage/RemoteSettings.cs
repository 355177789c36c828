using System.Text.Json;

namespace TumbleOrbs.Collector.Storage;

/// <summary>
/// The remote settings the collector hands out in reply to each opening report. The game applies them only when
/// <paramref name="settingNumber"/> is larger than the number it holds (a fresh game holds 125).
/// </summary>
/// <param name="settingNumber">Revision number of these settings.</param>
/// <param name="adPercent">Chance in percent (0-100) of an ad at the end of a level.</param>
/// <param name="statistics">The switch of the game's analytics hooks.</param>
/// <param name="adIntervalSeconds">Seconds between ads; the game carries it and does not use it.</param>
public sealed record RemoteSettings(int settingNumber, int adPercent, bool statistics, int adIntervalSeconds)
{
    /// <summary>What a new database starts with: the same values a fresh game holds, so it changes nothing.</summary>
    /// <summary>The settings in a few words, for the audit log.</summary>
    public string Describe() => $"number {settingNumber}, ads {adPercent} %, seconds between ads {adIntervalSeconds}, statistics {(statistics ? "on" : "off")}";

    public static RemoteSettings Initial { get; } = new(125, 0, true, 0);

    /// <summary>The game's key for the settings number (the same word as the property, by the game's choice).</summary>
    private const string SettingNumberKey = "settingNumber";

    /// <summary>
    /// The reply text the game parses: one JSON object of ints under the game's own key names, and, for a player in
    /// an experiment's variant, that variant's economy (already in the game's JSON form) under "economy".
    /// </summary>
    /// <summary>The reply's field telling the game that a post sent again with the same "vl_post_id" is stored once.</summary>
    public const string StoresRepeatsOnceKey = "storesRepeatsOnce";

    public string ToGameJson(string? economyJson = null)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber(SettingNumberKey, settingNumber);
            w.WriteNumber("reklamOyunSonuCikmaYuzdesi", adPercent);
            w.WriteNumber("isPublishertatics", statistics ? 1 : 0);
            w.WriteNumber("reklamKacSaniyedeBirCiksin", adIntervalSeconds);
            // The game may then keep a post that failed and send it again: this collector stores a repeated one once.
            w.WriteNumber(StoresRepeatsOnceKey, 1);
            if (economyJson != null)
            {
                w.WritePropertyName("economy");
                w.WriteRawValue(economyJson);
            }
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }
}
