using System.Net;
using System.Net.Sockets;

namespace TumbleOrbs.Tests.Platform.Http;

/// <summary>Loopback ports for test servers, safe against the other test runs sharing the machine.</summary>
internal static class LoopbackPorts
{
    /// <summary>A port nothing listens on right now (another process may still take it: use it only to be refused).</summary>
    public static int Free()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>
    /// A started listener on a free loopback port. A port found free can be taken by another process before the
    /// listener binds it, so a port already in use is given up for another.
    /// </summary>
    public static (HttpListener listener, int port) StartListener()
    {
        for (var attempt = 1; ; attempt++)
        {
            var port = Free();
            var listener = new HttpListener();
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                listener.Start();
                return (listener, port);
            }
            catch (HttpListenerException) when (attempt < 20)
            {
                listener.Close();
            }
        }
    }
}
