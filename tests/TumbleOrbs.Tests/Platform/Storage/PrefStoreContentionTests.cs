/*
 * Exercises PrefStore while something stands in the way of its save: a second SQLite connection
 * holding locks, a gate that stalls or fails the writer's commits, or a folder that takes no
 * write-ahead log. The tests seed a small save first, cause the trouble, and then play frames of
 * set and flush. Afterwards they open the file again to see what really reached the disk. Flush
 * only hands a frame to a writer running beside the test, so results of writing are awaited with
 * WaitForWrites or by polling, never read straight after a flush.
 */
using Microsoft.Data.Sqlite;
using TumbleOrbs.Platform.Device;
using TumbleOrbs.Platform.Logging;
using TumbleOrbs.Platform.Storage;

namespace TumbleOrbs.Tests.Platform.Storage;

/// <summary>Another program holding the save, and folders the game cannot write: never a lost or moved save.</summary>
public sealed class PrefStoreContentionTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so every test gets its own folder and save.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tumbleorbs-contention-" + Guid.NewGuid().ToString("N"));

    public PrefStoreContentionTests() => Directory.CreateDirectory(folder);

    private string DbPath => Path.Combine(folder, "prefs.db");

    public void Dispose()
    {
        // Pooled connections keep the file open after they are closed, and on Windows an open file
        // would make the delete below fail.
        SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    private void Seed()
    {
        // Disposing the store at the end of the method writes these values and lets go of the file
        // before the test goes on.
        using var store = PrefStore.Open(DbPath);
        store.SetString("gameStr", "{\"userLocalID\":\"1700000000123456\"}");
        store.SetInt("isMyPrefs", 1);
    }

    private SqliteConnection Other()
    {
        // Without pooling, Close really ends the connection and drops its locks. The timeout of
        // one second keeps a blocked command from waiting for the default of thirty.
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
        // In write-ahead-log mode BEGIN EXCLUSIVE alone would still let others read. This mode
        // shuts out readers too, and keeps the locks after COMMIT until the connection closes,
        // which is why the test also calls Close before reopening.
        Exec(other, "PRAGMA locking_mode=EXCLUSIVE;");
        Exec(other, "BEGIN EXCLUSIVE;");
        // The kind must be the store's own code for an int, since GetInt reads this row back as 5
        // below.
        Exec(other, "INSERT OR REPLACE INTO prefs(key, kind, value) VALUES('fromOther', 1, 5);");
        var log = new MemoryLog();

        using (var store = PrefStore.Open(DbPath, log))
        {
            Assert.False(store.IsPersistent);
            Assert.NotNull(store.Problem);
            store.SetInt("during", 1);
            store.Flush();
        }

        // A locked file must not be taken for a broken one, which would be renamed away under the
        // other program.
        Assert.Empty(Directory.GetFiles(folder, "*.corrupt-*"));
        Assert.Contains(log.lines, l => l.Contains("in use", StringComparison.Ordinal));
        Exec(other, "COMMIT;");
        other.Close();
        using var reopened = PrefStore.Open(DbPath);
        Assert.True(reopened.IsPersistent);
        Assert.Equal(5, reopened.GetInt("fromOther"));
        Assert.Equal(1, reopened.GetInt("isMyPrefs"));
        // The store had fallen back to memory, so its flush reached no file and the value went
        // with it.
        Assert.False(reopened.HasKey("during"));
    }

    [Fact]
    public void Frames_never_wait_on_a_writer_stuck_in_its_commit_and_every_frame_lands_in_order_afterwards()
    {
        Seed();
        var gate = new TestWriteGate();
        // The gate is shut before the store opens, so the first flushed frame is already caught in
        // it.
        gate.Hold();
        using var store = PrefStore.Open(DbPath, writeGate: gate);
        store.SetInt("counter", 0);
        store.Flush();
        // Waiting here makes sure the writer is inside a commit before the frames start, not
        // merely slow to wake up.
        Assert.True(gate.writerArrived.Wait(TimeSpan.FromSeconds(20)));

        // The writer sits inside its commit, shut in by the gate, for all 120 frames: every flush returns without it.
        for (var frame = 1; frame <= 120; frame++)
        {
            store.SetInt("counter", frame);
            store.SetString("text-" + (frame % 7), "frame " + frame);
            store.Flush();
        }
        Assert.Equal(0, store.CommittedFrames);
        // One flush of counter 0 and 120 in the loop make 121, and the gate let none of them
        // through.
        Assert.Equal(121, store.FlushedFrames);
        Assert.Equal(120, store.GetInt("counter"));

        gate.Open();
        Assert.True(store.WaitForWrites(TimeSpan.FromSeconds(20)));
        using var reader = PrefStore.Open(DbPath);
        Assert.Equal(120, reader.GetInt("counter"));
        // Each text slot keeps its newest frame: 119 = 7 * 17 is the last one for slot 0, and 120
        // % 7 = 1 puts the final frame in slot 1.
        Assert.Equal("frame 119", reader.GetString("text-0"));
        Assert.Equal("frame 120", reader.GetString("text-1"));
    }

    [Fact]
    public void Another_programs_write_lock_holds_back_no_frame_and_is_named_until_it_goes()
    {
        Seed();
        using var store = PrefStore.Open(DbPath);
        using var other = Other();
        // This takes the write lock but still allows reading, so the store stays usable and only
        // its commits are held up.
        Exec(other, "BEGIN IMMEDIATE;");
        for (var frame = 1; frame <= 120; frame++)
        {
            store.SetInt("counter", frame);
            store.Flush();
        }
        // Every frame was flushed while the other program still held the file: none of them can have been written.
        Assert.Equal(0, store.CommittedFrames);
        // The writer finds the lock in its own time, after Flush has returned, so the problem has
        // to be polled for.
        Assert.True(SpinWait.SpinUntil(() => store.WriteProblem != null, TimeSpan.FromSeconds(20)));
        Assert.Equal("the save is in use by another program", store.WriteProblem);

        Exec(other, "ROLLBACK;");
        other.Close();
        Assert.True(store.WaitForWrites(TimeSpan.FromSeconds(20)));
        Assert.Null(store.WriteProblem);
        Assert.Equal(TimeSpan.Zero, store.UnsavedFor);
        using var reader = PrefStore.Open(DbPath);
        Assert.Equal(120, reader.GetInt("counter"));
    }

    [Fact]
    public void Writes_that_fail_during_play_are_named_timed_and_written_once_the_disk_takes_them()
    {
        Seed();
        var clock = new FixedClock(new DateTime(2026, 12, 24, 18, 0, 0, DateTimeKind.Utc));
        var gate = new TestWriteGate();
        var log = new MemoryLog();
        using var store = PrefStore.Open(DbPath, log, clock, gate);
        Assert.True(store.IsPersistent);
        // The failure starts only after the store has opened well, so it hits writes during play
        // and not the opening.
        gate.Fail(new IOException("No space left on device"));

        store.SetInt("bought", 3);
        store.Flush();
        Assert.True(SpinWait.SpinUntil(() => store.WriteProblem != null, TimeSpan.FromSeconds(20)));
        Assert.Equal("the save cannot be written", store.WriteProblem);
        clock.Advance(TimeSpan.FromSeconds(4));
        store.SetInt("bought", 4);
        store.Flush();
        // The time runs from the oldest change not yet written: the second flush happens at this
        // very moment, yet the answer is 4 s and not zero. The clock moves only when told, so the
        // value is exact.
        Assert.Equal(TimeSpan.FromSeconds(4), store.UnsavedFor);
        Assert.Single(log.lines, l => l.Contains("No space left on device", StringComparison.Ordinal));

        gate.Open();
        // No new flush follows the opening of the gate, so the changes already refused must be
        // tried again and land.
        Assert.True(store.WaitForWrites(TimeSpan.FromSeconds(20)));
        Assert.Null(store.WriteProblem);
        Assert.Equal(TimeSpan.Zero, store.UnsavedFor);
        Assert.Contains(log.lines, l => l.Contains("works again", StringComparison.Ordinal));
        using var reader = PrefStore.Open(DbPath);
        Assert.Equal(4, reader.GetInt("bought"));
    }

    [Fact]
    public void Quitting_with_changes_the_disk_refused_says_what_was_lost()
    {
        Seed();
        var clock = new FixedClock(new DateTime(2026, 12, 24, 18, 0, 0, DateTimeKind.Utc));
        var gate = new TestWriteGate();
        var log = new MemoryLog();
        // There is no using here because Dispose is the step under test. The gate keeps failing
        // throughout it, so the last attempt to write is refused too.
        var store = PrefStore.Open(DbPath, log, clock, gate);
        gate.Fail(new IOException("No space left on device"));
        for (var frame = 1; frame <= 3; frame++)
        {
            store.SetInt("bought", frame);
            store.Flush();
        }
        Assert.True(SpinWait.SpinUntil(() => store.WriteProblem != null, TimeSpan.FromSeconds(20)));
        clock.Advance(TimeSpan.FromSeconds(12.5));

        store.Dispose();

        // Three frames were flushed and none committed, and the clock moved 12.5 s after the first
        // of them.
        Assert.Contains(log.lines, l => l.Contains("quitting with 3 frames of changes not written", StringComparison.Ordinal)
                                        && l.Contains("the last 12.5 s of play are lost", StringComparison.Ordinal));
        using var reader = PrefStore.Open(DbPath);
        Assert.False(reader.HasKey("bought"));
    }

    [Fact]
    public void A_folder_that_cannot_take_new_files_still_gives_the_saved_values()
    {
        // Seeding comes first because CreateDirectory throws if a file of that name exists, so the
        // log must be gone once the seeding store is disposed.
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

        // Comparing bytes shows that neither opening the save nor the change to isMyPrefs touched
        // the file.
        Assert.Equal(before, File.ReadAllBytes(DbPath));
        Assert.Empty(Directory.GetFiles(folder, "*.corrupt-*"));
    }
}
