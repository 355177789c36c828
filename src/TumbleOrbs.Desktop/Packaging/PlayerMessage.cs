using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace TumbleOrbs.Desktop.Packaging;

/// <summary>
/// Tells the player why the game cannot start, where a player started from a menu will see it: one line on stderr,
/// and a desktop dialog as well (a message box on Windows; on Linux the first of zenity, kdialog or xmessage found on
/// the PATH, started on its own so the game can exit while it shows). Without a display, or with the environment
/// variable <see cref="noDialogVariable"/> set to 1 (scripts, CI), stderr only.
/// </summary>
public static partial class PlayerMessage
{
    public const string noDialogVariable = "TUMBLEORBS_NO_DIALOG";

    /// <summary>The Linux dialog tools tried, in order, with the arguments that show an error with <c>{0}</c> as its text.</summary>
    internal static readonly (string tool, string[] args)[] linuxDialogs =
    [
        ("zenity", ["--error", "--title=TumbleOrbs", "--no-wrap", "--text={0}"]),
        ("kdialog", ["--title", "TumbleOrbs", "--error", "{0}"]),
        ("xmessage", ["-center", "-title", "TumbleOrbs", "{0}"]),
    ];

    public static void Show(string text)
    {
        Console.Error.WriteLine(text);
        if (Environment.GetEnvironmentVariable(noDialogVariable) == "1")
        {
            return;
        }
        if (OperatingSystem.IsWindows())
        {
            _ = MessageBoxW(IntPtr.Zero, text, "TumbleOrbs", 0x10); // MB_ICONERROR
        }
        else if (OperatingSystem.IsLinux() && HasDisplay())
        {
            StartLinuxDialog(text, Environment.GetEnvironmentVariable("PATH"));
        }
    }

    private static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Starts the first dialog tool found on <paramref name="path"/>; false when none is there or it cannot start.</summary>
    internal static bool StartLinuxDialog(string text, string? path)
    {
        foreach (var (tool, args) in linuxDialogs)
        {
            if (Find(tool, path) is not string program)
            {
                continue;
            }
            var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args)
            {
                start.ArgumentList.Add(a.Replace("{0}", text, StringComparison.Ordinal));
            }
            try
            {
                using var p = Process.Start(start);
                return p != null;
            }
            catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
            {
                // Try the next one.
            }
        }
        return false;
    }

    private static string? Find(string tool, string? path)
    {
        foreach (var dir in (path ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, tool);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }

    [LibraryImport("user32.dll", StringMarshalling = StringMarshalling.Utf16)]
    [SupportedOSPlatform("windows")]
    private static partial int MessageBoxW(IntPtr owner, string text, string caption, uint type);
}
