using System.Runtime.InteropServices;

namespace TumbleOrbs.Desktop.Audio;

/// <summary>
/// Silences the process's native standard error around a call. The sound library under raylib (ALSA on Linux)
/// writes dozens of lines straight to file descriptor 2 when there is no sound card, past raylib's log level; the
/// game says it once, in its own words, instead. Only on Linux and the BSDs; elsewhere the call runs as it is.
/// </summary>
internal static partial class NativeStderr
{
    private const int stderrFd = 2;
    private const int writeOnly = 1;

    public static void Silence(Action call)
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()))
        {
            call();
            return;
        }
        Console.Error.Flush();
        var saved = dup(stderrFd);
        var devNull = saved >= 0 ? open("/dev/null", writeOnly) : -1;
        if (devNull < 0 || dup2(devNull, stderrFd) < 0)
        {
            if (devNull >= 0)
            {
                close(devNull);
            }
            if (saved >= 0)
            {
                close(saved);
            }
            call();
            return;
        }
        close(devNull);
        try
        {
            call();
        }
        finally
        {
            dup2(saved, stderrFd);
            close(saved);
        }
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int dup(int fd);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int dup2(int oldFd, int newFd);

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int close(int fd);
}
