using System.Globalization;
using System.Text;
using TumbleOrbs.Platform.Device;

namespace TumbleOrbs.Platform.Logging;

/// <summary>
/// The debug log file. Each line is written as "HH:mm:ss.fff line" and flushed at once, so a crash loses nothing;
/// a line is always one line of a sane length (<see cref="LogText"/>), whatever text from outside it carries.
/// The previous run's file is kept beside it as "&lt;name&gt;.previous&lt;ext&gt;". Logging never throws: a line the
/// file refuses (a full disk, a yanked drive) is dropped (it still goes to the console in verbose mode), every later
/// line is tried again, and the first one that lands is preceded by a line saying how many were lost.
/// </summary>
public sealed class GameLog : ILog, IDisposable
{
    private readonly object gate = new();
    private readonly IClock clock;
    private readonly bool verbose;
    private Stream? writer;
    private long lost;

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
            // Unbuffered: a line the disk refuses is not kept back to come out later, out of its place.
            writer = new FileStream(filePath, FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, 0);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            writer = null;
        }
    }

    /// <summary>A log over <paramref name="stream"/>, for tests that make its writes fail.</summary>
    internal GameLog(Stream stream, IClock clock)
    {
        this.clock = clock;
        writer = stream;
        FilePath = "";
        PreviousFilePath = "";
    }

    public string FilePath { get; }

    /// <summary>Where the previous run's log was moved: "tumbleorbs.log" keeps "tumbleorbs.previous.log".</summary>
    public string PreviousFilePath { get; }

    public void Debug(string line)
    {
        var stamp = clock.LocalNow.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture) + " ";
        var stamped = stamp + LogText.OneLine(line);
        lock (gate)
        {
            if (writer != null)
            {
                try
                {
                    if (lost > 0)
                    {
                        Write(stamp + "log: " + lost.ToString(CultureInfo.InvariantCulture) + (lost == 1 ? " line" : " lines") + " could not be written (the file refused them); writing again");
                        lost = 0;
                    }
                    Write(stamped);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
                {
                    // A full disk or a yanked drive must not take the game down; the next line tries again.
                    lost++;
                }
            }
            if (verbose)
            {
                try
                {
#pragma warning disable RS0030 // --verbose: the log itself copies its lines to the console.
                    Console.WriteLine(stamped);
#pragma warning restore RS0030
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

    private void Write(string stamped)
    {
        var bytes = Encoding.UTF8.GetBytes(stamped + "\n");
        writer!.Write(bytes, 0, bytes.Length);
        writer.Flush();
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
