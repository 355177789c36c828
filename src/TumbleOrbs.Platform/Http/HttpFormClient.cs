using System.Text;

namespace TumbleOrbs.Platform.Http;

/// <summary>
/// Posts URL-encoded forms over <see cref="HttpClient"/>. Each post runs on the thread pool and ends by calling
/// <see cref="HttpFormRequest.Complete"/>; nothing is ever thrown to the caller.
/// </summary>
public sealed class HttpFormClient : IHttpFormClient, IDisposable
{
    private readonly HttpClient client;
    private volatile bool disposed;

    /// <summary>A client whose posts give up after 10 seconds.</summary>
    public HttpFormClient()
        : this(TimeSpan.FromSeconds(10))
    {
    }

    /// <param name="timeout">The longest a whole post (connect, send, read the reply) may take before it ends as a connection error.</param>
    public HttpFormClient(TimeSpan timeout)
    {
        client = new HttpClient { Timeout = timeout };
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
            request.Complete(HttpResultKind.ConnectionError, "", "invalid URL: " + url, 0);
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
        client.Dispose();
    }

    private async Task SendAsync(HttpFormRequest request, Uri uri, List<KeyValuePair<string, string>> pairs)
    {
        int status;
        string reason;
        byte[] body;
        string? charset;
        try
        {
            using var content = new FormUrlEncodedContent(pairs);
            using var response = await client.PostAsync(uri, content).ConfigureAwait(false);
            status = (int)response.StatusCode;
            reason = response.ReasonPhrase ?? "";
            charset = response.Content.Headers.ContentType?.CharSet;
            body = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            // Refused, unreachable, timed out, cancelled by Dispose: the transport is the only cause here.
            request.Complete(HttpResultKind.ConnectionError, "", ex.Message, 0);
            return;
        }

        string text;
        try
        {
            text = Decode(body, charset);
        }
        catch (Exception ex) when (ex is ArgumentException or DecoderFallbackException)
        {
            request.Complete(HttpResultKind.DataProcessingError, "", "could not decode the reply: " + ex.Message, status);
            return;
        }

        if (status is >= 200 and <= 299)
        {
            request.Complete(HttpResultKind.Success, text, "", status);
        }
        else
        {
            var error = reason.Length > 0 ? $"HTTP/1.1 {status} {reason}" : $"HTTP/1.1 {status}";
            request.Complete(HttpResultKind.ProtocolError, text, error, status);
        }
    }

    /// <summary>Decodes with the reply's charset (UTF-8 when none is named); invalid bytes throw rather than turn into '?'.</summary>
    private static string Decode(byte[] body, string? charset)
    {
        Encoding encoding;
        var name = charset?.Trim().Trim('"');
        if (string.IsNullOrEmpty(name) || name.Equals("utf-8", StringComparison.OrdinalIgnoreCase) || name.Equals("utf8", StringComparison.OrdinalIgnoreCase))
        {
            encoding = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
        }
        else
        {
            encoding = Encoding.GetEncoding(name, EncoderFallback.ExceptionFallback, DecoderFallback.ExceptionFallback);
        }
        var text = encoding.GetString(body);
        // A byte-order mark is framing, not text.
        return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
    }
}
