namespace TumbleOrbs.Desktop.Tests;

/// <summary>Writing a screenshot: its folder is made, and a path that cannot be written is one line, not a crash.</summary>
public sealed class ScreenshotWriteTests
{
    [Fact]
    public void A_screenshot_makes_its_folder_and_an_unwritable_path_is_one_line()
    {
        var dir = Directory.CreateTempSubdirectory("screenshot-write").FullName;
        try
        {
            var nested = Path.Combine(dir, "a", "b", "shot.png");
            Screenshot.Write(nested, [1, 2, 3]);
            Assert.Equal([1, 2, 3], File.ReadAllBytes(nested));

            // A file where the folder should be.
            var blocked = Path.Combine(dir, "a", "b", "shot.png", "inner.png");
            var ex = Assert.Throws<ScreenshotException>(() => Screenshot.Write(blocked, [1]));
            Assert.StartsWith($"screenshot {blocked} cannot be written: ", ex.Message);
            Assert.DoesNotContain('\n', ex.Message);

            var folder = Path.Combine(dir, "a");
            ex = Assert.Throws<ScreenshotException>(() => Screenshot.Write(folder, [1]));
            Assert.StartsWith($"screenshot {folder} cannot be written: ", ex.Message);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
