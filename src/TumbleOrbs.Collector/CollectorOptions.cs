namespace TumbleOrbs.Collector;

/// <summary>
/// The collector's settings, bound from the "Collector" section (appsettings.json, environment variables such as
/// Collector__Marker1, or --Collector:Marker1=... on the command line). The PostgreSQL connection string is
/// ConnectionStrings:Postgres; without it the collector stores into a SQLite file in <see cref="DataDir"/>.
/// </summary>
public sealed class CollectorOptions
{
    public const string SectionName = "Collector";

    /// <summary>The production path the game posts under; the operation ("add/") follows it.</summary>
    public const string DefaultBasePath = "/appss/index.php/app/zu_data/";

    /// <summary>
    /// The two markers the game sends as "zu[]" with every post. They default to empty, the game's own default, so an
    /// unconfigured game and an unconfigured collector talk to each other; set both sides for a real deployment.
    /// </summary>
    public string Marker1 { get; set; } = "";

    public string Marker2 { get; set; } = "";

    /// <summary>Folder of the SQLite file "collector.db"; empty means the game's data folder on this machine.</summary>
    public string DataDir { get; set; } = "";

    /// <summary>Path of the data endpoint, with a leading and a trailing "/".</summary>
    public string BasePath { get; set; } = DefaultBasePath;

    /// <summary>Password of the admin page. There is no default: without one the admin page is off.</summary>
    public string AdminPassword { get; set; } = "";

    /// <summary>Largest accepted post body, in bytes. The game's largest post is well under 2 KB.</summary>
    public int MaxBodyBytes { get; set; } = 32 * 1024;

    /// <summary>Most form fields in one post ("tb", the names, the values and the two markers together).</summary>
    public int MaxFields { get; set; } = 100;

    /// <summary>Longest accepted name, in characters.</summary>
    public int MaxNameLength { get; set; } = 64;

    /// <summary>Longest accepted value, in characters.</summary>
    public int MaxValueLength { get; set; } = 1024;

    /// <summary>Posts per minute one client address may make on average; 0 turns the limit off (load tests).</summary>
    public int RatePerMinute { get; set; } = 120;

    /// <summary>Posts one client address may make at once before the per-minute rate applies.</summary>
    public int RateBurst { get; set; } = 30;

    /// <summary>
    /// Addresses of load balancers or proxies whose X-Forwarded-For header names the real client. Empty: the
    /// connection's own address is the client (the header is ignored, since anyone can send it).
    /// </summary>
    public string[] KnownProxies { get; set; } = [];

    /// <summary>The normalised base path: leading and trailing "/", never empty.</summary>
    internal string NormalisedBasePath()
    {
        var p = BasePath.Trim();
        if (!p.StartsWith('/'))
        {
            p = "/" + p;
        }
        if (!p.EndsWith('/'))
        {
            p += "/";
        }
        return p;
    }
}
