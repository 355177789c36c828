namespace TumbleOrbs.Platform.Storage;

/// <summary>
/// A lock on the data folder held for the life of the game, so a second copy started on the same folder does not
/// write the same save. The lock is an exclusive open of "tumbleorbs.lock" (an advisory file lock on Linux and macOS,
/// a sharing lock on Windows); the operating system drops it when the process ends, even on a crash, so a stale file
/// never blocks a later start.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string fileName = "tumbleorbs.lock";

    private readonly FileStream stream;

    private DataFolderLock(FileStream stream) => this.stream = stream;

    /// <summary>The outcome of <see cref="TryAcquire"/>.</summary>
    public enum Result
    {
        Acquired = 0,
        HeldByAnother = 1,
        Unavailable = 2,
    }

    /// <summary>
    /// Takes the lock. <see cref="Result.HeldByAnother"/>: another copy runs on the folder. <see cref="Result.Unavailable"/>:
    /// the lock file cannot be made (an unwritable folder); the game may run on, as its stores fall back on their own.
    /// </summary>
    public static Result TryAcquire(string dataDirectory, out DataFolderLock? held)
    {
        held = null;
        var path = Path.Combine(dataDirectory, fileName);
        try
        {
            var s = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            held = new DataFolderLock(s);
            return Result.Acquired;
        }
        catch (IOException) when (File.Exists(path))
        {
            return Result.HeldByAnother;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Result.Unavailable;
        }
    }

    public void Dispose() => stream.Dispose();
}
