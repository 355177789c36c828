using System.Globalization;
using System.Net.Sockets;

namespace TumbleOrbs.Desktop;

/// <summary>
/// Checks, before the window opens, that the display named by the environment answers: raylib crashes the process
/// (a segmentation fault) when DISPLAY names an X server that is not there. X11 displays are tried on their local
/// socket (/tmp/.X11-unix/X&lt;n&gt;, and its abstract twin) or on TCP port 6000 + n for "host:n"; a Wayland display on
/// its socket in $XDG_RUNTIME_DIR. One connection attempt each (a remote one is given up after a second).
/// </summary>
public static partial class DisplayProbe
{
    private static readonly TimeSpan connectTimeout = TimeSpan.FromSeconds(1);

    /// <summary>Null when a display answers (or the system needs none named); otherwise a sentence for the player.</summary>
    public static string? Problem()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            return null;
        }
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x) && string.IsNullOrEmpty(wayland))
        {
            return "TumbleOrbs needs a display: neither DISPLAY nor WAYLAND_DISPLAY is set. Run it on a desktop, or under xvfb-run.";
        }
        string? xProblem = null;
        if (!string.IsNullOrEmpty(x))
        {
            xProblem = X11Problem(x);
            if (xProblem == null)
            {
                return null;
            }
        }
        if (!string.IsNullOrEmpty(wayland))
        {
            var waylandProblem = WaylandProblem(wayland);
            if (waylandProblem == null)
            {
                return null;
            }
            return xProblem == null ? waylandProblem : xProblem + " " + waylandProblem;
        }
        return xProblem;
    }

    /// <summary>Splits "host:n.screen" into host ("" for local) and display number; null when it is not that form.</summary>
    internal static (string host, int number)? ParseX11(string display)
    {
        var colon = display.LastIndexOf(':');
        if (colon < 0)
        {
            return null;
        }
        var host = display[..colon];
        var rest = display[(colon + 1)..];
        var dot = rest.IndexOf('.', StringComparison.Ordinal);
        if (dot >= 0)
        {
            rest = rest[..dot];
        }
        if (!int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n > 59535)
        {
            return null;
        }
        return (host.StartsWith("unix", StringComparison.Ordinal) ? "" : host, n);
    }

    private static string? X11Problem(string display)
    {
        var parsed = ParseX11(display);
        if (parsed == null)
        {
            return $"DISPLAY={display} is not a display name (host:number).";
        }
        var (host, n) = parsed.Value;
        if (host.Length == 0)
        {
            var path = $"/tmp/.X11-unix/X{n}";
            return ConnectsUnix(path) || ConnectsUnix("\0" + path)
                ? null
                : $"No X server answers on DISPLAY={display} (nothing listens at {path}). Start one, or run under xvfb-run.";
        }
        var port = 6000 + n;
        return ConnectsTcp(host, port) ? null : $"No X server answers on DISPLAY={display} (nothing listens at {host} port {port}).";
    }

    private static string? WaylandProblem(string name)
    {
        var path = Path.IsPathRooted(name) ? name : Path.Combine(Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR") ?? "", name);
        return ConnectsUnix(path) ? null : $"No Wayland compositor answers on WAYLAND_DISPLAY={name} (nothing listens at {path}).";
    }

    private static bool ConnectsUnix(string path)
    {
        // An abstract socket name (leading NUL) has no file to look for.
        if (path.Length == 0 || (path[0] != '\0' && !File.Exists(path)))
        {
            return false;
        }
        var name = System.Text.Encoding.UTF8.GetBytes(path);
        if (name.Length > 107)
        {
            return false;
        }
        // A plain connect() through libc: a local socket answers or refuses at once, and the managed socket stack
        // costs 20-30 ms of the start-up to load and compile.
        Span<byte> address = stackalloc byte[110];
        address.Clear();
        address[0] = 1; // AF_UNIX, in the host's byte order (little-endian on every Linux the game ships for)
        name.CopyTo(address[2..]);
        var length = 2 + name.Length + (name[0] == 0 ? 0 : 1);
        var fd = Native.socket(1, 1, 0); // AF_UNIX, SOCK_STREAM
        if (fd < 0)
        {
            return false;
        }
        try
        {
            return Native.connect(fd, address, length) == 0;
        }
        finally
        {
            _ = Native.close(fd);
        }
    }

    private static partial class Native
    {
        [System.Runtime.InteropServices.LibraryImport("libc")]
        internal static partial int socket(int domain, int type, int protocol);

        [System.Runtime.InteropServices.LibraryImport("libc")]
        internal static partial int connect(int fd, ReadOnlySpan<byte> address, int length);

        [System.Runtime.InteropServices.LibraryImport("libc")]
        internal static partial int close(int fd);
    }

    private static bool ConnectsTcp(string host, int port)
    {
        try
        {
            using var client = new TcpClient();
            return client.ConnectAsync(host, port).Wait(connectTimeout) && client.Connected;
        }
        catch (Exception ex) when (ex is SocketException or AggregateException or ArgumentException)
        {
            return false;
        }
    }
}
