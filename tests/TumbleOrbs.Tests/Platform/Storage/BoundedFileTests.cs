using System.Diagnostics;
using Microsoft.Data.Sqlite;
using TumbleOrbs.Platform.Logging;
using TumbleOrbs.Platform.Storage;

namespace TumbleOrbs.Tests.Platform.Storage;

/// <summary>The game's own files are read only when they are regular files, and never beyond a size that fits them.</summary>
public sealed class BoundedFileTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tumbleorbs-bounded-" + Guid.NewGuid().ToString("N"));

    public BoundedFileTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    private string Fifo(string name)
    {
        var path = Path.Combine(folder, name);
        using var p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        return path;
    }

    /// <summary>
    /// Runs <paramref name="read"/> with nobody ever writing into <paramref name="fifo"/>: it can only come back if it
    /// never opened the pipe. Should it wait there after all, the guard opens the pipe so the test fails instead of hanging.
    /// </summary>
    private static T WithoutWriter<T>(string fifo, Func<T> read)
    {
        var task = Task.Run(read);
        if (!task.Wait(TimeSpan.FromSeconds(60)))
        {
            using (new FileStream(fifo, FileMode.Open, FileAccess.Write))
            {
            }
            Assert.Fail("the read waited on the pipe for a writer");
        }
        return task.Result;
    }

    public static TheoryData<string, long, bool> Cases => new()
    {
        // what sits at the path, size limit, read
        { "small file", 100, true },
        { "file at the limit", 10, true },
        { "file over the limit", 9, false },
        { "folder", 100, false },
        { "missing", 100, false },
        { "device", 100, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_regular_files_within_their_limit_are_read(string what, long limit, bool read)
    {
        var path = Path.Combine(folder, "settings.json");
        switch (what)
        {
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "missing":
                break;
            case "device":
                path = "/dev/zero";
                break;
            default:
                File.WriteAllText(path, "0123456789"[..(what == "small file" ? 5 : 10)]);
                break;
        }
        var log = new MemoryLog();
        var bytes = BoundedFile.Read(path, limit, log, "settings");
        Assert.Equal(read, bytes != null);
        // Missing is the ordinary first run: nothing to say. Anything else refused is one line.
        Assert.Equal(read || what == "missing" ? 0 : 1, log.lines.Count);
    }

    [Fact]
    public void A_pipe_in_place_of_a_file_is_one_log_line_and_no_wait()
    {
        var fifo = Fifo("window.json");
        var log = new MemoryLog();
        Assert.Null(WithoutWriter(fifo, () => BoundedFile.Read(fifo, 4096, log, "window")));
        Assert.Equal(BoundedFile.Kind.Special, BoundedFile.KindOf(fifo));
        Assert.Contains("not a regular file", Assert.Single(log.lines), StringComparison.Ordinal);
    }

    [Fact]
    public void A_pipe_in_place_of_the_save_is_left_alone_and_the_run_keeps_its_values_in_memory()
    {
        var fifo = Fifo("prefs.db");
        var log = new MemoryLog();
        using var store = WithoutWriter(fifo, () => PrefStore.Open(fifo, log));
        Assert.False(store.IsPersistent);
        Assert.Equal("the save cannot be read", store.Problem);
        Assert.Equal(BoundedFile.Kind.Special, BoundedFile.KindOf(fifo));
        Assert.Empty(Directory.GetFiles(folder, "*.corrupt-*"));
    }

    [Fact]
    public void A_pipe_beside_the_save_still_gives_the_saved_values()
    {
        var db = Path.Combine(folder, "prefs.db");
        using (var seed = PrefStore.Open(db))
        {
            seed.SetInt("isMyPrefs", 1);
        }
        var fifo = Fifo("prefs.db-wal");
        var log = new MemoryLog();
        using var store = WithoutWriter(fifo, () => PrefStore.Open(db, log));
        Assert.False(store.IsPersistent);
        Assert.Equal(1, store.GetInt("isMyPrefs"));
    }
}
