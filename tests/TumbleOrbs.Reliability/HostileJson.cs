/*
 * Builds the list of stores that parse as JSON or open as SQLite but hold content the game must
 * cope with. Each case pairs a damage step, which rewrites the save file, with a check that reads
 * the file and the log afterwards and returns null for success or a reason for failure. Some cases
 * add a play step that drives the running game and throws on a bad number. The small readers at
 * the end serve the checks, and StartsAgain starts the game once more on the same file to show
 * that the save is still usable.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using TumbleOrbs.Balance;
using TumbleOrbs.Base.Json;
using TumbleOrbs.Game.Content;
using TumbleOrbs.Game.Level;
using TumbleOrbs.Game.Shell;
using TumbleOrbs.Platform.Json;
using TumbleOrbs.Platform.Storage;

namespace TumbleOrbs.Reliability;

/// <summary>
/// The hostile stores that are well-formed JSON or SQLite: keys named twice, a newer build's saves, prefs tables of
/// other layouts, a save grown past what the store opens, a backup that would make it so, an economy whose numbers
/// overflow an int, a purchase counter at its top. Every one runs in the short form too, each with its own check.
/// </summary>
public static class HostileJson
{
    /// <summary>The largest numbers the economy description takes for bullets, growth and money factors.</summary>
    private const string overflowEconomy =
        "{\"bulletValues\":[1000000,1000000,1000000,1000000,1000000,1000000,1000000,1000000,1000000,1000000],\"growScoreFactor\":1000," +
        "\"moneyFactors\":{\"normal\":1000000,\"split3\":1000000,\"split4\":1000000,\"gems\":1000000,\"smile\":1000000,\"gold\":1000000,\"increase\":1000000}," +
        "\"pipeInterval\":0.1}";

    /// <summary>
    /// The template is the path of a SQLite file with a prefs table, which Relayout attaches and
    /// copies from. Both texts must be JSON objects whose last character is the closing brace,
    /// because the repeated-key cases cut that one character off and append a second key.
    /// </summary>
    internal static List<HostileStores.Case> Cases(string template, string recordText, string snapshotText)
    {
        // Checks look for this id to prove that the player was carried over and not replaced by a
        // new one.
        var id = (string)JsonNode.Parse(recordText)!["userLocalID"]!;
        var cases = new List<HostileStores.Case>();

        // Shortens the cases that damage a stored value; the "file:" cases below call the
        // constructor themselves.
        void Add(string name, string? key, Action<string> damage, Func<string, List<string>, string?> check, Action<GameRun>? play = null) =>
            cases.Add(new HostileStores.Case("json: " + name, key, damage, play: play, check: check, always: true));

        // The appended 41 is the later of the two values. Starting the game counts one more
        // opening, so 42 shows that 41 was read and then saved again.
        Add("gameStr names a key twice", ZuPrefs.keyRecord,
            db => HostileStores.SetString(db, ZuPrefs.keyRecord, recordText[..^1] + ",\"isOpeningGameCount\":41}"),
            (db, log) => Record(db)["isOpeningGameCount"]?.GetValue<int>() == 42 && Said(log, "saved record: duplicate key \"isOpeningGameCount\"")
                ? null : "the last value of a repeated key was not used and logged");
        // Play may earn money on top of the appended 777, so the check takes any total from there
        // up.
        Add("lastLevel names a key twice", JsonLevelSave.key,
            db => HostileStores.SetString(db, JsonLevelSave.key, snapshotText[..^1] + ",\"moneyTotal\":777}"),
            (db, log) => Snapshot(db)["moneyTotal"]?.GetValue<double>() >= 777 && Said(log, "level snapshot: duplicate key \"moneyTotal\"")
                ? null : "the last value of a repeated key was not used and logged");
        // Unlike the two saves above, an economy with a repeated key is refused whole and the
        // defaults play.
        Add("remoteEconomy names a key twice", EconomySource.storeKey,
            db => HostileStores.SetString(db, EconomySource.storeKey, "{\"nextMapGoal\":5,\"nextMapGoal\":7}"),
            (_, log) => Said(log, "stored remote economy unusable, the defaults play: duplicate key \"nextMapGoal\"") ? null : "the repeated key was not refused in one line");

        // The record gets a version one above this build's and a nested field the build has no
        // member for. Both must survive loading and saving: the version must not be lowered to
        // this build's, and DeepEquals compares the field by content, not by its text.
        var newer = JsonNode.Parse(recordText)!.AsObject();
        newer["version"] = GameScene.buildVersion + 1;
        newer["seasonPass"] = new JsonObject { ["tier"] = 7, ["claimed"] = new JsonArray(1, 2, 3) };
        var newerText = newer.ToJsonString();
        Add("a newer build's player record", ZuPrefs.keyRecord,
            db => HostileStores.SetString(db, ZuPrefs.keyRecord, newerText),
            (db, _) =>
            {
                var r = Record(db);
                return JsonNode.DeepEquals(r["seasonPass"], newer["seasonPass"]) && r["version"]?.GetValue<int>() == GameScene.buildVersion + 1
                    ? null : "fields the build does not know were dropped: " + r.ToJsonString();
            });
        // Its lists are longer than in the other snapshots here: twelve gun places where those
        // have eight, and eight in gunsUI where they have six.
        var newerSnapshot = JsonRecordCodec.ToJson(new JsonLevelSave
        {
            levelNumber = 1,
            gunReceiveStatus = [3, 3, 2, 1, 1, 1, 1, 1, 3, 1, 1, 1],
            gunsReceiveGuns = [12, 2, -1, -1, -1, -1, -1, -1, 4, -1, -1, -1],
            gunsUI = [0, -1, -1, -1, -1, -1, 5, 6],
            gunsCreateLevels = 9,
            openBallReceiveCount = 3,
            moneyTotal = 5000,
        });
        // Fitting the lists to this build loses entries, so the untouched text must be found under
        // keyTrimmed, character for character.
        Add("a newer build's level snapshot", JsonLevelSave.key,
            db => HostileStores.SetString(db, JsonLevelSave.key, newerSnapshot),
            (db, _) => Value(db, JsonLevelSave.keyTrimmed) as string == newerSnapshot ? null : "the snapshot was trimmed without its whole text kept");

        // Each layout accepts the template's rows but differs from a plain prefs table. The extra
        // column has a default, so an insert that does not name it works. The check refuses only
        // values of kind 3 with 50000 characters or more, and the trigger aborts updates but lets
        // inserts through.
        string[] layouts =
        [
            "CREATE TABLE prefs(key TEXT, kind INTEGER, value)",
            "CREATE TABLE prefs(key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value, stamp INTEGER NOT NULL DEFAULT 0); CREATE TABLE x(y)",
            "CREATE TABLE rows(key TEXT PRIMARY KEY, kind INTEGER, value); CREATE VIEW prefs AS SELECT key, kind, value FROM rows",
            "CREATE TABLE prefs(key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL CHECK(kind <> 3 OR length(value) < 50000), value)",
            "CREATE TABLE prefs(key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value); CREATE TRIGGER t BEFORE UPDATE ON prefs BEGIN SELECT RAISE(ABORT, 'no'); END",
        ];
        // Runs parallel to layouts: a new layout needs its name at the same index.
        string[] names = ["without its key", "with other columns", "as a view", "with a check", "with a trigger"];
        for (var i = 0; i < layouts.Length; i++)
        {
            // The lambdas run after the loop has moved on, so they capture these locals of one
            // pass and not the shared i.
            var layout = layouts[i];
            // SQLite does not insert into a plain view, so for that layout the rows go into the
            // table beneath it.
            var table = layout.Contains("VIEW", StringComparison.Ordinal) ? "rows" : "prefs";
            cases.Add(new HostileStores.Case("file: a prefs table " + names[i], null, db => Relayout(template, db, layout, table),
                check: (db, log) => Aside(db).Length == 1 && Facts(db).Contains("id=" + id, StringComparison.Ordinal) && Said(log, "layout") && Played(db)
                    ? null : "not moved aside with the player carried over and the play saved: " + Facts(db)));
        }

        // One row of the limit plus 1 MiB puts the file over the limit whatever else it holds.
        // Afterwards the file at the old path must be below it again.
        cases.Add(new HostileStores.Case("file: grown past what the store opens", null,
            db => HostileStores.Upsert(db, "junk", 3, new string('j', (int)PrefStore.maxFileBytes + (1 << 20))),
            check: (db, _) => Aside(db).Length == 1 && Facts(db).Contains("id=" + id, StringComparison.Ordinal) && new FileInfo(db).Length < PrefStore.maxFileBytes && Played(db)
                ? null : "not moved aside with the player carried over and the play saved: " + Facts(db)));
        // A number of 37,748,736 digits is valid JSON but fits no int. The string is captured by
        // the lambdas, so it stays in memory as long as the case list does.
        var huge = "{\"levelNumber\":" + new string('9', 36 * 1024 * 1024) + "}";
        cases.Add(new HostileStores.Case("file: a huge unreadable snapshot to back up", JsonLevelSave.key,
            db => HostileStores.SetString(db, JsonLevelSave.key, huge),
            check: (db, _) =>
            {
                // The size comes first: a full copy beside the original would double the text in
                // the file.
                var size = new FileInfo(db).Length;
                if (size > PrefStore.maxFileBytes)
                {
                    return string.Create(CultureInfo.InvariantCulture, $"the backup grew the save to {size} bytes");
                }
                // The backup may be cut short, so any beginning of the text is accepted as long as
                // the next start still finds the player.
                return Value(db, JsonLevelSave.keyBackup) is string kept && huge.StartsWith(kept, StringComparison.Ordinal) && StartsAgain(db, id)
                    ? null : "the beginning was not kept or the next start lost the player";
            }));

        Add("an economy whose numbers overflow an int", EconomySource.storeKey,
            db =>
            {
                // The snapshot is replaced as well, so that a level with four guns in place and
                // 1e9 of money meets the extreme economy. That 1e9 is also the floor in the check.
                HostileStores.SetString(db, EconomySource.storeKey, overflowEconomy);
                HostileStores.SetString(db, JsonLevelSave.key, JsonRecordCodec.ToJson(new JsonLevelSave
                {
                    levelNumber = 1,
                    gunReceiveStatus = [3, 3, 3, 3, 2, 1, 1, 1],
                    gunsReceiveGuns = [9, 9, 8, 8, -1, -1, -1, -1],
                    gunsUI = [-1, -1, -1, -1, -1, -1],
                    gunsCreateLevels = 12,
                    openBallReceiveCount = 5,
                    moneyTotal = 1e9,
                }));
            },
            (db, _) => Snapshot(db)["moneyTotal"]?.GetValue<double>() is double m && double.IsFinite(m) && m >= 1e9 ? null : "the money went down or wrapped: " + Facts(db),
            play: g =>
            {
                // Without this test the default economy could be playing, and its small numbers
                // would pass everything below.
                if (!g.mc.economy.SameAs(EconomySourceTest(overflowEconomy)))
                {
                    throw new InvalidOperationException("the stored economy did not play");
                }
                var level = g.mc.levelControl.currentLevel!;
                var money = level.moneyTotal;
                // Six rounds of five seconds, each ending with a sale. A product of just two of
                // the economy's values, 1,000,000 * 1,000,000, is far above int.MaxValue, so a
                // wrapped sum would show as money going down or as a minus sign in the label.
                for (var i = 0; i < 6; i++)
                {
                    g.host.RunSeconds(5);
                    level.sellBall_OpenDownDoor(LevelPC.doorWaitSellButton, false);
                    if (level.moneyTotal < money || g.mc.pm.panelLevel.textMoneyTotal.text.Contains('-', StringComparison.Ordinal))
                    {
                        throw new InvalidOperationException(string.Create(CultureInfo.InvariantCulture, $"money {money:R} became {level.moneyTotal:R}"));
                    }
                    money = level.moneyTotal;
                }
                // Destroyed nodes can still be in the child list, so they are left out.
                foreach (var ball in level.node.childNodes.Where(n => !n.isDestroyed).SelectMany(n => n.GetComponents<BallPC>()))
                {
                    if (ball.score < 0 || ball.getMoney() < 0)
                    {
                        throw new InvalidOperationException($"a ball's number {ball.score} or value {ball.getMoney()} wrapped");
                    }
                }
            });

        // One more purchase on int.MaxValue would wrap to a negative count. The check wants the
        // saved counter at or below Economy.maxPurchases; a missing counter fails too, since
        // comparing null gives false.
        Add("a purchase counter at its top", JsonLevelSave.key,
            db => HostileStores.SetString(db, JsonLevelSave.key, JsonRecordCodec.ToJson(new JsonLevelSave
            {
                levelNumber = 1,
                gunReceiveStatus = [2, 1, 1, 1, 1, 1, 1, 1],
                gunsReceiveGuns = [-1, -1, -1, -1, -1, -1, -1, -1],
                gunsUI = [-1, -1, -1, -1, -1, -1],
                gunsCreateLevels = int.MaxValue,
                gunsCreateLevelsEnd = 2_100_000_000,
                openBallReceiveCount = 1,
                moneyTotal = 1e15,
            })),
            (db, _) => Snapshot(db)["gunsCreateLevels"]?.GetValue<int>() <= Economy.maxPurchases && StartsAgain(db, id, buy: true)
                ? null : "the counter left its range or the next start could not buy: " + Facts(db),
            play: Buy);
        return cases;
    }

    /// <summary>
    /// Throws on a bad text because the constant itself must parse for the comparison to mean
    /// anything.
    /// </summary>
    private static Economy EconomySourceTest(string json) =>
        Economy.TryParse(json, out var e, out var error) ? e! : throw new InvalidOperationException(error);

    /// <summary>Buys three guns at the current price, freeing the slot each time.</summary>
    private static void Buy(GameRun g)
    {
        var level = g.mc.levelControl.currentLevel!;
        var panel = g.mc.pm.panelLevel;
        for (var i = 0; i < 3; i++)
        {
            level.createGun(-1, false);
            // Both steps are needed: destroying the node removes the gun's picture, and clearing
            // the entry empties the slot for the next purchase.
            panel.gunPCsList[0]?.imgGun?.node.Destroy();
            panel.gunPCsList[0] = null;
        }
    }

    /// <summary>A second start on the save keeps the player, saves, and (with <paramref name="buy"/>) buys.</summary>
    private static bool StartsAgain(string db, string id, bool buy = false)
    {
        // The run must be disposed before the save is read back, hence the inner block.
        using (var g = new GameRun(db))
        {
            g.StartAndPlay(1);
            if (buy)
            {
                Buy(g);
            }
            if (g.mc.zuPrefs.gameJson.userLocalID != id || !g.host.store.IsPersistent)
            {
                return false;
            }
        }
        // Pooled connections keep the file open after they are closed, so the pools are emptied
        // before the file is read again.
        SqliteConnection.ClearAllPools();
        return SaveCheck.Read(db).valid;
    }

    /// <summary>A copy of the template's rows in a file whose prefs table is laid out otherwise.</summary>
    private static void Relayout(string template, string db, string layout, string table)
    {
        // The old file has a prefs table of its own, which would make the CREATE statements fail.
        File.Delete(db);
        using var c = HostileStores.Open(db);
        HostileStores.Exec(c, layout);
        // The path stands inside a quoted SQL literal, so a quote in it is doubled: a'b becomes
        // a''b.
        HostileStores.Exec(c, $"ATTACH DATABASE '{template.Replace("'", "''", StringComparison.Ordinal)}' AS t");
        HostileStores.Exec(c, $"INSERT INTO {table}(key, kind, value) SELECT key, kind, value FROM t.prefs");
        HostileStores.Exec(c, "DETACH DATABASE t");
    }

    /// <summary>
    /// The pattern also catches the -wal and -shm files SQLite keeps beside a database. Leaving
    /// them out makes one save moved aside count as one.
    /// </summary>
    private static string[] Aside(string db) =>
        Directory.GetFiles(Path.GetDirectoryName(db)!, Path.GetFileName(db) + ".corrupt-*")
            .Where(f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal)).ToArray();

    private static string Facts(string db) => SaveCheck.Read(db).line;

    /// <summary>The case's 10 s of play reached the save (its game time).</summary>
    private static bool Played(string db) => Snapshot(db)["gameTime"]?.GetValue<int>() >= 5;

    private static bool Said(List<string> log, string text) => log.Any(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>
    /// Gives null both for a missing row and for a stored NULL.
    /// </summary>
    private static object? Value(string db, string key)
    {
        using var c = HostileStores.Open(db);
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT value FROM prefs WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", key);
        var v = cmd.ExecuteScalar();
        return v is DBNull ? null : v;
    }

    /// <summary>
    /// Unreadable text gives an empty object, so a check fails on the missing field with its own
    /// message instead of throwing.
    /// </summary>
    private static JsonObject Record(string db) => Value(db, ZuPrefs.keyRecord) is string s && SafeJson.TryParseNode(s, out var n, out _) && n is JsonObject o ? o : new JsonObject();

    private static JsonObject Snapshot(string db) => Value(db, JsonLevelSave.key) is string s && SafeJson.TryParseNode(s, out var n, out _) && n is JsonObject o ? o : new JsonObject();
}
