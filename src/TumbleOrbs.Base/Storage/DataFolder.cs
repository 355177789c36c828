using System.Runtime.InteropServices;

namespace TumbleOrbs.Base.Storage;

/// <summary>Where the game keeps its preferences, records and log on this machine.</summary>
public static class DataFolder
{
    /// <summary>The folder name under the OS's per-user data folder.</summary>
    public const string AppFolderName = "TumbleOrbs";

    /// <summary>
    /// The data folder: <paramref name="overrideDir"/> when given, else $XDG_DATA_HOME/TumbleOrbs or
    /// ~/.local/share/TumbleOrbs on Linux, %APPDATA%\TumbleOrbs on Windows, ~/Library/Application Support/TumbleOrbs
    /// on macOS. The folder is created; when that fails the path is still returned and the stores report the failure.
    /// </summary>
    public static string Resolve(string? overrideDir)
    {
        var path = Choose(overrideDir, CurrentOs(), Environment.GetEnvironmentVariable, Environment.GetFolderPath);
        try
        {
            Directory.CreateDirectory(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // The stores open their files in memory-only mode and log why.
        }
        return path;
    }

    /// <summary>Picks the folder without touching the disk; the environment and folder look-ups are passed in for tests.</summary>
    internal static string Choose(
        string? overrideDir,
        OSPlatform os,
        Func<string, string?> environment,
        Func<Environment.SpecialFolder, string> specialFolder)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir))
        {
            return Path.GetFullPath(overrideDir);
        }
        if (os == OSPlatform.Windows)
        {
            return Path.Combine(specialFolder(Environment.SpecialFolder.ApplicationData), AppFolderName);
        }
        var home = specialFolder(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home))
        {
            home = environment("HOME") ?? ".";
        }
        if (os == OSPlatform.OSX)
        {
            return Path.Combine(home, "Library", "Application Support", AppFolderName);
        }
        var xdg = environment("XDG_DATA_HOME");
        // The XDG rules say a relative value is invalid and must be ignored.
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, AppFolderName);
        }
        return Path.Combine(home, ".local", "share", AppFolderName);
    }

    private static OSPlatform CurrentOs()
    {
        if (OperatingSystem.IsWindows())
        {
            return OSPlatform.Windows;
        }
        if (OperatingSystem.IsMacOS())
        {
            return OSPlatform.OSX;
        }
        return OSPlatform.Linux;
    }
}
