namespace TumbleOrbs.Platform.Http;

/// <summary>
/// A client with no network: every post completes at once, inside the call, as a connection error. Recorded,
/// replayed and simulated runs use it, so no reply can arrive at a frame that depends on the network's timing.
/// </summary>
public sealed class OfflineHttpClient : IHttpFormClient
{
    public HttpFormRequest Post(string url, IReadOnlyList<KeyValuePair<string, string>> fields)
    {
        var r = new HttpFormRequest(url);
        r.Complete(HttpResultKind.ConnectionError, "", "no network in a recorded, replayed or simulated run", 0);
        return r;
    }
}
