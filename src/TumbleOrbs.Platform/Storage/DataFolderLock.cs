namespace TumbleOrbs.Platform.Storage;

/// <summary>
/// A lock on the data folder held for the life of the game, so a second copy started on the same folder does not
/// write the same save. The lock is an exclusive open of "tumbleorbs.lock" (an advisory file lock on Linux and macOS,
/// a sharing lock on Windows); the operating system drops it when the process ends, even on a crash, so a stale file
/// never blocks a later start.
/// <para>
/// Only a lock another live process holds means "already running". A folder that cannot be written (read-only,
/// full) is locked through a read-only open of a lock file left by an earlier run, which still excludes a second
/// copy; where there is none the game runs without a lock, and its stores report that they cannot write. Where
/// something that is not a file sits under the lock's name (a folder, a pipe), the lock moves on to the next name,
/// "tumbleorbs.lock-2" and so on: every copy makes the same choice, so they still meet on one lock.
/// </para>
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string fileName = "tumbleorbs.lock";

    /// <summary>How many names are tried before the folder counts as one that cannot hold a lock.</summary>
    public const int namesTried = 5;

    private readonly FileStream stream;

    private DataFolderLock(FileStream stream, string path)
    {
        this.stream = stream;
        this.path = path;
    }

    /// <summary>The lock file held.</summary>
    public string path { get; }

    /// <summary>The outcome of <see cref="TryAcquire"/>.</summary>
    public enum Result
    {
        Acquired = 0,
        HeldByAnother = 1,
        Unavailable = 2,
    }

    /// <summary>
    /// Takes the lock. <see cref="Result.HeldByAnother"/>: another copy runs on the folder. <see cref="Result.Unavailable"/>:
    /// no lock file can be made or opened (an unwritable folder without one); the game may run on, as its stores fall
    /// back on their own.
    /// </summary>
    public static Result TryAcquire(string dataDirectory, out DataFolderLock? held)
    {
        held = null;
        for (var n = 1; n <= namesTried; n++)
        {
            var path = Path.Combine(dataDirectory, n == 1 ? fileName : fileName + "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture));
            var kind = BoundedFile.KindOf(path);
            if (kind is not (BoundedFile.Kind.Missing or BoundedFile.Kind.Regular))
            {
                continue;
            }
            try
            {
                held = new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None), path);
                return Result.Acquired;
            }
            catch (IOException ex) when (IsSharingViolation(ex))
            {
                return Result.HeldByAnother;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                // The folder refuses writes; an existing lock file can still be locked through a read-only open.
                return kind == BoundedFile.Kind.Regular ? TryReadOnly(path, out held) : Result.Unavailable;
            }
        }
        return Result.Unavailable;
    }

    private static Result TryReadOnly(string path, out DataFolderLock? held)
    {
        held = null;
        try
        {
            held = new DataFolderLock(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None), path);
            return Result.Acquired;
        }
        catch (IOException ex) when (IsSharingViolation(ex))
        {
            return Result.HeldByAnother;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Result.Unavailable;
        }
    }

    /// <summary>
    /// Another process holds the file: on Unix the runtime reports a taken advisory lock with the raw EWOULDBLOCK
    /// (11 on Linux, 35 on macOS), on Windows as a sharing or lock violation (32, 33). A read-only or full file system
    /// is an IOException too, with its own code.
    /// </summary>
    private static bool IsSharingViolation(IOException ex) =>
        OperatingSystem.IsWindows() ? (ex.HResult & 0xFFFF) is 32 or 33 : ex.HResult is 11 or 35;

    public void Dispose() => stream.Dispose();
}
