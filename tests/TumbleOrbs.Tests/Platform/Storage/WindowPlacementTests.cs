using TumbleOrbs.Platform.Logging;
using TumbleOrbs.Platform.Storage;

namespace TumbleOrbs.Tests.Platform.Storage;

public sealed class WindowPlacementTests
{
    private static readonly WindowPlacement left = new(0, 0, 1920, 1080);
    private static readonly WindowPlacement right = new(1920, 0, 1280, 1024);

    public static TheoryData<WindowPlacement, WindowPlacement> Cases => new()
    {
        // Wholly on the first screen: unchanged.
        { new(100, 50, 540, 960), new(100, 50, 540, 960) },
        // Middle on the second screen: kept there.
        { new(2000, 20, 540, 960), new(2000, 20, 540, 960) },
        // Hanging over the right edge of the second screen: pulled in.
        { new(3000, 500, 540, 960), new(3200 - 540, 1024 - 960, 540, 960) },
        // Saved on a screen since unplugged, far away: onto the first screen.
        { new(-5000, -5000, 540, 960), new(0, 0, 540, 960) },
        // Taller than the screen it is on: shrunk to fit.
        { new(10, 10, 600, 1400), new(10, 0, 600, 1080) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_saved_window_is_fitted_to_a_screen_that_exists(WindowPlacement saved, WindowPlacement expected) =>
        Assert.Equal(expected, saved.FitTo([left, right]));

    [Fact]
    public void Without_a_screen_there_is_no_placement() => Assert.Null(new WindowPlacement(0, 0, 540, 960).FitTo([]));

    [Fact]
    public void The_placement_survives_a_save_and_damaged_files_are_ignored()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tumbleorbs-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            Assert.Null(WindowPlacement.Load(dir));
            var p = new WindowPlacement(-120, 40, 600, 900);
            Assert.True(p.Save(dir));
            Assert.Equal(p, WindowPlacement.Load(dir));
            var path = Path.Combine(dir, WindowPlacement.fileName);
            foreach (var bad in new[] { "", "{", "[]", "{\"x\":1,\"y\":2,\"width\":3,\"height\":4}", "{\"x\":\"a\",\"y\":2,\"width\":600,\"height\":900}" })
            {
                File.WriteAllText(path, bad);
                var log = new MemoryLog();
                Assert.Null(WindowPlacement.Load(dir, log));
                // One line names the file, so a player's odd window size can be traced to it.
                Assert.StartsWith($"window: {path} ", Assert.Single(log.lines));
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_placement_that_cannot_be_saved_leaves_no_temporary_file()
    {
        var dir = Directory.CreateTempSubdirectory("tumbleorbs-window").FullName;
        try
        {
            // A folder where the file should be.
            Directory.CreateDirectory(Path.Combine(dir, WindowPlacement.fileName));
            Assert.False(new WindowPlacement(0, 0, 540, 960).Save(dir));
            Assert.Equal([WindowPlacement.fileName], Directory.EnumerateFileSystemEntries(dir).Select(Path.GetFileName));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
