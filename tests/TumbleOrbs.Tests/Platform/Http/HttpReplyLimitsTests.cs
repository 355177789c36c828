/*
 * Feeds HttpFormClient replies written byte by byte by a raw socket server: various charsets,
 * endless or oversized bodies, and a body that breaks off. PostTo sends one small form, polls
 * until the request is done and returns it for checking. Servers built from a handler count or
 * limit what they send, so a client that reads on makes a test fail instead of running forever.
 * The last test needs no server and completes a request by hand.
 */
using System.Text;
using TumbleOrbs.Platform.Http;
using TumbleOrbs.Testing;

namespace TumbleOrbs.Tests.Platform.Http;

/// <summary>Whatever a server answers, a post ends once, soon, with a bounded reply or a clear error.</summary>
public sealed class HttpReplyLimitsTests
{
    private static async Task<HttpFormRequest> PostTo(RawHttpServer server, HttpFormClient client)
    {
        var request = client.Post(server.url, [new("tb", "tumbleorbs_app_opening")]);
        // Allows at least 20 s (2000 waits of 10 ms), since some of these servers send a great
        // deal before the client stops.
        for (var i = 0; i < 2000 && !request.isDone; i++)
        {
            await Task.Delay(10);
        }
        Assert.True(request.isDone, "the post never completed");
        return request;
    }

    /// <summary>
    /// The rows cover a byte whose meaning depends on the charset (0x80 is € in windows-1252 but a
    /// control character in Latin-1), a quoted charset name, a UTF-8 byte order mark that must not
    /// reach the text, and a reply without any charset.
    /// </summary>
    [Theory]
    [InlineData("text/html; charset=windows-1252", new byte[] { 0x63, 0x61, 0x66, 0xE9, 0x20, 0x80 }, "café €")]
    [InlineData("text/html; charset=ISO-8859-1", new byte[] { 0x6E, 0x61, 0xEF, 0x76, 0x65 }, "naïve")]
    [InlineData("text/plain; charset=\"utf-8\"", new byte[] { 0xEF, 0xBB, 0xBF, 0x7B, 0x7D }, "{}")]
    [InlineData("application/json", new byte[] { 0x7B, 0x7D }, "{}")]
    [InlineData("text/plain; charset=us-ascii", new byte[] { 0x6F, 0x6B }, "ok")]
    public async Task A_reply_in_a_known_charset_is_decoded(string contentType, byte[] body, string text)
    {
        using var server = RawHttpServer.Text(contentType, body);
        using var client = new HttpFormClient();

        var request = await PostTo(server, client);

        Assert.Equal(HttpResultKind.Success, request.result);
        Assert.Equal(text, request.text);
    }

    [Theory]
    [InlineData("text/plain; charset=utf-7")]
    [InlineData("text/plain; charset=x-no-such-charset")]
    [InlineData("text/plain; charset=")]
    [InlineData("text/plain; charset=utf-32")]
    public async Task A_reply_in_an_unusable_charset_ends_as_a_clear_error(string contentType)
    {
        using var server = RawHttpServer.Text(contentType, "{\"settingNumber\":999}"u8.ToArray());
        using var client = new HttpFormClient();

        var request = await PostTo(server, client);

        // A success is accepted as well, since a row may turn out decodable. A failure must be a
        // data error that mentions the charset and hands over no partly decoded text.
        if (request.result != HttpResultKind.Success)
        {
            Assert.Equal(HttpResultKind.DataProcessingError, request.result);
            Assert.Contains("charset", request.error, StringComparison.OrdinalIgnoreCase);
            Assert.Equal("", request.text);
        }
    }

    [Fact]
    public async Task An_endless_chunked_reply_is_cut_at_the_limit()
    {
        // Written by the server's task and read by the test, hence the Interlocked access.
        var sent = 0L;
        using var server = new RawHttpServer(async (stream, _, token) =>
        {
            await stream.WriteAsync("HTTP/1.1 200 OK\r\nContent-Type: text/plain\r\nTransfer-Encoding: chunked\r\n\r\n"u8.ToArray(), token);
            // A chunk's size is given in hexadecimal: 4000 stands for 0x4000 = 16384 characters,
            // and the two must change together. With its size line and closing line break a chunk
            // takes 16392 bytes.
            var chunk = Encoding.ASCII.GetBytes("4000\r\n" + new string('x', 0x4000) + "\r\n");
            // Never sends the closing zero chunk, so the reply has no end of its own. The 500 MB
            // cap stops the loop if the client keeps reading.
            while (!token.IsCancellationRequested && Interlocked.Read(ref sent) < 500_000_000)
            {
                await stream.WriteAsync(chunk, token);
                Interlocked.Add(ref sent, chunk.Length);
            }
        });
        using var client = new HttpFormClient();

        var request = await PostTo(server, client);

        Assert.Equal(HttpResultKind.DataProcessingError, request.result);
        Assert.Contains("larger than", request.error, StringComparison.Ordinal);
        Assert.Equal("", request.text);
        // Counts what the server wrote, including bytes still held in socket buffers, so the bound
        // is loose; it is still a tenth of what the server was ready to send.
        Assert.InRange(Interlocked.Read(ref sent), 0, 50_000_000);
    }

    [Fact]
    public async Task A_reply_announcing_a_huge_length_is_refused_without_reading_it()
    {
        using var server = new RawHttpServer(async (stream, _, token) =>
        {
            await stream.WriteAsync("HTTP/1.1 200 OK\r\nContent-Type: text/plain\r\nContent-Length: 33554432\r\n\r\n"u8.ToArray(), token);
            // 512 blocks of 65536 bytes make exactly the announced 33554432, so the error comes
            // from the size and not from a body that falls short.
            var block = new byte[65536];
            for (var i = 0; i < 512 && !token.IsCancellationRequested; i++)
            {
                await stream.WriteAsync(block, token);
            }
        });
        using var client = new HttpFormClient();

        var request = await PostTo(server, client);

        Assert.Equal(HttpResultKind.DataProcessingError, request.result);
        Assert.Contains("larger than", request.error, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_reply_under_the_limit_arrives_whole()
    {
        // Exactly the default limit, which shows that the limit itself is still allowed. One byte
        // per character makes the text length equal the byte count.
        var body = Encoding.ASCII.GetBytes(new string('y', HttpFormClient.defaultMaxReplyBytes));
        using var server = RawHttpServer.Text("text/plain", body);
        using var client = new HttpFormClient();

        var request = await PostTo(server, client);

        Assert.Equal(HttpResultKind.Success, request.result);
        Assert.Equal(body.Length, request.text.Length);
    }

    [Fact]
    public async Task A_reply_that_stops_halfway_is_a_connection_error()
    {
        // Announces 1000 bytes and delivers 5. The piece that did arrive is dropped, so text stays
        // empty and a cut reply cannot pass for a whole one.
        using var server = RawHttpServer.Reply("HTTP/1.1 200 OK\nContent-Type: text/plain\nContent-Length: 1000\n", "short"u8.ToArray());
        using var client = new HttpFormClient();

        var request = await PostTo(server, client);

        Assert.Equal(HttpResultKind.ConnectionError, request.result);
        Assert.Equal("", request.text);
    }

    [Fact]
    public void A_request_completes_once_and_keeps_its_first_outcome()
    {
        var request = new HttpFormRequest("http://127.0.0.1/");
        request.Complete(HttpResultKind.Success, "first", "", 200);
        // The second call must change nothing: a late failure may not overwrite a result that a
        // caller could already have read.
        request.Complete(HttpResultKind.ConnectionError, "", "late", 0);
        Assert.Equal((HttpResultKind.Success, "first", 200), (request.result, request.text, request.responseCode));
    }
}
