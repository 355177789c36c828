using System.ComponentModel;
using System.Diagnostics;
using TumbleOrbs.Platform.Logging;

namespace TumbleOrbs.Platform.Web;

/// <summary>
/// Opens store links with the operating system's own opener: xdg-open on Linux and the BSDs, open on macOS,
/// rundll32's URL handler on Windows. The program is started directly with an argument list, never through a
/// shell or a command string, and only store details links (<see cref="StoreLink.IsDetailsLink"/>) are handed over:
/// that is the only kind of link the game opens. The opener's own output is discarded; the game does not wait for it.
/// </summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    private readonly ILog log;

    public SystemUrlOpener(ILog log) => this.log = log;

    public bool Open(string url)
    {
        if (!StoreLink.IsDetailsLink(url))
        {
            log.Debug("link: refused, not a store details link");
            return false;
        }
        var start = StartInfo(url);
        try
        {
            using var process = Process.Start(start);
            if (process == null)
            {
                log.Debug("link: " + start.FileName + " did not start");
                return false;
            }
            // Drain the opener's output so it can never block on a full pipe.
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            log.Debug("link: opened with " + start.FileName);
            return true;
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            log.Debug("link: " + start.FileName + " could not start: " + ex.Message);
            return false;
        }
    }

    /// <summary>The opener program and its arguments for this operating system.</summary>
    internal static ProcessStartInfo StartInfo(string url)
    {
        var start = new ProcessStartInfo
        {
            UseShellExecute = false,
            CreateNoWindow = true,
            RedirectStandardInput = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (OperatingSystem.IsWindows())
        {
            start.FileName = "rundll32";
            start.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else if (OperatingSystem.IsMacOS())
        {
            start.FileName = "open";
        }
        else
        {
            start.FileName = "xdg-open";
        }
        start.ArgumentList.Add(url);
        return start;
    }
}
