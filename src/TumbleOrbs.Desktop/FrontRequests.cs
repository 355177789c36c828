using System.IO.Pipes;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using TumbleOrbs.Platform.Logging;

namespace TumbleOrbs.Desktop;

/// <summary>
/// A second copy of the game started on the same data folder (from the menu, say) asks the running one to come to the
/// front and exits, as desktop programs do. The running game listens on a local channel named after its data folder:
/// a Unix domain socket "tumbleorbs.sock" in the data folder on Linux and macOS (in the temporary folder, under a name
/// made from the folder's path, when that path is too long for a socket), a named pipe for the current user only on
/// Windows. The asking copy sends one line, "front", and the running one answers "ok" once it has noted the request;
/// its main loop then restores and focuses the window (<see cref="TakeRequest"/>).
/// Only the copy that holds the data folder's lock listens, so a socket file left by a crash is removed before binding.
/// </summary>
public sealed class FrontRequests : IDisposable
{
    public const string socketName = "tumbleorbs.sock";
    private const string request = "front", answer = "ok";

    /// <summary>The log line the running game writes when asked.</summary>
    public const string askedLine = "window: another copy was started on this data folder and asked for this one; bringing it to the front";

    private static readonly TimeSpan askTimeout = TimeSpan.FromSeconds(3);

    private readonly ILog log;
    private readonly CancellationTokenSource stop = new();
    private readonly Socket? socket;
    private readonly string? socketPath;
    private readonly Task loop;
    private int pending;

    private FrontRequests(ILog log, Socket? socket, string? socketPath, string? pipeName)
    {
        this.log = log;
        this.socket = socket;
        this.socketPath = socketPath;
        loop = socket != null ? Task.Run(() => ServeSocket(socket)) : Task.Run(() => ServePipe(pipeName!));
    }

    /// <summary>Starts listening for the data folder; null (and one log line) when the channel cannot be made.</summary>
    public static FrontRequests? Listen(string dataDir, ILog log)
    {
        try
        {
            if (OperatingSystem.IsWindows())
            {
                return new FrontRequests(log, null, null, PipeName(dataDir));
            }
            var path = SocketPath(dataDir);
            // We hold the folder's lock: whatever listened here is gone.
            File.Delete(path);
            var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            try
            {
                s.Bind(new UnixDomainSocketEndPoint(path));
                s.Listen(4);
            }
            catch
            {
                s.Dispose();
                throw;
            }
            return new FrontRequests(log, s, path, null);
        }
        catch (Exception ex) when (ex is SocketException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            log.Debug("window: cannot listen for another copy's request (" + ex.Message + "); a second copy will only say that this one runs");
            return null;
        }
    }

    /// <summary>
    /// Asks the copy that runs on <paramref name="dataDir"/> to come to the front. True once it answered; false when
    /// nothing answers (an older build, or a copy that hangs).
    /// </summary>
    public static bool AskRunningCopy(string dataDir)
    {
        try
        {
            using var cancel = new CancellationTokenSource(askTimeout);
            Stream stream;
            Socket? s = null;
            if (OperatingSystem.IsWindows())
            {
                var pipe = new NamedPipeClientStream(".", PipeName(dataDir), PipeDirection.InOut, PipeOptions.CurrentUserOnly | PipeOptions.Asynchronous);
                pipe.ConnectAsync(cancel.Token).GetAwaiter().GetResult();
                stream = pipe;
            }
            else
            {
                s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                s.ConnectAsync(new UnixDomainSocketEndPoint(SocketPath(dataDir)), cancel.Token).AsTask().GetAwaiter().GetResult();
                stream = new NetworkStream(s, ownsSocket: true);
            }
            using (stream)
            {
                stream.Write(Encoding.ASCII.GetBytes(request + "\n"));
                stream.Flush();
                return ReadLine(stream, cancel.Token) == answer;
            }
        }
        catch (Exception ex) when (ex is SocketException or IOException or OperationCanceledException or UnauthorizedAccessException or TimeoutException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>True once for each request since the last call: the main loop then brings the window forward.</summary>
    public bool TakeRequest() => Interlocked.Exchange(ref pending, 0) != 0;

    /// <summary>The socket's path for a data folder: in the folder itself, or in the temporary folder when too long.</summary>
    internal static string SocketPath(string dataDir)
    {
        var inFolder = Path.Combine(Path.GetFullPath(dataDir), socketName);
        // sun_path holds 108 bytes with the terminating zero on Linux, 104 on macOS.
        return Encoding.UTF8.GetByteCount(inFolder) < 100 ? inFolder : Path.Combine(Path.GetTempPath(), "tumbleorbs-" + Hash(dataDir) + ".sock");
    }

    private static string PipeName(string dataDir) => "TumbleOrbs-" + Hash(dataDir);

    private static string Hash(string dataDir) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(Path.GetFullPath(dataDir))))[..16];

    private async Task ServeSocket(Socket listener)
    {
        while (!stop.IsCancellationRequested)
        {
            Socket client;
            try
            {
                client = await listener.AcceptAsync(stop.Token).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is SocketException or OperationCanceledException or ObjectDisposedException)
            {
                return;
            }
            using var stream = new NetworkStream(client, ownsSocket: true);
            Answer(stream);
        }
    }

    private async Task ServePipe(string name)
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                using var pipe = new NamedPipeServerStream(name, PipeDirection.InOut, 1, PipeTransmissionMode.Byte, PipeOptions.CurrentUserOnly | PipeOptions.Asynchronous);
                await pipe.WaitForConnectionAsync(stop.Token).ConfigureAwait(false);
                Answer(pipe);
            }
            catch (Exception ex) when (ex is IOException or OperationCanceledException or ObjectDisposedException or UnauthorizedAccessException)
            {
                if (stop.IsCancellationRequested)
                {
                    return;
                }
            }
        }
    }

    /// <summary>Reads the one request line (a slow or silent client is given up after a few seconds) and answers it.</summary>
    private void Answer(Stream stream)
    {
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
            timeout.CancelAfter(askTimeout);
            if (ReadLine(stream, timeout.Token) != request)
            {
                return;
            }
            log.Debug(askedLine);
            Interlocked.Exchange(ref pending, 1);
            stream.Write(Encoding.ASCII.GetBytes(answer + "\n"));
            stream.Flush();
        }
        catch (Exception ex) when (ex is IOException or OperationCanceledException or ObjectDisposedException or SocketException)
        {
            // The asking copy went away: nothing to do.
        }
    }

    /// <summary>One short line (at most 16 bytes), without its newline; null when the stream ends or sends more.</summary>
    private static string? ReadLine(Stream stream, CancellationToken cancel)
    {
        var buffer = new byte[16];
        var length = 0;
        while (length < buffer.Length)
        {
            var n = stream.ReadAsync(buffer.AsMemory(length, 1), cancel).AsTask().GetAwaiter().GetResult();
            if (n == 0)
            {
                return null;
            }
            if (buffer[length] == (byte)'\n')
            {
                return Encoding.ASCII.GetString(buffer, 0, length);
            }
            length++;
        }
        return null;
    }

    public void Dispose()
    {
        stop.Cancel();
        socket?.Dispose();
        try
        {
            loop.Wait(TimeSpan.FromSeconds(1));
        }
        catch (AggregateException)
        {
            // Stopping is all that matters here.
        }
        if (socketPath != null)
        {
            try
            {
                File.Delete(socketPath);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // A leftover socket file is removed by the next start.
            }
        }
        stop.Dispose();
    }
}
