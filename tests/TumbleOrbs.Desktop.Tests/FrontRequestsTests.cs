using System.Net.Sockets;
using System.Text;
using TumbleOrbs.Platform.Logging;

namespace TumbleOrbs.Desktop.Tests;

/// <summary>A second copy on the same data folder asks the running one to come to the front.</summary>
public sealed class FrontRequestsTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("tumbleorbs-front").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void The_running_copy_answers_logs_once_and_the_loop_sees_each_request_once()
    {
        var log = new MemoryLog();
        using (var running = FrontRequests.Listen(dir, log))
        {
            Assert.NotNull(running);
            Assert.False(running.TakeRequest());

            Assert.True(FrontRequests.AskRunningCopy(dir));
            // The answer comes after the request is noted, so the loop's next look sees it, and only once.
            Assert.True(running.TakeRequest());
            Assert.False(running.TakeRequest());
            Assert.Single(log.lines, l => l.Contains(FrontRequests.askedLine, StringComparison.Ordinal));

            Assert.True(FrontRequests.AskRunningCopy(dir));
            Assert.True(running.TakeRequest());
        }
        // Closed: the socket file is gone and nobody answers.
        Assert.False(Path.Exists(FrontRequests.SocketPath(dir)));
        Assert.False(FrontRequests.AskRunningCopy(dir));
    }

    [Fact]
    public void A_socket_left_by_a_crash_is_replaced_and_another_folder_is_not_asked()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        // What a crashed copy leaves at the socket's name (a closed socket removes its own file; a killed one cannot).
        File.WriteAllText(FrontRequests.SocketPath(dir), "");
        Assert.False(FrontRequests.AskRunningCopy(dir));

        var log = new MemoryLog();
        using var running = FrontRequests.Listen(dir, log);
        Assert.NotNull(running);
        Assert.True(FrontRequests.AskRunningCopy(dir));

        var other = Directory.CreateTempSubdirectory("tumbleorbs-front-other").FullName;
        try
        {
            Assert.False(FrontRequests.AskRunningCopy(other));
        }
        finally
        {
            Directory.Delete(other, true);
        }
        Assert.True(running.TakeRequest());
        Assert.False(running.TakeRequest());
    }

    [Theory]
    [InlineData("raise\n")]
    [InlineData("front")] // no end of line: given up, not waited on for ever
    [InlineData("frontfrontfrontfrontfront\n")]
    public void Anything_but_the_one_request_line_is_not_a_request(string sent)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        var log = new MemoryLog();
        using var running = FrontRequests.Listen(dir, log);
        Assert.NotNull(running);
        using (var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
        {
            s.Connect(new UnixDomainSocketEndPoint(FrontRequests.SocketPath(dir)));
            s.Send(Encoding.ASCII.GetBytes(sent));
            s.Shutdown(SocketShutdown.Send);
            // No answer: the end of the stream, or a reset when the listener closed on bytes it left unread.
            var reply = new byte[8];
            int got;
            try
            {
                got = s.Receive(reply);
            }
            catch (SocketException)
            {
                got = 0;
            }
            Assert.Equal(0, got);
        }
        // A proper request after it still works: the bad one did not stop the listener.
        Assert.True(FrontRequests.AskRunningCopy(dir));
        Assert.True(running.TakeRequest());
        Assert.False(running.TakeRequest());
        Assert.Single(log.lines, l => l.Contains(FrontRequests.askedLine, StringComparison.Ordinal));
    }

    [Fact]
    public void A_data_folder_too_deep_for_a_socket_path_uses_one_in_the_temporary_folder()
    {
        var deep = Path.Combine(dir, new string('d', 60), new string('e', 60));
        Directory.CreateDirectory(deep);
        var path = FrontRequests.SocketPath(deep);
        Assert.StartsWith(Path.GetTempPath(), path, StringComparison.Ordinal);
        Assert.True(Encoding.UTF8.GetByteCount(path) < 100);
        Assert.NotEqual(path, FrontRequests.SocketPath(dir + "x"));

        var log = new MemoryLog();
        using var running = FrontRequests.Listen(deep, log);
        Assert.NotNull(running);
        Assert.True(FrontRequests.AskRunningCopy(deep));
        Assert.True(running.TakeRequest());
    }
}
