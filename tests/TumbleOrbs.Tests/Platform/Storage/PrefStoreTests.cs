/*
 * Tests PrefStore as a key-value store on disk: what comes back after reopening, what each kind of
 * read returns, when writes become visible to others, and how broken files and unusable paths are
 * handled. Most tests write through one store, dispose it, and judge by what a second store reads
 * from the same path. The crash test runs the StoreWriter program as a child process, kills it
 * while it is writing, and rebuilds the expected contents from that program's own Payload and
 * TextSlots. Each test has a folder of its own.
 */
using System.Diagnostics;
using System.Globalization;
using TumbleOrbs.Platform.Device;
using TumbleOrbs.Platform.Logging;
using TumbleOrbs.Platform.Storage;
using Writer = TumbleOrbs.StoreWriter.Program;

namespace TumbleOrbs.Tests.Platform.Storage;

public sealed class PrefStoreTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tumbleorbs-prefs-" + Guid.NewGuid().ToString("N"));

    public PrefStoreTests() => Directory.CreateDirectory(folder);

    private string DbPath => Path.Combine(folder, "prefs.db");

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Values_of_all_kinds_survive_reopen()
    {
        using (var store = PrefStore.Open(DbPath))
        {
            Assert.True(store.IsPersistent);
            store.SetInt("money", int.MinValue);
            store.SetInt("level", 42);
            store.SetFloat("volume", 0.1f);
            // SQLite itself keeps NaN as NULL, so a plain column write would not bring this value
            // back.
            store.SetFloat("nan", float.NaN);
            store.SetFloat("far", float.NegativeInfinity);
            store.SetString("name", "Çağrı \"orb\" 🎱");
            store.SetString("empty", "");
            store.Flush();
            // Nothing flushes after this, so reading 43 later proves that disposing the store
            // writes what is still pending.
            store.SetInt("level", 43);
        }

        using var reopened = PrefStore.Open(DbPath);
        Assert.Equal(int.MinValue, reopened.GetInt("money"));
        Assert.Equal(43, reopened.GetInt("level"));
        Assert.Equal(0.1f, reopened.GetFloat("volume"));
        // The default of 5 tells a stored NaN from a lost one, as a missing key would read as 5.
        Assert.True(float.IsNaN(reopened.GetFloat("nan", 5f)));
        Assert.Equal(float.NegativeInfinity, reopened.GetFloat("far"));
        Assert.Equal("Çağrı \"orb\" 🎱", reopened.GetString("name"));
        // An empty text is a value and not an absent key, so the default must not replace it.
        Assert.True(reopened.HasKey("empty"));
        Assert.Equal("", reopened.GetString("empty", "default"));
    }

    [Fact]
    public void A_key_holds_one_kind_and_other_kinds_read_the_default()
    {
        using var store = PrefStore.InMemory();
        store.SetInt("k", 7);
        Assert.Equal("fallback", store.GetString("k", "fallback"));
        Assert.Equal(2.5f, store.GetFloat("k", 2.5f));
        // Setting another kind replaces the old value entirely: the int 7 is gone, and an int read
        // gives its default without any attempt at conversion.
        store.SetString("k", "seven");
        Assert.Equal(-1, store.GetInt("k", -1));
        Assert.Equal("seven", store.GetString("k"));
        Assert.Equal(9, store.GetInt("absent", 9));
        Assert.False(store.HasKey("absent"));
    }

    [Fact]
    public void Pending_writes_are_readable_at_once_and_reach_disk_only_on_flush()
    {
        using var store = PrefStore.Open(DbPath);
        store.SetInt("coins", 10);
        store.SetString("hat", "red");
        Assert.Equal(10, store.GetInt("coins"));
        Assert.Equal("red", store.GetString("hat"));

        using (var other = PrefStore.Open(DbPath))
        {
            // The second store reads the file alone, so it cannot see what the first still holds
            // in memory.
            Assert.False(other.HasKey("coins"));
        }
        store.Flush();
        // Flush returns before the commit is done. Without this wait the next store could open too
        // early and miss the values.
        Assert.True(store.WaitForWrites(TimeSpan.FromSeconds(10)));
        using (var other = PrefStore.Open(DbPath))
        {
            Assert.Equal(10, other.GetInt("coins"));
            Assert.Equal("red", other.GetString("hat"));
        }
    }

    [Fact]
    public void Deletes_persist()
    {
        using (var store = PrefStore.Open(DbPath))
        {
            store.SetInt("a", 1);
            store.SetInt("b", 2);
            store.SetInt("c", 3);
            store.Flush();
            // This delete comes after the last flush, so it reaches the disk through Dispose.
            store.DeleteKey("a");
            Assert.False(store.HasKey("a"));
        }
        using (var store = PrefStore.Open(DbPath))
        {
            Assert.False(store.HasKey("a"));
            Assert.Equal(2, store.GetInt("b"));

            // A frame that clears everything and then writes again keeps only the new write.
            store.DeleteAll();
            Assert.False(store.HasKey("b"));
            store.SetString("fresh", "yes");
            store.Flush();
        }
        using (var store = PrefStore.Open(DbPath))
        {
            Assert.False(store.HasKey("b"));
            // Key c was never deleted by name, so only DeleteAll can have removed it.
            Assert.False(store.HasKey("c"));
            Assert.Equal("yes", store.GetString("fresh"));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Broken_file_is_moved_aside_and_the_store_starts_empty(bool keepValidHeader)
    {
        // Two kinds of damage are tried: a database with a good first page and ruined contents,
        // and a plain text file without an SQLite header. The first is harder to notice, since the
        // header alone looks right.
        if (keepValidHeader)
        {
            using (var store = PrefStore.Open(DbPath))
            {
                for (var i = 0; i < 500; i++)
                {
                    // The 500 texts of 100 characters come to 50,000, which pushes the file far
                    // beyond its first 4096 bytes and leaves plenty to scramble.
                    store.SetString("key" + i.ToString(CultureInfo.InvariantCulture), new string('x', 100));
                }
            }
            // Scramble everything after the first page: the header still says "SQLite".
            var bytes = File.ReadAllBytes(DbPath);
            // The fixed seed gives the same damage on every run.
            new Random(5).NextBytes(bytes.AsSpan(4096));
            File.WriteAllBytes(DbPath, bytes);
        }
        else
        {
            File.WriteAllText(DbPath, string.Concat(Enumerable.Repeat("this is no database. ", 300)));
        }
        var log = new MemoryLog();
        // The time of the move becomes part of the new file name, so a fixed clock makes it
        // predictable: 2024-05-06 07:08:09 gives 20240506-070809.
        var clock = new FixedClock(new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc));

        using (var store = PrefStore.Open(DbPath, log, clock))
        {
            Assert.True(store.IsPersistent);
            Assert.False(store.HasKey("key1"));
            store.SetInt("after", 1);
        }

        Assert.True(File.Exists(DbPath + ".corrupt-20240506-070809"));
        Assert.Contains(log.lines, line => line.Contains("moved it to", StringComparison.Ordinal));
        // Reopening shows that the fresh file took the place of the broken one and holds real
        // saves.
        using var reopened = PrefStore.Open(DbPath);
        Assert.Equal(1, reopened.GetInt("after"));
    }

    [Fact]
    public void Unusable_location_falls_back_to_memory()
    {
        var log = new MemoryLog();
        // SQLite creates a missing file but not missing folders, so opening fails here and the
        // store must go on in memory.
        using var store = PrefStore.Open(Path.Combine(folder, "no", "such", "dir", "prefs.db"), log);
        Assert.False(store.IsPersistent);
        store.SetFloat("x", 1.5f);
        store.Flush();
        Assert.Equal(1.5f, store.GetFloat("x"));
        Assert.NotEmpty(log.lines);
    }

    /// <summary>
    /// Starts the writer on the save, follows the frame numbers it prints, and kills it without
    /// warning. A printed frame counts as a promise: it must be in the save afterwards, and no
    /// later frame may be there in part.
    /// </summary>
    [Fact]
    public async Task Writer_killed_mid_frame_loses_no_flushed_frame()
    {
        var writerDll = Path.Combine(AppContext.BaseDirectory, "TumbleOrbs.StoreWriter.dll");
        Assert.True(File.Exists(writerDll), "writer not built next to the tests: " + writerDll);
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(writerDll);
        start.ArgumentList.Add(DbPath);

        var reported = 0;
        // The kill comes after 150 to 299 frames, so different runs hit different moments of the
        // writer's work.
        var killAfter = 150 + new Random().Next(150);
        using (var child = Process.Start(start)!)
        {
            // Reading the error stream alongside keeps the child from blocking on a full pipe, and
            // keeps its message for the failure below.
            var stderr = child.StandardError.ReadToEndAsync();
            try
            {
                while (reported < killAfter)
                {
                    var line = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
                    if (line == null)
                    {
                        Assert.Fail("writer ended early: " + await stderr);
                    }
                    reported = int.Parse(line, CultureInfo.InvariantCulture);
                }
            }
            finally
            {
                // The child must be dead, and its file handles closed, before the save is opened
                // below. Being in finally, this also happens when an assertion or the 60 s limit
                // ends the loop.
                child.Kill(entireProcessTree: true);
                child.WaitForExit();
            }
        }

        var log = new MemoryLog();
        using var store = PrefStore.Open(DbPath, log);
        // An empty log means the interrupted save opened as a normal one, with no repair, move or
        // fallback reported.
        Assert.Empty(log.lines);
        var counter = store.GetInt("counter");
        // Frames printed after our last read may also have landed; every frame up to the counter must be whole.
        Assert.True(counter >= reported, $"counter {counter} lost frames up to {reported}");
        Assert.Equal(counter / 2f, store.GetFloat("half"));
        for (var slot = 0; slot < Writer.TextSlots; slot++)
        {
            // Finds the newest frame up to the counter that wrote to this slot, where a frame
            // writes to slot frame % TextSlots. If there were 8 slots, counter 203 and slot 5
            // would give 198 % 8 = 6 and so frame 197, and 197 % 8 is 5. Adding TextSlots before
            // the second remainder keeps the result from being negative when the slot is larger
            // than the counter.
            var frame = counter - ((counter - slot) % Writer.TextSlots + Writer.TextSlots) % Writer.TextSlots;
            Assert.Equal(Writer.Payload(frame), store.GetString("text-" + slot.ToString(CultureInfo.InvariantCulture)));
        }
    }

    /// <summary>
    /// Finds a program that can run the writer's dll. The dotnet command line names itself in
    /// DOTNET_HOST_PATH; failing that, the current process serves if it is dotnet itself and not a
    /// separate test host. The last resort leaves the search to PATH.
    /// </summary>
    private static string DotnetHost()
    {
        var fromCli = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromCli) && File.Exists(fromCli))
        {
            return fromCli;
        }
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            return self;
        }
        return "dotnet";
    }
}
