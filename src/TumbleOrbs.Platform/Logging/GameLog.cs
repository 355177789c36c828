using System.Globalization;
using System.Text;
using TumbleOrbs.Platform.Device;

namespace TumbleOrbs.Platform.Logging;

/// <summary>
/// The debug log file. Each line is written as "HH:mm:ss.fff line" and flushed at once, so a crash loses nothing.
/// The previous run's file is kept beside it as "&lt;name&gt;.previous&lt;ext&gt;". Logging never throws: when the file
/// cannot be written the line is dropped (and still goes to the console in verbose mode).
/// </summary>
public sealed class GameLog : ILog, IDisposable
{
    private readonly object gate = new();
    private readonly IClock clock;
    private readonly bool verbose;
    private StreamWriter? writer;

    /// <param name="filePath">The log file, for example "&lt;data folder&gt;/tumbleorbs.log".</param>
    /// <param name="verbose">Also echo every line to the console.</param>
    /// <param name="clock">The time stamp source; the system clock when omitted.</param>
    public GameLog(string filePath, bool verbose = false, IClock? clock = null)
    {
        this.clock = clock ?? new SystemClock();
        this.verbose = verbose;
        FilePath = filePath;
        PreviousFilePath = PreviousPathOf(filePath);
        try
        {
            if (File.Exists(filePath))
            {
                File.Move(filePath, PreviousFilePath, overwrite: true);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Keeping the old run is a nicety; the new run's log matters more.
        }
        try
        {
            var stream = new FileStream(filePath, FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            writer = null;
        }
    }

    public string FilePath { get; }

    /// <summary>Where the previous run's log was moved: "tumbleorbs.log" keeps "tumbleorbs.previous.log".</summary>
    public string PreviousFilePath { get; }

    public void Debug(string line)
    {
        var stamped = clock.LocalNow.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + line;
        lock (gate)
        {
            if (writer != null)
            {
                try
                {
                    writer.WriteLine(stamped);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
                {
                    // A full disk or a yanked drive must not take the game down; stop trying the file.
                    CloseWriter();
                }
            }
            if (verbose)
            {
                try
                {
                    Console.WriteLine(stamped);
                }
                catch (IOException)
                {
                    // The console may be gone (closed terminal); the file still has the line.
                }
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            CloseWriter();
        }
    }

    private void CloseWriter()
    {
        try
        {
            writer?.Dispose();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // Nothing left to save.
        }
        writer = null;
    }

    private static string PreviousPathOf(string filePath)
    {
        var directory = Path.GetDirectoryName(filePath) ?? "";
        var name = Path.GetFileNameWithoutExtension(filePath) + ".previous" + Path.GetExtension(filePath);
        return Path.Combine(directory, name);
    }
}
