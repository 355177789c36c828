using TumbleOrbs.Desktop.Packaging;

namespace TumbleOrbs.Desktop.Tests.Packaging;

/// <summary>Where the program looks for its native libraries and data: a macOS app's folders, or its own folder.</summary>
public sealed class BundleLayoutTests
{
    [Theory]
    // The app as a player has it, wherever it was dragged to; the program's folder with or without its final slash.
    [InlineData("/Applications/TumbleOrbs.app/Contents/MacOS/", "/Applications/TumbleOrbs.app/Contents/Frameworks", "/Applications/TumbleOrbs.app/Contents/Resources")]
    [InlineData("/Users/ayşe k/Oyunlar/Tumble Orbs 2.app/Contents/MacOS", "/Users/ayşe k/Oyunlar/Tumble Orbs 2.app/Contents/Frameworks", "/Users/ayşe k/Oyunlar/Tumble Orbs 2.app/Contents/Resources")]
    // Run from a translocated (quarantined) copy macOS made: still a bundle.
    [InlineData("/private/var/folders/x/AppTranslocation/ABC/d/TumbleOrbs.app/Contents/MacOS/", "/private/var/folders/x/AppTranslocation/ABC/d/TumbleOrbs.app/Contents/Frameworks", "/private/var/folders/x/AppTranslocation/ABC/d/TumbleOrbs.app/Contents/Resources")]
    // The Linux package's lib/, the Windows zip's folder: libraries and data beside the program.
    [InlineData("/home/ayse/Games/TumbleOrbs-1.0.0-linux-x64/lib/", null, "/home/ayse/Games/TumbleOrbs-1.0.0-linux-x64/lib")]
    [InlineData("/tmp/TumbleOrbs-1.0.0-win-x64/", null, "/tmp/TumbleOrbs-1.0.0-win-x64")]
    // The developer's run (`dotnet run` starts bin/play/) and a plain build.
    [InlineData("/work/src/TumbleOrbs.Desktop/bin/play/", null, "/work/src/TumbleOrbs.Desktop/bin/play")]
    [InlineData("/work/src/TumbleOrbs.Desktop/bin/Debug/net10.0/", null, "/work/src/TumbleOrbs.Desktop/bin/Debug/net10.0")]
    // Folders that only look like part of a bundle.
    [InlineData("/Users/a/Contents/MacOS/", null, "/Users/a/Contents/MacOS")]
    [InlineData("/Users/a/TumbleOrbs.app/MacOS/", null, "/Users/a/TumbleOrbs.app/MacOS")]
    [InlineData("/MacOS/", null, "/MacOS")]
    public void A_bundle_is_read_from_the_programs_folder(string programFolder, string? natives, string data)
    {
        var layout = BundleLayout.Of(programFolder);
        Assert.Equal(natives, layout.nativeFolder);
        Assert.Equal(data, layout.dataFolder);
    }

    [Theory]
    // As the game's P/Invokes name them, against what the bundle's Frameworks folder holds.
    [InlineData("raylib", "libraylib.dylib libe_sqlite3.dylib", "libraylib.dylib")]
    [InlineData("e_sqlite3", "libraylib.dylib libe_sqlite3.dylib", "libe_sqlite3.dylib")]
    [InlineData("raylib", "raylib.dylib", "raylib.dylib")]
    [InlineData("libraylib.dylib", "libraylib.dylib", "libraylib.dylib")]
    [InlineData("raylib", "libraylib.dylib raylib.dylib", "libraylib.dylib")]
    // Missing from the bundle: the runtime's own search takes over (and fails loudly).
    [InlineData("raylib", "libe_sqlite3.dylib", null)]
    // A system library named by its path is never looked for in the bundle.
    [InlineData("/usr/lib/libSystem.dylib", "libSystem.dylib", null)]
    [InlineData("", "libraylib.dylib", null)]
    public void Native_libraries_are_found_in_the_bundles_frameworks(string name, string present, string? found)
    {
        var frameworks = "/Applications/TumbleOrbs.app/Contents/Frameworks";
        var files = present.Split(' ').Select(f => Path.Combine(frameworks, f)).ToHashSet();
        var layout = BundleLayout.Of("/Applications/TumbleOrbs.app/Contents/MacOS/");
        Assert.Equal(found == null ? null : Path.Combine(frameworks, found), layout.FindNative(name, ".dylib", files.Contains));
    }

    [Fact]
    public void Outside_a_bundle_nothing_is_looked_for() =>
        Assert.Null(BundleLayout.Of("/tmp/TumbleOrbs-1.0.0-win-x64/").FindNative("raylib", ".dll", _ => true));
}
