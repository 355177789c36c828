/*
 * Checks what HttpFormClient sends and how it reports each outcome, using real sockets on the
 * loopback address. Post hands back a request object straight away, and the tests poll it until
 * isDone before reading result, text, error and responseCode. Where a reply is needed, Serve
 * answers a single request on a background task and returns what arrived, so one test can check
 * both ends. The test framework builds a new instance per test, which gives each its own listener
 * and port.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using TumbleOrbs.Platform.Http;

namespace TumbleOrbs.Tests.Platform.Http;

public sealed class HttpFormClientTests : IDisposable
{
    private readonly HttpListener listener;
    private readonly int port;

    /// <summary>
    /// The listener comes back with its port already chosen, so Url is valid from the first line of
    /// a test.
    /// </summary>
    public HttpFormClientTests() => (listener, port) = LoopbackPorts.StartListener();

    private string Url => $"http://127.0.0.1:{port}/score";

    public void Dispose() => listener.Close();

    /// <summary>
    /// The repeated tag stands apart from its twin, so grouping by name or using a dictionary would
    /// break the order. The note holds the form's own separators, which survive only if they are
    /// escaped, and the empty value must still be sent.
    /// </summary>
    [Fact]
    public async Task Fields_arrive_in_order_with_repeated_names()
    {
        var fields = new List<KeyValuePair<string, string>>
        {
            new("name", "Ada Lovelace"),
            new("tag", "a"),
            new("score", "12"),
            new("tag", "b"),
            new("note", "ü&=+%?#"),
            new("empty", ""),
        };
        var server = Serve(200, "ok", Encoding.UTF8);
        using var client = new HttpFormClient();

        var request = client.Post(Url, fields);
        // Waiting for the server first brings up a failure inside Serve as itself, not as a post
        // that never completes.
        var received = await Wait(server);
        await WaitDone(request);

        Assert.Equal("POST", received.method);
        Assert.StartsWith("application/x-www-form-urlencoded", received.contentType);
        Assert.Equal(fields, DecodeForm(received.body));
        Assert.Equal(HttpResultKind.Success, request.result);
        Assert.Equal("ok", request.text);
        Assert.Equal("", request.error);
        Assert.Equal(200, request.responseCode);
    }

    /// <summary>
    /// The reply's body stays readable in text, while error carries the status line.
    /// </summary>
    [Fact]
    public async Task Error_status_is_a_protocol_error_with_the_error_page()
    {
        var server = Serve(500, "boom", Encoding.UTF8);
        using var client = new HttpFormClient();

        var request = client.Post(Url, [new("a", "1")]);
        await Wait(server);
        await WaitDone(request);

        Assert.Equal(HttpResultKind.ProtocolError, request.result);
        Assert.Equal("boom", request.text);
        Assert.Equal("HTTP/1.1 500 Internal Server Error", request.error);
        Assert.Equal(500, request.responseCode);
    }

    [Fact]
    public async Task Unreadable_reply_is_a_data_processing_error()
    {
        // Latin-1 writes the two characters as bytes FF and FE, which never occur in UTF-8, the
        // charset the header declares. The status stays 200 because the reply did arrive.
        var server = Serve(200, "\u00ff\u00fe", Encoding.Latin1, contentType: "text/plain; charset=utf-8");
        using var client = new HttpFormClient();

        var request = client.Post(Url, []);
        await Wait(server);
        await WaitDone(request);

        Assert.Equal(HttpResultKind.DataProcessingError, request.result);
        Assert.Equal(200, request.responseCode);
    }

    [Fact]
    public async Task Refused_port_is_a_connection_error()
    {
        using var client = new HttpFormClient();
        var request = client.Post($"http://127.0.0.1:{LoopbackPorts.Free()}/score", [new("a", "1")]);
        await WaitDone(request);

        Assert.Equal(HttpResultKind.ConnectionError, request.result);
        Assert.Equal("", request.text);
        Assert.NotEqual("", request.error);
        // No reply came, so there is no status and the code is 0.
        Assert.Equal(0, request.responseCode);
    }

    [Fact]
    public async Task Silent_server_times_out_as_a_connection_error_without_blocking_post()
    {
        // Listens but never accepts: the system completes the connection by itself, so the post
        // waits for a reply until the client's 0.5 s run out.
        var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        try
        {
            var silentPort = ((IPEndPoint)silent.LocalEndpoint).Port;
            using var client = new HttpFormClient(TimeSpan.FromSeconds(0.5));

            var request = client.Post($"http://127.0.0.1:{silentPort}/score", [new("a", "1")]);
            // Read right after Post returns: a Post that waited for the outcome would already be
            // done here.
            Assert.False(request.isDone);

            await WaitDone(request);
            Assert.Equal(HttpResultKind.ConnectionError, request.result);
            Assert.Equal("", request.text);
            Assert.NotEqual("", request.error);
        }
        finally
        {
            silent.Stop();
        }
    }

    /// <summary>
    /// Empty, malformed, relative and non-HTTP addresses fail before any network work, so the
    /// request is complete when Post returns and no polling is needed.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not a url")]
    [InlineData("/relative/path")]
    [InlineData("ftp://127.0.0.1/file")]
    public void Invalid_url_completes_at_once(string url)
    {
        using var client = new HttpFormClient();
        var request = client.Post(url, [new("a", "1")]);
        Assert.True(request.isDone);
        Assert.Equal(HttpResultKind.ConnectionError, request.result);
        Assert.NotEqual("", request.error);
    }

    private sealed record Received(string method, string contentType, string body);

    private Task<Received> Serve(int status, string body, Encoding encoding, string contentType = "text/plain; charset=utf-8")
    {
        return Task.Run(async () =>
        {
            var context = await listener.GetContextAsync();
            using var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8);
            // Reads the whole body before replying; a missing content type becomes an empty
            // string.
            var received = new Received(context.Request.HttpMethod, context.Request.ContentType ?? "", await reader.ReadToEndAsync());
            var bytes = encoding.GetBytes(body);
            context.Response.StatusCode = status;
            context.Response.ContentType = contentType;
            // Counted in encoded bytes, not characters, and set before the body is written because
            // the headers go out first.
            context.Response.ContentLength64 = bytes.Length;
            await context.Response.OutputStream.WriteAsync(bytes);
            context.Response.Close();
            return received;
        });
    }

    /// <summary>
    /// A request that never arrives fails the test after 10 s instead of hanging it.
    /// </summary>
    private static Task<Received> Wait(Task<Received> server) => server.WaitAsync(TimeSpan.FromSeconds(10));

    private static async Task WaitDone(HttpFormRequest request)
    {
        // Up to 1000 waits of 10 ms, so at least 10 s before giving up.
        for (var i = 0; i < 1000 && !request.isDone; i++)
        {
            await Task.Delay(10);
        }
        Assert.True(request.isDone, "the post never completed");
    }

    /// <summary>
    /// Splits before unescaping, so an escaped &amp; or = inside a value cannot cut it. Each pair
    /// must contain an =; an empty body would fail at parts[1].
    /// </summary>
    private static List<KeyValuePair<string, string>> DecodeForm(string body)
    {
        return body.Split('&')
            .Select(pair => pair.Split('='))
            .Select(parts => new KeyValuePair<string, string>(Unescape(parts[0]), Unescape(parts[1])))
            .ToList();
    }

    /// <summary>
    /// Plus signs become spaces first: a literal plus arrives as %2B and would be lost if it were
    /// unescaped before the replacement.
    /// </summary>
    private static string Unescape(string text) => Uri.UnescapeDataString(text.Replace('+', ' '));
}
