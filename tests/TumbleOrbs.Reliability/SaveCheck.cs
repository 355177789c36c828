using System.Globalization;
using TumbleOrbs.Game.Level;
using TumbleOrbs.Game.Shell;
using TumbleOrbs.Platform.Json;
using TumbleOrbs.Platform.Logging;
using TumbleOrbs.Platform.Storage;

namespace TumbleOrbs.Reliability;

/// <summary>What a save holds, read as the next start would read it: one line of key=value facts.</summary>
public static class SaveCheck
{
    public static int Run(string dbPath)
    {
        var facts = Read(dbPath);
        Console.WriteLine(facts.line);
        return facts.valid ? 0 : 3;
    }

    /// <summary>The save's facts; <c>valid</c> when the store opened cleanly and both the record and the snapshot read, or when neither was ever written.</summary>
    public static (bool valid, string line) Read(string dbPath)
    {
        var log = new MemoryLog();
        using var store = PrefStore.Open(dbPath, log);
        var recordOk = JsonRecordCodec.TryFromSavedJson<GameJson>(store.GetString(ZuPrefs.keyRecord), out var record, out _, out _);
        var snapshotOk = JsonRecordCodec.TryFromSavedJson<JsonLevelSave>(store.GetString(JsonLevelSave.key), out var snapshot, out _, out _);
        // A value kept aside as unreadable is no damage to the save; a moved-aside file or an unusable one is.
        var storeOk = store.IsPersistent && !log.lines.Any(l => !l.Contains("is not readable; its bytes are kept", StringComparison.Ordinal));
        // A store the game never wrote its first record into (a new player's first start cut short before its first
        // save) holds neither key: that is a fresh start next time, not damage. Either key alone, or an unreadable
        // one, is.
        var neverSaved = !store.HasKey(ZuPrefs.keyRecord) && !store.HasKey(JsonLevelSave.key);
        var line = string.Create(CultureInfo.InvariantCulture,
            $"store={(storeOk ? "ok" : "problem")} record={State(recordOk, neverSaved)} snapshot={State(snapshotOk, neverSaved)} " +
            $"openings={record.isOpeningGameCount} opened={snapshot.openBallReceiveCount} bought={snapshot.gunsCreateLevels} " +
            $"time={snapshot.gameTime} money={snapshot.moneyTotal:R} id={record.userLocalID}");
        if (!storeOk)
        {
            line += " log=" + string.Join(" | ", log.lines);
        }
        return (storeOk && ((recordOk && snapshotOk) || neverSaved), line);
    }

    private static string State(bool readable, bool neverSaved) => readable ? "ok" : neverSaved ? "none" : "bad";

    /// <summary>Plays a fresh game for a second on <paramref name="dbPath"/>, then sets its level's money total.</summary>
    public static int SaveWithMoney(string dbPath, double money)
    {
        using var g = new GameRun(dbPath);
        g.StartAndPlay(1);
        g.mc.levelControl.currentLevel!.moneyTotal = money;
        g.mc.levelControl.saveJsonLevel();
        g.host.Frame();
        return 0;
    }

    /// <summary>
    /// Holds <paramref name="dbPath"/> as another program would, with an exclusive transaction, for
    /// <paramref name="seconds"/>; prints "held" once it holds it, so a script knows when the hold began.
    /// </summary>
    public static int Hold(string dbPath, double seconds)
    {
        using var db = new Microsoft.Data.Sqlite.SqliteConnection(new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder { DataSource = dbPath, Pooling = false, DefaultTimeout = 30 }.ToString());
        db.Open();
        using (var begin = db.CreateCommand())
        {
            begin.CommandText = "BEGIN EXCLUSIVE;";
            begin.ExecuteNonQuery();
        }
        Console.WriteLine("held");
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        using (var end = db.CreateCommand())
        {
            end.CommandText = "ROLLBACK;";
            end.ExecuteNonQuery();
        }
        return 0;
    }
}
