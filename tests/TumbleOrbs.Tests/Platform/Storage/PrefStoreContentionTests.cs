using System.Diagnostics;
using Microsoft.Data.Sqlite;
using TumbleOrbs.Platform.Logging;
using TumbleOrbs.Platform.Storage;

namespace TumbleOrbs.Tests.Platform.Storage;

/// <summary>Another program holding the save, and folders the game cannot write: never a lost or moved save.</summary>
public sealed class PrefStoreContentionTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tumbleorbs-contention-" + Guid.NewGuid().ToString("N"));

    public PrefStoreContentionTests() => Directory.CreateDirectory(folder);

    private string DbPath => Path.Combine(folder, "prefs.db");

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    private void Seed()
    {
        using var store = PrefStore.Open(DbPath);
        store.SetString("gameStr", "{\"userLocalID\":\"1700000000123456\"}");
        store.SetInt("isMyPrefs", 1);
    }

    private SqliteConnection Other()
    {
        var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false, DefaultTimeout = 1 }.ToString());
        db.Open();
        return db;
    }

    private static void Exec(SqliteConnection db, string sql)
    {
        using var c = db.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    [Fact]
    public void A_save_locked_by_another_program_is_left_untouched_and_its_commit_still_lands()
    {
        Seed();
        using var other = Other();
        Exec(other, "PRAGMA locking_mode=EXCLUSIVE;");
        Exec(other, "BEGIN EXCLUSIVE;");
        Exec(other, "INSERT OR REPLACE INTO prefs(key, kind, value) VALUES('fromOther', 1, 5);");
        var log = new MemoryLog();

        using (var store = PrefStore.Open(DbPath, log))
        {
            Assert.False(store.IsPersistent);
            Assert.NotNull(store.Problem);
            store.SetInt("during", 1);
            store.Flush();
        }

        Assert.Empty(Directory.GetFiles(folder, "*.corrupt-*"));
        Assert.Contains(log.lines, l => l.Contains("in use", StringComparison.Ordinal));
        Exec(other, "COMMIT;");
        other.Close();
        using var reopened = PrefStore.Open(DbPath);
        Assert.True(reopened.IsPersistent);
        Assert.Equal(5, reopened.GetInt("fromOther"));
        Assert.Equal(1, reopened.GetInt("isMyPrefs"));
        Assert.False(reopened.HasKey("during"));
    }

    [Fact]
    public void Frames_never_wait_on_another_programs_write_lock_and_every_frame_lands_in_order_afterwards()
    {
        Seed();
        using var store = PrefStore.Open(DbPath);
        using var other = Other();
        Exec(other, "BEGIN IMMEDIATE;");
        var longest = TimeSpan.Zero;
        for (var frame = 1; frame <= 120; frame++)
        {
            store.SetInt("counter", frame);
            store.SetString("text-" + (frame % 7), "frame " + frame);
            var started = Stopwatch.GetTimestamp();
            store.Flush();
            var took = Stopwatch.GetElapsedTime(started);
            longest = took > longest ? took : longest;
        }
        // Not a speed figure: a guard against the five-second busy wait a flush that touched the locked file would
        // spend, with room for a loaded machine.
        Assert.True(longest < TimeSpan.FromMilliseconds(2500), "a flush waited " + longest.TotalMilliseconds + " ms");
        Exec(other, "ROLLBACK;");
        other.Close();

        Assert.True(store.WaitForWrites(TimeSpan.FromSeconds(20)));
        using var reader = PrefStore.Open(DbPath);
        Assert.Equal(120, reader.GetInt("counter"));
        Assert.Equal("frame 119", reader.GetString("text-0"));
        Assert.Equal("frame 120", reader.GetString("text-1"));
    }

    [Fact]
    public void A_folder_that_cannot_take_new_files_still_gives_the_saved_values()
    {
        Seed();
        // The write-ahead log cannot be created next to the save: the folder takes no new files.
        Directory.CreateDirectory(DbPath + "-wal");
        var before = File.ReadAllBytes(DbPath);
        var log = new MemoryLog();

        using (var store = PrefStore.Open(DbPath, log))
        {
            Assert.False(store.IsPersistent);
            Assert.NotNull(store.Problem);
            Assert.Equal(1, store.GetInt("isMyPrefs"));
            Assert.Equal("{\"userLocalID\":\"1700000000123456\"}", store.GetString("gameStr"));
            store.SetInt("isMyPrefs", 2);
            store.Flush();
        }

        Assert.Equal(before, File.ReadAllBytes(DbPath));
        Assert.Empty(Directory.GetFiles(folder, "*.corrupt-*"));
    }
}
