/*
 * Puts damaged, unmarked or out-of-range records under "gameStr" before the game starts, then
 * checks what start-up leaves in the store. A record that cannot be used must turn up under
 * "gameStr_unreadable", while one that can be read has its numbers brought into range instead.
 * Most tests use the harness's own store; the one about bytes needs a real file, which it edits
 * through SQL between two openings. The rotation of backup names is tested on the store alone.
 */
using System.Text.Json;
using Microsoft.Data.Sqlite;
using TumbleOrbs.Platform.Storage;

namespace TumbleOrbs.Tests.Game.Shell;

/// <summary>No record the player had is ever thrown away: whatever replaces it is preceded by a backup.</summary>
public sealed class RecordBackupTests : IDisposable
{
    private const string playerRecord =
        "{\"version\":3,\"firstVersion\":2,\"userLocalID\":\"1700000000123456\",\"isOpeningGameCount\":41,\"isOpeningGameDayCount\":9}";

    /// <summary>
    /// A new name for each test, since xUnit builds a new instance of the class per test.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tumbleorbs-backup-" + Guid.NewGuid().ToString("N"));

    public RecordBackupTests() => Directory.CreateDirectory(folder);

    private string storePath => Path.Combine(folder, "prefs.db");

    public void Dispose()
    {
        // Pooled connections can keep the database file open, which on Windows would make deleting
        // the folder fail.
        SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void A_record_without_its_mark_is_kept_before_a_new_one_replaces_it()
    {
        using var g = new GameHarness(version: 3);
        // The text is a well-formed record; what is missing is "isMyPrefs", which the other tests
        // set to 1 first.
        g.host.store.SetString("gameStr", playerRecord);

        g.Started();

        Assert.Equal(playerRecord, g.host.store.GetString("gameStr_unreadable"));
        Assert.Equal(1, g.host.store.GetInt("isMyPrefs"));
        Assert.Contains(g.host.log.lines, l => l.Contains("gameStr_unreadable", StringComparison.Ordinal));
    }

    [Fact]
    public void A_record_stored_as_a_number_is_kept_as_that_number()
    {
        using var g = new GameHarness(version: 3);
        g.host.store.SetInt("isMyPrefs", 1);
        g.host.store.SetInt("gameStr", 77);

        g.Started();

        // Read back as an int, so the backup must keep the kind of the value and not only its
        // digits.
        Assert.Equal(77, g.host.store.GetInt("gameStr_unreadable"));
        Assert.True(JsonDocument.Parse(g.host.store.GetString("gameStr")).RootElement.TryGetProperty("userLocalID", out _));
    }

    [Fact]
    public void A_record_stored_as_bytes_survives_in_the_file()
    {
        // Opening the store first creates the prefs table that the raw insert below needs. It is
        // closed again before the insert.
        using (var store = PrefStore.Open(storePath))
        {
            store.SetInt("isMyPrefs", 1);
        }
        Exec("INSERT INTO prefs(key, kind, value) VALUES('gameStr', 3, x'7B2276657273696F6E223A337D00FF')");

        // The game is disposed before the file is inspected, so the queries see what it left on
        // disk.
        using (var g = new GameHarness(storePath: storePath, version: 3).Started())
        {
            g.host.Frame();
        }

        using var db = Connection();
        using var c = db.CreateCommand();
        // The typeof condition finds the row only if the backup is still a blob; a copy turned
        // into text would give no result.
        c.CommandText = "SELECT hex(value) FROM prefs WHERE key LIKE 'gameStr_unreadable%' AND typeof(value) = 'blob'";
        Assert.Equal("7B2276657273696F6E223A337D00FF", Convert.ToString(c.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture));
        c.CommandText = "SELECT typeof(value) FROM prefs WHERE key = 'gameStr'";
        Assert.Equal("text", Convert.ToString(c.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void A_second_bad_record_does_not_overwrite_the_first_backup()
    {
        using var g = new GameHarness(version: 3);
        g.host.store.SetInt("isMyPrefs", 1);
        g.host.store.SetString("gameStr", "first bad");
        g.Started();

        g.host.store.SetString("gameStr", "second bad");
        // Runs the start-up load again in the same game, now over the second bad text.
        g.mc.firstSetting();
        g.host.Frame();

        // The newest backup takes the plain name and the older one moves on to "_2".
        Assert.Equal("second bad", g.host.store.GetString("gameStr_unreadable"));
        Assert.Equal("first bad", g.host.store.GetString("gameStr_unreadable_2"));
    }

    [Fact]
    public void Backups_rotate_and_keep_the_last_five()
    {
        var store = PrefStore.InMemory();
        // Seven backups for five places: v7 ends under the first name and v3 under the fifth,
        // while v1 and v2 drop out.
        for (var i = 1; i <= 7; i++)
        {
            store.SetString("k", "v" + i);
            store.KeepBackup("k", "k_old");
        }
        Assert.Equal(["v7", "v6", "v5", "v4", "v3"], Enumerable.Range(1, 5).Select(n => store.GetString(PrefStore.BackupName("k_old", n))));
        Assert.False(store.HasKey("k_old_6"));
    }

    [Fact]
    public void Opening_counters_stop_at_the_int_limit_instead_of_wrapping()
    {
        var http = new RecordingHttpClient();
        using var g = new GameHarness(version: 3, http: http, settings: RecordingHttpClient.settings);
        g.host.store.SetInt("isMyPrefs", 1);
        // Both counters start at the largest int, where adding one would wrap to -2147483648. The
        // last date matches no real day, so this opening counts as a new day as well.
        g.host.store.SetString("gameStr",
            "{\"version\":3,\"firstVersion\":3,\"userLocalID\":\"1\",\"isOpeningGameCount\":2147483647,\"isOpeningGameDayCount\":2147483647,\"lastOpenDate\":\"another day\"}");

        g.Started();

        Assert.Equal(int.MaxValue, g.mc.zuPrefs.gameJson.isOpeningGameCount);
        Assert.Equal(int.MaxValue, g.mc.zuPrefs.gameJson.isOpeningGameDayCount);
        // The first field of a post holds the table name, which picks the opening report out of
        // the other posts.
        var opening = http.posts.First(p => p.fields[0].Value == "tumbleorbs_app_opening");
        var pairs = RecordingHttpClient.Pairs(opening.fields).ToDictionary(p => p.name, p => p.value);
        Assert.Equal("2147483647", pairs["vl_acilis_sayisi"]);
        Assert.Equal("2147483647", pairs["vl_acilis_gun_sayisi"]);
    }

    [Fact]
    public void Stored_values_outside_their_meaning_are_brought_into_it()
    {
        using var g = new GameHarness(version: 3);
        g.host.store.SetInt("isMyPrefs", 1);
        g.host.store.SetString("gameStr",
            "{\"version\":3,\"firstVersion\":3,\"userLocalID\":\"1\",\"isOpeningGameCount\":-2147483648,\"isOpeningGameDayCount\":-7,\"reklamOyunSonuCikmaYuzdesi\":-500}");

        g.Started();

        var r = g.mc.zuPrefs.gameJson;
        // The opening count comes out as 1, as a floor of 0 plus this opening would give; the
        // percentage of -500 becomes 0.
        Assert.Equal((1, 0), (r.isOpeningGameCount, r.reklamOyunSonuCikmaYuzdesi));
        // Either value is accepted, because this check does not depend on whether the start also
        // counts as a new day.
        Assert.InRange(r.isOpeningGameDayCount, 0, 1);
        // One log line for each of the three values corrected.
        Assert.Equal(3, g.host.log.lines.Count(l => l.StartsWith("saved record:", StringComparison.Ordinal)));
    }

    private SqliteConnection Connection()
    {
        // Without pooling, disposing the connection really closes the file, so these helpers leave
        // no handle behind.
        var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = storePath, Pooling = false }.ToString());
        db.Open();
        return db;
    }

    /// <summary>
    /// Runs the statement as given and ignores the number of rows changed. The table must already
    /// exist.
    /// </summary>
    private void Exec(string sql)
    {
        using var db = Connection();
        using var c = db.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }
}
