/*
 * Checks how DataFolder picks the folder for saved data. Choose gets the platform, the environment
 * lookup and the folder lookup as arguments, so one machine can test the rules of three systems;
 * Resolve runs against the real disk.
 */
using System.Runtime.InteropServices;
using TumbleOrbs.Base.Storage;

namespace TumbleOrbs.Tests.Platform.Storage;

public sealed class DataFolderTests
{
    public static TheoryData<string, string?, string> Cases => new()
    {
        { "Linux", null, "/home/ada/.local/share/TumbleOrbs" },
        { "Linux", "/data/xdg", "/data/xdg/TumbleOrbs" },
        { "Linux", "relative/xdg", "/home/ada/.local/share/TumbleOrbs" },
        { "Linux", "", "/home/ada/.local/share/TumbleOrbs" },
        { "OSX", "/data/xdg", "/home/ada/Library/Application Support/TumbleOrbs" },
        { "Windows", "/data/xdg", "/roaming/TumbleOrbs" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Chooses_the_per_user_data_folder_of_each_OS(string os, string? xdgDataHome, string expected)
    {
        // Only the two special folders listed have an answer, so a choice that asks for another
        // one fails here.
        var path = DataFolder.Choose(
            null,
            OSPlatform.Create(os.ToUpperInvariant()),
            name => name == "XDG_DATA_HOME" ? xdgDataHome : null,
            folder => folder switch
            {
                Environment.SpecialFolder.UserProfile => "/home/ada",
                Environment.SpecialFolder.ApplicationData => "/roaming",
                _ => throw new ArgumentOutOfRangeException(nameof(folder)),
            });
        // Both sides get this machine's separator, since a joined path may mix "/" and "\" on
        // Windows.
        Assert.Equal(expected.Replace('/', Path.DirectorySeparatorChar), path.Replace('/', Path.DirectorySeparatorChar));
    }

    [Fact]
    public void Override_wins_and_is_created()
    {
        var root = Path.Combine(Path.GetTempPath(), "tumbleorbs-data-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Two missing levels, so Resolve has to create the parent as well.
            var wanted = Path.Combine(root, "nested", "data");
            var path = DataFolder.Resolve(wanted);
            Assert.Equal(Path.GetFullPath(wanted), path);
            Assert.True(Directory.Exists(path));
        }
        finally
        {
            // Deleting a missing folder throws, which would hide an earlier failure of Resolve.
            if (Directory.Exists(root))
            {
                Directory.Delete(root, recursive: true);
            }
        }
    }
}
