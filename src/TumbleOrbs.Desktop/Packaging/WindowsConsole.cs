using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace TumbleOrbs.Desktop.Packaging;

/// <summary>
/// The Windows package is a windowed program, which starts without a console: for --version and --help it borrows
/// the console of the command prompt it was started from, so their text shows there.
/// </summary>
internal static partial class WindowsConsole
{
    private const int attachParentProcess = -1;

    public static void AttachForTextOptions(string[] args)
    {
        if (OperatingSystem.IsWindows() && args.Any(a => a is "--version" or "--help" or "-h" or "-?" or "/?"))
        {
            // Fails harmlessly when there is no such console (started from Explorer).
            _ = AttachConsole(attachParentProcess);
        }
    }

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [SupportedOSPlatform("windows")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);
}
