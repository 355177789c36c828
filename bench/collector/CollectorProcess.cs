/*
 * Runs the collector as a child process, so that a benchmark reaches it over real HTTP. StartAsync
 * picks a port, launches the program, drains its output and polls until it answers; the caller
 * then builds its addresses from origin and ends the process by disposing the object.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace TumbleOrbs.CollectorBench;

/// <summary>The collector as an operator runs it: its own process from its Release build, listening on a loopback port.</summary>
public sealed class CollectorProcess : IDisposable
{
    private readonly Process process;

    private CollectorProcess(Process process, int port)
    {
        this.process = process;
        origin = $"http://127.0.0.1:{port}";
    }

    public string origin { get; }

    public static async Task<CollectorProcess> StartAsync(string collectorDll, IEnumerable<string> settings)
    {
        var port = FreePort();
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(collectorDll);
        info.ArgumentList.Add($"--urls=http://127.0.0.1:{port}");
        info.ArgumentList.Add("--Logging:LogLevel:Default=Warning");
        foreach (var s in settings)
        {
            info.ArgumentList.Add(s);
        }
        var process = Process.Start(info) ?? throw new InvalidOperationException("could not start the collector");
        // Redirected pipes must be read, or the child would block once one is full. Standard
        // output is dropped and error lines are passed on.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null)
            {
                Console.Error.WriteLine("collector: " + e.Data);
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var started = new CollectorProcess(process, port);
        using var http = new HttpClient();
        // Any HTTP status ends the wait, since GetAsync throws only when no reply comes. Up to 200
        // refused tries, 50 ms apart, allow about ten seconds.
        for (var i = 0; i < 200; i++)
        {
            try
            {
                // The admin page answers (503 when it is off) as soon as the collector listens.
                using var reply = await http.GetAsync(started.origin + "/admin").ConfigureAwait(false);
                return started;
            }
            catch (HttpRequestException)
            {
                await Task.Delay(50).ConfigureAwait(false);
            }
        }
        started.Dispose();
        throw new InvalidOperationException("the collector did not start listening");
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill();
            // Kill does not wait for the exit, and callers go on to reuse or delete the data
            // directory.
            process.WaitForExit(5000);
        }
        process.Dispose();
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose; the listener closes on return so that the child can bind
        // the number.
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}
