using TumbleOrbs.Balance;
using TumbleOrbs.Platform.Json;
using TumbleOrbs.Platform.Scene;
using TumbleOrbs.Platform.Storage;

namespace TumbleOrbs.Game.Shell;

/// <summary>
/// Owns the loaded <see cref="GameJson"/>: creates it on the first run, replaces it on a version upgrade, counts
/// openings and opening days, and stores it under "gameStr" (with "isMyPrefs" = 1 marking that it exists).
/// <para>A record that cannot be read (the "isMyPrefs" mark is there but "gameStr" is missing, is not a record, or
/// holds a number instead of a text) is replaced by a first-run record, so the game always starts. Whatever is
/// replaced, an unreadable value or a record found without its mark, is first kept under "gameStr_unreadable" (the
/// older backups move on to "gameStr_unreadable_2" … "_5") and a log line says so: nothing the player had is
/// thrown away. Values the store cannot read at all (bytes) are kept in the file by the store itself.</para>
/// <para>The opening counters stop at the int limit rather than wrap to a negative count.</para>
/// </summary>
public sealed class ZuPrefs : Component
{
    public const string keyMark = "isMyPrefs";
    public const string keyRecord = "gameStr";
    public const string keyBackup = "gameStr_unreadable";

    public MainControl mainControl = null!;
    public GameJson gameJson = new();

    private PrefStore store => engine.services.store;

    public void firstSetting()
    {
        mainControl = node.GetComponent<MainControl>()!;
        if (!mainControl.isSavedPrefs_NotDelete)
        {
            store.DeleteAll();
        }
        if (!store.HasKey(keyMark))
        {
            if (store.HasKey(keyRecord))
            {
                store.KeepBackup(keyRecord, keyBackup);
                engine.services.log.Debug($"saved record found without the \"{keyMark}\" mark; kept under \"{keyBackup}\", starting a new record");
            }
            store.SetString(keyRecord, JsonRecordCodec.ToJson(allGameJsonFirst()));
            store.SetInt(keyMark, 1);
        }
        var loaded = readRecord();
        if (loaded.version < mainControl.version)
        {
            store.SetString(keyRecord, JsonRecordCodec.ToJson(newVersionSetting()));
            store.SetInt(keyMark, 1);
            loaded = readRecord();
        }
        mendRanges(loaded);
        loaded.isOpeningGameCount = NumberRules.addSaturated(loaded.isOpeningGameCount, 1);
        var today = engine.services.device.ShortDateText();
        engine.services.log.Debug("dt:" + today);
        if (today != loaded.lastOpenDate)
        {
            loaded.lastOpenDate = today;
            loaded.isOpeningGameDayCount = NumberRules.addSaturated(loaded.isOpeningGameDayCount, 1);
        }
        gameJson = loaded;
        setGameJson();
    }

    /// <summary>
    /// Brings stored values outside their meaning into it, one log line each: the opening counts at least 0, the ad
    /// percentage 0–100.
    /// </summary>
    private void mendRanges(GameJson g)
    {
        var log = engine.services.log;
        if (g.isOpeningGameCount < 0)
        {
            log.Debug($"saved record: opening count {g.isOpeningGameCount} out of range, set to 0");
            g.isOpeningGameCount = 0;
        }
        if (g.isOpeningGameDayCount < 0)
        {
            log.Debug($"saved record: opening day count {g.isOpeningGameDayCount} out of range, set to 0");
            g.isOpeningGameDayCount = 0;
        }
        if (g.reklamOyunSonuCikmaYuzdesi is < 0 or > 100)
        {
            var fixedValue = Math.Clamp(g.reklamOyunSonuCikmaYuzdesi, 0, 100);
            log.Debug($"saved record: ad percentage {g.reklamOyunSonuCikmaYuzdesi} out of range, set to {fixedValue}");
            g.reklamOyunSonuCikmaYuzdesi = fixedValue;
        }
    }

    /// <summary>Writes the loaded record under "gameStr".</summary>
    public void setGameJson() => store.SetString(keyRecord, JsonRecordCodec.ToJson(gameJson));

    private GameJson allGameJsonFirst()
    {
        var g = new GameJson();
        g.firstSettings(engine.services.clock, engine.services.random);
        g.version = mainControl.version;
        g.firstVersion = mainControl.version;
        return g;
    }

    private GameJson newVersionSetting()
    {
        var stored = readRecord();
        var g = allGameJsonFirst();
        g.version = mainControl.version;
        g.firstVersion = stored.firstVersion;
        g.userLocalID = stored.userLocalID;
        g.isOpeningGameCount = stored.isOpeningGameCount;
        return g;
    }

    /// <summary>The stored record; an unreadable or missing one is backed up and replaced by a first-run record.</summary>
    private GameJson readRecord()
    {
        var present = store.HasKey(keyRecord);
        var text = store.HasString(keyRecord) ? store.GetString(keyRecord) : null;
        string error;
        if (text == null && present)
        {
            error = "a number, not a text";
        }
        else if (JsonRecordCodec.TryFromSavedJson<GameJson>(text, out var record, out error, out var duplicates))
        {
            if (duplicates.Length > 0)
            {
                engine.services.log.Debug("saved record: " + duplicates);
            }
            return record;
        }
        if (present)
        {
            store.KeepBackup(keyRecord, keyBackup);
        }
        if (error.Length > 200)
        {
            error = error[..200] + "…";
        }
        var kept = present ? $"kept under \"{keyBackup}\"" : "no saved text";
        engine.services.log.Debug($"saved record unreadable ({error}); {kept}, starting a new record");
        var fresh = allGameJsonFirst();
        store.SetString(keyRecord, JsonRecordCodec.ToJson(fresh));
        store.SetInt(keyMark, 1);
        return fresh;
    }
}
