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
        var path = Path.Combine(folder, "missing", "deeper", "tumbleorbs.log");
        var log = new GameLog(path, verbose: false);
        log.Debug("dropped");
        log.Dispose();
        log.Debug("after dispose");
        Assert.False(File.Exists(path));
    }

    private static string[] ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }
}
