using System.Text;

namespace TumbleOrbs.Platform.Http;

/// <summary>
/// Posts URL-encoded forms over <see cref="HttpClient"/>. Each post runs on the thread pool and ends by calling
/// <see cref="HttpFormRequest.Complete"/> exactly once; nothing is ever thrown to the caller.
/// <para>Whatever the server sends, a post ends within its time-out: the reply is read up to
/// <see cref="defaultMaxReplyBytes"/> (far more than the remote settings need) and a larger or endless one ends as a
/// data processing error without being kept. The reply is decoded by its charset: UTF-8 when none is named, or any
/// charset .NET or its code pages know (windows-1252, ISO-8859-x …); a charset that cannot be used (utf-7, unknown
/// names) ends the post as a data processing error that names it.</para>
/// </summary>
public sealed class HttpFormClient : IHttpFormClient, IDisposable
{
    /// <summary>The largest reply body kept, bytes.</summary>
    public const int defaultMaxReplyBytes = 64 * 1024;

    private readonly HttpClient client;
    private readonly TimeSpan timeout;
    private readonly int maxReplyBytes;
    private readonly CancellationTokenSource closing = new();
    private volatile bool disposed;

    static HttpFormClient()
    {
        // Single-byte code pages (windows-1252 and friends) live in a provider .NET does not register by itself.
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
    }

    /// <summary>A client whose posts give up after 10 seconds.</summary>
    public HttpFormClient()
        : this(TimeSpan.FromSeconds(10))
    {
    }

    /// <param name="timeout">The longest a whole post (connect, send, read the reply) may take before it ends as a connection error.</param>
    /// <param name="maxReplyBytes">The largest reply body accepted, bytes.</param>
    public HttpFormClient(TimeSpan timeout, int maxReplyBytes = defaultMaxReplyBytes)
    {
        this.timeout = timeout;
        this.maxReplyBytes = maxReplyBytes;
        client = new HttpClient
        {
            Timeout = Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = Math.Max(1, maxReplyBytes),
        };
    }

    /// <summary>
    /// Starts the post and returns at once. A bad URL, or a post after <see cref="Dispose"/>, completes the request
    /// with <see cref="HttpResultKind.ConnectionError"/> before this returns.
    /// </summary>
    public HttpFormRequest Post(string url, IReadOnlyList<KeyValuePair<string, string>> fields)
    {
        var request = new HttpFormRequest(url ?? "");
        if (disposed)
        {
            request.Complete(HttpResultKind.ConnectionError, "", "the HTTP client is closed", 0);
            return request;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            request.Complete(HttpResultKind.ConnectionError, "", "invalid URL", 0);
            return request;
        }
        // Copied now so the caller may reuse its list while the post runs.
        var pairs = (fields ?? []).Select(f => new KeyValuePair<string, string>(f.Key ?? "", f.Value ?? "")).ToList();
        _ = Task.Run(() => SendAsync(request, uri, pairs));
        return request;
    }

    /// <summary>Closes the connections; posts still running end as connection errors.</summary>
    public void Dispose()
    {
        disposed = true;
        closing.Cancel();
        client.Dispose();
    }

    private async Task SendAsync(HttpFormRequest request, Uri uri, List<KeyValuePair<string, string>> pairs)
    {
        try
        {
            await SendCoreAsync(request, uri, pairs).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            // The last guard: whatever went wrong, the waiting routine must see the post end.
            request.Complete(HttpResultKind.ConnectionError, "", ex.GetType().Name + ": " + ex.Message, 0);
        }
    }

    private async Task SendCoreAsync(HttpFormRequest request, Uri uri, List<KeyValuePair<string, string>> pairs)
    {
        int status;
        string reason;
        byte[]? body;
        string? charset;
        using var cancel = CancellationTokenSource.CreateLinkedTokenSource(closing.Token);
        cancel.CancelAfter(timeout);
        try
        {
            using var content = new FormUrlEncodedContent(pairs);
            using var message = new HttpRequestMessage(HttpMethod.Post, uri) { Content = content };
            // Headers first: the body is read by hand, so a huge one is cut off instead of buffered.
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
            status = (int)response.StatusCode;
            reason = response.ReasonPhrase ?? "";
            charset = response.Content.Headers.ContentType?.CharSet;
            body = await ReadCapped(response, cancel.Token).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or OperationCanceledException or ObjectDisposedException
                                       or InvalidOperationException or System.Net.Sockets.SocketException)
        {
            // Refused, reset, unreachable, timed out, cancelled by Dispose: the transport is the only cause here.
            var text = ex is OperationCanceledException && !closing.IsCancellationRequested
                ? "no reply within " + timeout.TotalSeconds.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + " s"
                : ex.Message;
            request.Complete(HttpResultKind.ConnectionError, "", text, 0);
            return;
        }

        if (body == null)
        {
            request.Complete(HttpResultKind.DataProcessingError, "", "the reply is larger than " + maxReplyBytes.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes", status);
            return;
        }
        if (!TryDecode(body, charset, out var replyText, out var decodeError))
        {
            request.Complete(HttpResultKind.DataProcessingError, "", decodeError, status);
            return;
        }

        if (status is >= 200 and <= 299)
        {
            request.Complete(HttpResultKind.Success, replyText, "", status);
        }
        else
        {
            var error = reason.Length > 0 ? $"HTTP/1.1 {status} {reason}" : $"HTTP/1.1 {status}";
            request.Complete(HttpResultKind.ProtocolError, replyText, error, status);
        }
    }

    /// <summary>The body, or null when it is (or says it will be) larger than the limit; never holds more than the limit.</summary>
    private async Task<byte[]?> ReadCapped(HttpResponseMessage response, CancellationToken token)
    {
        var announced = response.Content.Headers.ContentLength;
        if (announced > maxReplyBytes)
        {
            return null;
        }
        await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            var n = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
            if (n == 0)
            {
                return buffer.ToArray();
            }
            if (buffer.Length + n > maxReplyBytes)
            {
                return null;
            }
            buffer.Write(chunk, 0, n);
        }
    }

    /// <summary>Decodes with the reply's charset (UTF-8 when none is named); invalid bytes fail rather than turn into '?'.</summary>
    private static bool TryDecode(byte[] body, string? charset, out string text, out string error)
    {
        var name = charset?.Trim().Trim('"', '\'').Trim() ?? "";
        Encoding encoding;
        try
        {
            encoding = name.Length == 0 || name.Equals("utf8", StringComparison.OrdinalIgnoreCase)
                ? new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true)
                : Encoding.GetEncoding(name, EncoderFallback.ExceptionFallback, DecoderFallback.ExceptionFallback);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException)
        {
            text = "";
            error = "the reply's charset \"" + Shorten(name) + "\" is not supported";
            return false;
        }
        try
        {
            text = encoding.GetString(body);
        }
        catch (Exception ex) when (ex is ArgumentException or DecoderFallbackException)
        {
            text = "";
            error = "could not decode the reply as charset " + encoding.WebName + ": " + ex.Message;
            return false;
        }
        // A byte-order mark is framing, not text.
        if (text.Length > 0 && text[0] == '\uFEFF')
        {
            text = text[1..];
        }
        error = "";
        return true;
    }

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "…";
}
