using System.Runtime.InteropServices;
using TumbleOrbs.Platform.Logging;

namespace TumbleOrbs.Desktop;

/// <summary>
/// SIGTERM and SIGINT (a logout, a service manager, Ctrl+C in the terminal) close the game as the window's close
/// button does: the loop ends after its frame, the last changes are written, the window's place is saved and the log
/// gets its exit line. A second signal ends the process at once, for a close that hangs.
/// </summary>
public sealed class CloseSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> registrations = new();
    private readonly ILog log;
    private int received;

    public CloseSignals(ILog log)
    {
        this.log = log;
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
        {
            registrations.Add(PosixSignalRegistration.Create(signal, Handle));
        }
    }

    /// <summary>True once a close was asked for by a signal; the loop checks it every frame.</summary>
    public bool closeRequested => Volatile.Read(ref received) > 0;

    private void Handle(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref received) == 1)
        {
            context.Cancel = true;
            log.Debug($"signal: {context.Signal}, closing as the window's close button does");
            return;
        }
        // The second: the runtime's own handling ends the process now.
        log.Debug($"signal: {context.Signal} again, ending at once");
    }

    public void Dispose()
    {
        foreach (var r in registrations)
        {
            r.Dispose();
        }
    }
}
