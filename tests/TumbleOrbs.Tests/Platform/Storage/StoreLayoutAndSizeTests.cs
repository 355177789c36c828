/*
 * Builds damaged or oversized SQLite saves by hand, starts the whole game on them and checks that
 * the player survives. Sql writes the file directly, Start plays a second and reports the player's
 * id, the state of the writes and the log, and Aside lists the stores that were moved away. Most
 * cases start the game twice: the first start repairs, the second proves that the repaired file is
 * accepted as it is. The last two tests use PrefStore alone.
 */
using Microsoft.Data.Sqlite;
using TumbleOrbs.Game.Level;
using TumbleOrbs.Game.Shell;
using TumbleOrbs.Platform.Logging;
using TumbleOrbs.Platform.Storage;
using TumbleOrbs.Tests.Game;

namespace TumbleOrbs.Tests.Platform.Storage;

/// <summary>
/// Saves the store opens but cannot live with: a layout that is not the game's, a file grown past what it opens, and
/// a backup that would make it so. Each is handled like a damaged file, so the next start is never a first start.
/// </summary>
[Collection(WholeSessions.name)]
public sealed class StoreLayoutAndSizeTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("tumbleorbs-layout-").FullName;

    private string db => Path.Combine(folder, "prefs.db");

    public void Dispose()
    {
        // Pooled connections keep the file open after they are disposed, and Windows refuses to
        // delete an open file.
        SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    private const string playerId = "1700000000123456";

    /// <summary>
    /// A game record with a known userLocalID: if Start returns another id, the record was lost and
    /// the game began anew.
    /// </summary>
    private static string Record() =>
        "{\"version\":" + TumbleOrbs.Game.Content.GameScene.buildVersion + ",\"firstVersion\":3,\"userLocalID\":\"" + playerId + "\",\"isOpeningGameCount\":4,\"isOpeningGameDayCount\":2,\"settingNumber\":125}";

    /// <summary>
    /// Creates the file if it is missing. Pooling is off so that the handle is gone on return and
    /// the game can move or replace the file.
    /// </summary>
    private void Sql(string sql, params (string name, object value)[] args)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in args)
        {
            cmd.Parameters.AddWithValue(name, value);
        }
        cmd.ExecuteNonQuery();
    }

    /// <summary>Starts the game on the file, plays a little, closes it; returns the player's id and whether its writes were committed.</summary>
    private (string id, bool persistent, List<string> log) Start()
    {
        using var g = new GameHarness(storePath: db, networkReachable: false).Started();
        g.host.RunSeconds(1);
        g.host.store.Flush();
        // Flush alone does not prove that the data was committed, so the outcome is read only
        // after the wait for the writer.
        var written = g.host.store.WaitForWrites(TimeSpan.FromSeconds(20));
        var persistent = g.host.store.IsPersistent && g.host.store.Problem == null && written && g.host.store.WriteProblem == null;
        return (g.mc.zuPrefs.gameJson.userLocalID, persistent, g.host.log.lines.ToList());
    }

    /// <summary>
    /// The "-wal" and "-shm" companions are left out, so one store moved aside counts as one.
    /// </summary>
    private string[] Aside() => Directory.GetFiles(folder, "prefs.db.corrupt-*").Where(f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// Each row holds a name, the schema, and SQL to run after the rows are in. The trigger has to
    /// come last, because it aborts every insert into prefs, the test's own included.
    /// </summary>
    public static TheoryData<string, string, string> Layouts => new()
    {
        { "no key column constraint", "CREATE TABLE prefs(key TEXT, kind INTEGER, value);", "" },
        { "other columns", "CREATE TABLE prefs(key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value, owner TEXT NOT NULL DEFAULT 'x', stamp INTEGER NOT NULL);", "" },
        { "a view", "CREATE TABLE store(k TEXT PRIMARY KEY, t INTEGER, v); CREATE VIEW prefs(key, kind, value) AS SELECT k, t, v FROM store;", "" },
        { "a check", "CREATE TABLE prefs(key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value CHECK(length(value) < 20));", "" },
        { "a trigger", "CREATE TABLE prefs(key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value);", "CREATE TRIGGER nope BEFORE INSERT ON prefs BEGIN SELECT RAISE(ABORT, 'read only'); END;" },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void A_store_of_another_layout_is_moved_aside_what_it_holds_is_carried_over_and_saving_works(string name, string schema, string after)
    {
        Sql(schema);
        // A plain view takes no inserts, so its rows go into the table beneath. The stamp column
        // has no default and refuses NULL, so that layout needs an extra 0, while owner fills
        // itself in.
        var table = name switch { "a view" => "store(k, t, v)", "other columns" => "prefs(key, kind, value, stamp)", _ => "prefs(key, kind, value)" };
        var more = name == "other columns" ? ", 0" : "";
        Sql($"INSERT INTO {table} VALUES('isMyPrefs', 1, 1{more}), ('settings_sound', 1, 0{more});");
        // The check allows values under 20 characters only, so the record cannot be stored there,
        // and no known id can be expected later.
        if (name != "a check")
        {
            Sql($"INSERT INTO {table} VALUES('gameStr', 3, $r{more});", ("$r", Record()));
        }
        if (after.Length > 0)
        {
            Sql(after);
        }

        var first = Start();

        Assert.True(first.persistent, name + ": " + string.Join(" | ", first.log.Where(l => l.StartsWith("prefs:", StringComparison.Ordinal))));
        Assert.Single(Aside());
        Assert.Contains(first.log, l => l.StartsWith("prefs:", StringComparison.Ordinal) && l.Contains("layout", StringComparison.Ordinal));
        if (name != "a check")
        {
            Assert.Equal(playerId, first.id);
        }
        // The new file must be accepted this time: the id stays the same and still only one store
        // lies aside. For "a check" this is the only test of the id.
        var second = Start();
        Assert.True(second.persistent, name);
        Assert.Equal(first.id, second.id);
        Assert.Single(Aside());
    }

    [Fact]
    public void A_store_grown_past_what_it_opens_is_moved_aside_and_what_can_be_read_is_carried_over()
    {
        Sql("CREATE TABLE prefs(key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value);");
        // The junk text alone is 1 MiB longer than the limit, at one byte per character, so the
        // file is too large whatever else it holds.
        Sql("INSERT INTO prefs(key, kind, value) VALUES('gameStr', 3, $r), ('isMyPrefs', 1, 1), ('junk', 3, $j);",
            ("$r", Record()), ("$j", new string('j', (int)(PrefStore.maxFileBytes + (1 << 20)))));
        Assert.True(new FileInfo(db).Length > PrefStore.maxFileBytes);

        var first = Start();

        Assert.True(first.persistent, string.Join(" | ", first.log.Where(l => l.StartsWith("prefs:", StringComparison.Ordinal))));
        Assert.Equal(playerId, first.id);
        Assert.Single(Aside());
        Assert.Contains(first.log, l => l.StartsWith("prefs:", StringComparison.Ordinal) && l.Contains("junk", StringComparison.Ordinal));
        // A small new file shows that the junk row was left behind and not copied along.
        Assert.True(new FileInfo(db).Length < PrefStore.maxFileBytes / 4);
        Assert.Equal(playerId, Start().id);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_backup_of_a_huge_unreadable_snapshot_never_grows_the_store_past_what_it_opens(bool asBytes)
    {
        Assert.Equal(playerId, Seed());
        // Well-formed JSON, but with a level number of some 37.7 million digits, which no numeric
        // type can hold, so the snapshot cannot be read.
        var huge = "{\"levelNumber\":" + new string('9', 36 * 1024 * 1024) + "}";
        Sql(asBytes ? "UPDATE prefs SET value = CAST($v AS BLOB) WHERE key = 'lastLevel';" : "UPDATE prefs SET value = $v WHERE key = 'lastLevel';", ("$v", huge));

        var first = Start();
        // Closing the pooled connections first lets SQLite fold a write-ahead log, if there is
        // one, into the main file, so the length below counts everything.
        SqliteConnection.ClearAllPools();

        Assert.True(first.persistent);
        Assert.Equal(playerId, first.id);
        Assert.True(new FileInfo(db).Length <= PrefStore.maxFileBytes, new FileInfo(db).Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Contains(first.log, l => l.Contains(JsonLevelSave.keyBackup, StringComparison.Ordinal));
        using (var store = PrefStore.Open(db))
        {
            Assert.True(store.IsPersistent);
            // Only the text case has a beginning to compare; for bytes it is enough that the store
            // opens and the size holds.
            if (!asBytes)
            {
                Assert.StartsWith("{\"levelNumber\":999", store.GetString(JsonLevelSave.keyBackup), StringComparison.Ordinal);
            }
        }
        Assert.Equal(playerId, Start().id);
        // The store itself stayed usable throughout, so it must not have been moved aside.
        Assert.Empty(Aside());
    }

    /// <summary>A store the game itself made, with the known player.</summary>
    private string Seed()
    {
        // The store is closed before the game starts on the same file. That start also lets the
        // game write its own data, lastLevel included, which the caller's UPDATE needs as an
        // existing row.
        using (var store = PrefStore.Open(db))
        {
            store.SetString(ZuPrefs.keyRecord, Record());
            store.SetInt(ZuPrefs.keyMark, 1);
        }
        return Start().id;
    }

    [Fact]
    public void A_backup_that_fits_is_kept_whole_and_one_that_does_not_keeps_its_beginning()
    {
        var log = new MemoryLog();
        using var store = PrefStore.InMemory(log);
        var small = new string('s', 100_000);
        store.SetString("a", small);
        store.KeepBackup("a", "a_unreadable");
        Assert.Equal(small, store.GetString("a_unreadable"));

        // The original takes half the limit, so a full copy would use up the other half and leave
        // no room for anything else.
        var big = new string('b', (int)(PrefStore.maxFileBytes / 2));
        store.SetString("b", big);
        store.KeepBackup("b", "b_unreadable");
        var kept = store.GetString("b_unreadable");
        // The exact cut is left open: the backup must not be empty and must stay within the cap.
        Assert.True(kept.Length is > 0 and <= PrefStore.maxCutBackupChars, kept.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Contains(log.lines, l => l.Contains("\"b_unreadable\"", StringComparison.Ordinal) && l.Contains("beginning", StringComparison.Ordinal));
    }

    [Fact]
    public void An_unreadable_row_without_a_value_is_kept_aside_without_a_fault()
    {
        Sql("CREATE TABLE prefs(key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value);");
        // The word 'text' cannot become a number, so SQLite keeps it as text even in an INTEGER
        // column. The row then has an unusable kind and also a NULL value.
        Sql("INSERT INTO prefs(key, kind, value) VALUES('x', 1, NULL); UPDATE prefs SET kind = 'text' WHERE key = 'x';");
        var log = new MemoryLog();

        using var store = PrefStore.Open(db, log);

        Assert.True(store.IsPersistent);
        Assert.Contains(log.lines, l => l.Contains("\"x_unreadable_raw\"", StringComparison.Ordinal));
    }
}
