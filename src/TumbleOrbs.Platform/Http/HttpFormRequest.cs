namespace TumbleOrbs.Platform.Http;

/// <summary>
/// One form post in flight. The transfer runs on the thread pool; the game polls <see cref="isDone"/>
/// from a waiting routine on the main thread, so everything it does with the reply happens there.
/// </summary>
public sealed class HttpFormRequest
{
    private volatile bool done;
    private int completed;

    public HttpFormRequest(string url) => this.url = url;

    public string url { get; }

    /// <summary>True once the post has finished, well or badly; the fields below are final from then on.</summary>
    public bool isDone => done;

    public HttpResultKind result { get; private set; }

    /// <summary>The reply body ("" when none arrived).</summary>
    public string text { get; private set; } = "";

    /// <summary>The platform's error text ("" on success).</summary>
    public string error { get; private set; } = "";

    /// <summary>HTTP status code, 0 when no reply arrived.</summary>
    public int responseCode { get; private set; }

    /// <summary>Called by the transport when the post ends; only the first call counts, later ones are ignored.</summary>
    public void Complete(HttpResultKind kind, string replyText, string errorText, int status)
    {
        if (Interlocked.Exchange(ref completed, 1) != 0)
        {
            return;
        }
        result = kind;
        text = replyText;
        error = errorText;
        responseCode = status;
        done = true;
    }
}
