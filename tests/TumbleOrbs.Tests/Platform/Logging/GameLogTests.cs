/*
 * Checks GameLog against real files in a temporary folder and against a stream that can refuse
 * writes. A FixedClock makes the time stamps predictable, so whole lines can be compared. xUnit
 * builds a new instance of the class for each test, so each test works in its own folder, which
 * Dispose removes afterwards.
 */
using TumbleOrbs.Platform.Device;
using TumbleOrbs.Platform.Logging;

namespace TumbleOrbs.Tests.Platform.Logging;

public sealed class GameLogTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tumbleorbs-log-" + Guid.NewGuid().ToString("N"));

    public GameLogTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Lines_are_stamped_and_on_disk_before_dispose()
    {
        var clock = new FixedClock(new DateTime(2024, 3, 9, 7, 5, 3, 42));
        var path = Path.Combine(folder, "tumbleorbs.log");
        using var log = new GameLog(path, verbose: false, clock);
        log.Debug("first");
        // 1001 ms carries into the seconds: 03.042 becomes 04.043.
        clock.Advance(TimeSpan.FromMilliseconds(1001));
        log.Debug("ü second");

        // Read while the log is still open: every line must already be flushed.
        Assert.Equal(["07:05:03.042 first", "07:05:04.043 ü second"], ReadShared(path));
    }

    [Fact]
    public void New_run_keeps_only_the_previous_run()
    {
        var path = Path.Combine(folder, "tumbleorbs.log");
        foreach (var run in new[] { "run 1", "run 2", "run 3" })
        {
            // The log is disposed at the end of each pass, before the next run opens the same
            // path. Run 2 moves run 1 aside, and run 3 then replaces that copy with run 2.
            using var log = new GameLog(path, clock: new FixedClock(new DateTime(2024, 1, 1)));
            log.Debug(run);
        }
        Assert.Equal(["00:00:00.000 run 3"], File.ReadAllLines(path));
        Assert.Equal(["00:00:00.000 run 2"], File.ReadAllLines(Path.Combine(folder, "tumbleorbs.previous.log")));
        Assert.Equal(2, Directory.GetFiles(folder).Length);
    }

    [Fact]
    public void Unwritable_path_never_throws()
    {
        // The parent folders do not exist and the log does not create them, so construction,
        // writing, disposal and a write after disposal all have to pass quietly.
        var path = Path.Combine(folder, "missing", "deeper", "tumbleorbs.log");
        var log = new GameLog(path, verbose: false);
        log.Debug("dropped");
        log.Dispose();
        log.Debug("after dispose");
        Assert.False(File.Exists(path));
    }

    private static string[] ReadShared(string path)
    {
        // The log still holds the file open for writing, so this reader must share write access or
        // the open can fail on Windows. Splitting on a bare line feed would leave a carriage
        // return in the text and fail the comparison.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    [Fact]
    public void A_log_the_disk_refuses_for_a_while_writes_again_and_says_how_many_lines_were_lost()
    {
        var disk = new RefusingStream();
        var log = new GameLog(disk, new FixedClock(new DateTime(2024, 1, 1)));
        log.Debug("before");
        disk.refusing = true;
        log.Debug("lost 1");
        log.Debug("lost 2");
        disk.refusing = false;
        // The first write that succeeds again puts the count of lost lines ahead of its own text;
        // the line after it carries no notice.
        log.Debug("after");
        log.Debug("and on");

        Assert.Equal(
            ["00:00:00.000 before", "00:00:00.000 log: 2 lines could not be written (the file refused them); writing again", "00:00:00.000 after", "00:00:00.000 and on"],
            System.Text.Encoding.UTF8.GetString(disk.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>A file on a disk that fills up and frees again: writes fail with "no space" while <see cref="refusing"/>.</summary>
    private sealed class RefusingStream : MemoryStream
    {
        public bool refusing;

        public override void Write(byte[] buffer, int offset, int count)
        {
            // Throws before anything reaches the buffer, so a refused line leaves no partial bytes
            // behind.
            if (refusing)
            {
                throw new IOException("No space left on device");
            }
            base.Write(buffer, offset, count);
        }
    }
}
