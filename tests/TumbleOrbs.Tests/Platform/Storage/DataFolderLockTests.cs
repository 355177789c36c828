/*
 * Checks that a data folder has one holder at a time, and what the lock answers when its file
 * cannot be made or its name is taken. Each test works in its own temporary folder, created by the
 * constructor and removed by Dispose. The first and the competing attempts run in the same
 * process, so a second handle must be refused even there. Disposing a held lock lets the folder be
 * acquired again.
 */
using TumbleOrbs.Platform.Storage;

namespace TumbleOrbs.Tests.Platform.Storage;

public sealed class DataFolderLockTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "tumbleorbs-lock-" + Guid.NewGuid().ToString("N"));

    public DataFolderLockTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void A_second_copy_on_the_same_folder_finds_it_held_until_the_first_lets_go()
    {
        Assert.Equal(DataFolderLock.Result.Acquired, DataFolderLock.TryAcquire(dir, out var first));
        Assert.NotNull(first);
        Assert.Equal(DataFolderLock.Result.HeldByAnother, DataFolderLock.TryAcquire(dir, out var second));
        Assert.Null(second);
        first!.Dispose();
        // The file stays behind; it is the open handle, not the file, that holds the folder.
        Assert.True(File.Exists(Path.Combine(dir, DataFolderLock.fileName)));
        Assert.Equal(DataFolderLock.Result.Acquired, DataFolderLock.TryAcquire(dir, out var third));
        third!.Dispose();
    }

    [Fact]
    public void A_folder_that_cannot_hold_the_lock_file_is_reported_as_unavailable_not_as_taken()
    {
        var file = Path.Combine(dir, "plain-file");
        File.WriteAllText(file, "");
        // The parent of this path is a plain file, so no folder can exist there to hold the lock
        // file.
        Assert.Equal(DataFolderLock.Result.Unavailable, DataFolderLock.TryAcquire(Path.Combine(file, "sub"), out var held));
        Assert.Null(held);
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("pipe")]
    public void Something_that_is_not_a_file_under_the_locks_name_still_keeps_a_second_copy_out(string what)
    {
        var path = Path.Combine(dir, DataFolderLock.fileName);
        if (what == "folder")
        {
            Directory.CreateDirectory(path);
        }
        else
        {
            using var p = System.Diagnostics.Process.Start("mkfifo", [path]);
            // The pipe must exist before the lock is tried.
            p.WaitForExit();
        }

        Assert.Equal(DataFolderLock.Result.Acquired, DataFolderLock.TryAcquire(dir, out var first));
        // With its name taken, the lock falls back to the same name with -2 added. The next
        // attempt must end at that same file, or both would succeed.
        Assert.Equal(path + "-2", first!.path);
        Assert.Equal(DataFolderLock.Result.HeldByAnother, DataFolderLock.TryAcquire(dir, out var second));
        Assert.Null(second);
        first.Dispose();
        Assert.Equal(DataFolderLock.Result.Acquired, DataFolderLock.TryAcquire(dir, out var third));
        third!.Dispose();
    }
}
