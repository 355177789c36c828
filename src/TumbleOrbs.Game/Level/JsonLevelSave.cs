using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using TumbleOrbs.Balance;
using TumbleOrbs.Game.Ui;
using TumbleOrbs.Platform.Json;
using TumbleOrbs.Platform.Logging;
using TumbleOrbs.Platform.Storage;

namespace TumbleOrbs.Game.Level;

/// <summary>
/// The snapshot of the running level under "lastLevel": receivers, guns on the board and in the interface slots,
/// money, game time and purchase counters. Balls, bullets and gifts in progress are not kept.
/// The store and the log are passed in, so the record stays a plain list of fields.
/// </summary>
public sealed class JsonLevelSave : IJsonRecord<JsonLevelSave>
{
    public static JsonTypeInfo<JsonLevelSave> jsonInfo => Shell.GameRecordsJson.records.JsonLevelSave;

    public const string key = "lastLevel";
    public const string keyBackup = "lastLevel_unreadable";

    /// <summary>
    /// Where a snapshot that this build can only use in part (a newer build's guns, slots or receivers) is kept whole
    /// before it is first written back trimmed; older ones move on to "_2" … "_5".
    /// </summary>
    public const string keyTrimmed = "lastLevel_trimmed";

    public int levelNumber;
    public List<int> gunReceiveStatus = new();
    public List<int> gunsReceiveGuns = new();
    public List<int> gunsUI = new();
    public int gameTime;
    public int gunsCreateLevels;
    public int gunsCreateLevelsEnd;
    public int openBallReceiveCount;
    public double moneyTotal;

    /// <summary>Keys of the stored text this build does not know, written back after the snapshot's own keys.</summary>
    [JsonExtensionData]
    public Dictionary<string, JsonElement>? unknownFields;

    // The stored text is made once a frame however many saves the frame asks for (a busy board sells many balls a
    // second): each save refills the record, the store makes the text from the last refill when it flushes.
    private Func<string>? storedText;
    private ILog? saveLog;

    /// <summary>
    /// Fills the record from the live level and stores it. The text (and its log line) is made when the store next
    /// flushes or reads the key, from the record as the last save of the frame left it.
    /// </summary>
    public void saveLevel(LevelControl levelControl, LevelPC level, PanelLevel panelLevel)
    {
        // The lists are filled afresh; the same list objects serve, as only their contents are ever stored.
        (gunReceiveStatus ??= new()).Clear();
        (gunsReceiveGuns ??= new()).Clear();
        (gunsUI ??= new()).Clear();
        gameTime = NumberRules.toInt(levelControl.gameTime);
        levelNumber = levelControl.levelNumber;
        gunsCreateLevels = level.gunsCreateLevels;
        gunsCreateLevelsEnd = level.gunsCreateLevelsEnd;
        openBallReceiveCount = level.openBallReceiveCount;
        moneyTotal = level.moneyTotal;
        foreach (var r in level.ballReceivePCs)
        {
            gunReceiveStatus.Add(r.status);
            gunsReceiveGuns.Add(r.isConnected && r.connecttedGun != null ? r.connecttedGun.gunLevel : -1);
        }
        foreach (var g in panelLevel.gunPCsList)
        {
            gunsUI.Add(g != null ? g.gunLevel : -1);
        }
        var services = levelControl.engine.services;
        saveLog = services.log;
        storedText ??= () =>
        {
            saveLog?.Debug("Level Kaydedildi ");
            return JsonRecordCodec.ToJson(this);
        };
        services.store.SetStringLater(key, storedText);
    }

    /// <summary>Puts the single values back into the live level; the lists are applied by the level controller.</summary>
    public void getLevel(LevelControl levelControl, LevelPC level, PanelLevel panelLevel)
    {
        levelControl.gameTime = gameTime;
        levelControl.levelNumber = levelNumber;
        level.gunsCreateLevels = gunsCreateLevels;
        level.gunsCreateLevelsEnd = gunsCreateLevelsEnd;
        level.openBallReceiveCount = openBallReceiveCount;
        level.moneyTotal = moneyTotal;
    }

    public void saveJSON(PrefStore store) => saveJson(store, this);

    public static void saveJson(PrefStore store, JsonLevelSave puzzleJsonSave_) => store.SetString(key, JsonRecordCodec.ToJson(puzzleJsonSave_));

    public static bool isSaveLevel(PrefStore store) => store.HasKey(key);

    /// <summary>
    /// The stored snapshot, or null when its text is not a snapshot: the text is then kept under
    /// "lastLevel_unreadable" (the older backups move on to "lastLevel_unreadable_2" … "_5"), a log line says so,
    /// and the level starts fresh.
    /// </summary>
    public static JsonLevelSave? getJson(PrefStore store, ILog log)
    {
        var text = store.GetString(key);
        if (JsonRecordCodec.TryFromSavedJson<JsonLevelSave>(text, out var record, out var error, out var duplicates))
        {
            if (duplicates.Length > 0)
            {
                log.Debug("level snapshot: " + duplicates);
            }
            return record;
        }
        store.KeepBackup(key, keyBackup);
        log.Debug($"level snapshot unreadable ({shortText(error)}); kept under \"{keyBackup}\", starting fresh");
        return null;
    }

    /// <summary>A snapshot that read well but could not be put back: kept like an unreadable one.</summary>
    /// <summary>A snapshot that is restored only in part: the whole text is kept before the trimmed one replaces it.</summary>
    public static void keepTrimmed(PrefStore store, ILog log, string what)
    {
        store.KeepBackup(key, keyTrimmed);
        log.Debug($"level snapshot holds what this build cannot use ({shortText(what)}); the whole snapshot is kept under \"{keyTrimmed}\"");
    }

    public static void keepUnrestorable(PrefStore store, ILog log, string reason)
    {
        store.KeepBackup(key, keyBackup);
        log.Debug($"level snapshot could not be restored ({shortText(reason)}); kept under \"{keyBackup}\", starting fresh");
    }

    private static string shortText(string text) => text.Length <= 200 ? text : text[..200] + "…";

    public static void clearJSON(PrefStore store) => store.DeleteKey(key);
}
