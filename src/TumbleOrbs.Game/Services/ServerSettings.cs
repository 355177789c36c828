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

    public bool isConfigured => baseUrl.Length > 0;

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
        if (url.Length > 0 && !url.EndsWith('/'))
        {
            url += "/";
        }
        return new ServerSettings(url, Get("server.marker1"), Get("server.marker2"));
    }
}
