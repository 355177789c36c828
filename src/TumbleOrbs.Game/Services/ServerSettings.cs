namespace TumbleOrbs.Game.Services;

/// <summary>
/// Where reports go, read from the settings (the data folder's settings.json, overridden by --setting key=value):
/// <list type="bullet">
/// <item>"server.baseUrl": the whole base address of the data endpoint, ending in "/".</item>
/// <item>"server.host": a host (and port) for the production endpoint, "http://HOST/appss/index.php/app/zu_data/".</item>
/// <item>"server.development" = "true": the local development endpoint "http://localhost:8888/lumexa/index.php/app/zu_data/".</item>
/// <item>"server.marker1", "server.marker2": the two five-digit markers agreed with the server (sent, never logged).</item>
/// </list>
/// With none of the address settings the game posts nothing.
/// </summary>
public sealed class ServerSettings
{
    public const string productionPath = "/appss/index.php/app/zu_data/";
    public const string developmentBase = "http://localhost:8888/lumexa/index.php/app/zu_data/";

    /// <summary>The settings that hold the two markers, in order.</summary>
    public static readonly IReadOnlyList<string> markerKeys = ["server.marker1", "server.marker2"];

    public ServerSettings(string baseUrl, string marker1, string marker2)
    {
        this.baseUrl = baseUrl;
        this.marker1 = marker1;
        this.marker2 = marker2;
    }

    /// <summary>The base address, "" when none is configured.</summary>
    public string baseUrl { get; }

    public string marker1 { get; }
    public string marker2 { get; }

    /// <summary>
    /// The address of one server operation: the base path followed by the operation and "/", the base's query kept
    /// after it ("http://h/x/?k=1" gives "http://h/x/add/?k=1"). A base that is no absolute address is joined as text.
    /// </summary>
    public static string postAddress(string baseUrl, string operation)
    {
        var (head, query) = split(baseUrl);
        return withSlash(head) + operation + "/" + query;
    }

    /// <summary>An address as it may be logged: no user name or password, no query (it may carry a key), at most 200 characters.</summary>
    public static string forLog(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            return "(an address that does not parse)";
        }
        var text = uri.GetComponents(UriComponents.SchemeAndServer | UriComponents.Path, UriFormat.UriEscaped);
        if (uri.Query.Length > 0)
        {
            text += "?…";
        }
        return text.Length <= 200 ? text : text[..200] + "…";
    }

    private static string withSlash(string path) => path.EndsWith('/') ? path : path + "/";

    /// <summary>The address before its query, and the query with its "?" (or ""); a fragment is dropped.</summary>
    private static (string head, string query) split(string url)
    {
        var hash = url.IndexOf('#', StringComparison.Ordinal);
        if (hash >= 0)
        {
            url = url[..hash];
        }
        var mark = url.IndexOf('?', StringComparison.Ordinal);
        return mark < 0 ? (url, "") : (url[..mark], url[mark..]);
    }

    public static ServerSettings From(IReadOnlyDictionary<string, string> settings)
    {
        string Get(string key) => settings.TryGetValue(key, out var v) ? v.Trim() : "";
        var url = Get("server.baseUrl");
        if (url.Length == 0 && Get("server.development").Equals("true", StringComparison.OrdinalIgnoreCase))
        {
            url = developmentBase;
        }
        if (url.Length == 0 && Get("server.host").Length > 0)
        {
            url = "http://" + Get("server.host") + productionPath;
        }
        if (url.Length > 0)
        {
            // The trailing "/" belongs to the path, not to a query; a fragment is never sent.
            var (head, query) = split(url);
            url = withSlash(head) + query;
        }
        return new ServerSettings(url, Get(markerKeys[0]), Get(markerKeys[1]));
    }
}
