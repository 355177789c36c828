using System.Net;
using System.Net.Sockets;
using System.Text;

namespace TumbleOrbs.Testing;

/// <summary>
/// A loopback server that answers every request with whatever bytes a test scripts, on 127.0.0.1: wrong headers,
/// endless bodies, resets, silence. Each connection reads the request (headers and a Content-Length body), then
/// hands the socket's stream to the script.
/// </summary>
public sealed class RawHttpServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Func<NetworkStream, Socket, CancellationToken, Task> script;
    private readonly CancellationTokenSource stop = new();
    private readonly Task loop;
    private int requests;

    public RawHttpServer(Func<NetworkStream, Socket, CancellationToken, Task> script)
    {
        this.script = script;
        listener.Start();
        loop = Task.Run(AcceptLoop);
    }

    public int port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public string url => $"http://127.0.0.1:{port}/appss/index.php/app/zu_data/";

    /// <summary>How many requests have been read so far.</summary>
    public int requestCount => Volatile.Read(ref requests);

    /// <summary>Answers with a status line, headers and a body, then closes.</summary>
    public static RawHttpServer Reply(string head, byte[] body) => new(async (stream, _, token) =>
    {
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.Replace("\n", "\r\n") + "\r\n"), token);
        await stream.WriteAsync(body, token);
    });

    /// <summary>A 200 reply with the given content type and body, with its Content-Length.</summary>
    public static RawHttpServer Text(string contentType, byte[] body, int status = 200) =>
        Reply($"HTTP/1.1 {status} X\nContent-Type: {contentType}\nContent-Length: {body.Length}\nConnection: close\n", body);

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        try
        {
            loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // The loop ends by its listener being stopped.
        }
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await listener.AcceptSocketAsync(stop.Token);
            }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            _ = Task.Run(() => Serve(socket));
        }
    }

    private async Task Serve(Socket socket)
    {
        using (socket)
        using (var stream = new NetworkStream(socket, ownsSocket: false))
        {
            try
            {
                await ReadRequest(stream, stop.Token);
                Interlocked.Increment(ref requests);
                await script(stream, socket, stop.Token);
            }
            catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The client went away: that is what many scripts are about.
            }
        }
    }

    private static async Task ReadRequest(NetworkStream stream, CancellationToken token)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (!EndsWithBlankLine(head))
        {
            if (await stream.ReadAsync(one, token) == 0)
            {
                return;
            }
            head.Add(one[0]);
        }
        var text = Encoding.ASCII.GetString(head.ToArray());
        var length = 0;
        foreach (var line in text.Split("\r\n"))
        {
            if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
            {
                length = int.Parse(line["Content-Length:".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
            }
        }
        var body = new byte[length];
        var read = 0;
        while (read < length)
        {
            var n = await stream.ReadAsync(body.AsMemory(read), token);
            if (n == 0)
            {
                return;
            }
            read += n;
        }
    }

    private static bool EndsWithBlankLine(List<byte> b) =>
        b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';
}
