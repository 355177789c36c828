using System.Globalization;
using Microsoft.Extensions.Options;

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

    /// <summary>
    /// A file holding the admin password (its first line), instead of <see cref="AdminPassword"/>: a password on the
    /// command line shows in every user's process list.
    /// </summary>
    public string AdminPasswordFile { get; set; } = "";

    /// <summary>
    /// SQLite's synchronous level: NORMAL (the default: a commit survives a crash of the collector, the last commits
    /// before a power cut or kernel crash may be lost) or FULL (those too survive, each commit waits for the disk).
    /// </summary>
    public string SqliteSynchronous { get; set; } = "NORMAL";

    /// <summary>
    /// Store the players' client addresses whole. Off by default: a post's address is stored with its last part
    /// cleared (IPv4 to /24, IPv6 to /48), which still tells networks apart. The rate limit always uses the whole one.
    /// </summary>
    public bool StoreFullClientAddress { get; set; }

    /// <summary>
    /// Where /metrics and /health are served instead of the main address, such as "http://127.0.0.1:9090"; empty
    /// serves them on the main address. With it, the main address answers neither and this one nothing else.
    /// </summary>
    public string ManagementUrl { get; set; } = "";

    /// <summary>Largest accepted post body, in bytes. The game's largest post is well under 2 KB.</summary>
    public int MaxBodyBytes { get; set; } = 32 * 1024;

    /// <summary>Most form fields in one post ("tb", the names, the values and the two markers together).</summary>
    public int MaxFields { get; set; } = 100;

    /// <summary>Longest accepted name, in characters.</summary>
    public int MaxNameLength { get; set; } = 64;

    /// <summary>Longest accepted value, in characters.</summary>
    public int MaxValueLength { get; set; } = 1024;

    /// <summary>
    /// Posts per minute one client address may make on average, on this collector (each collector behind a load
    /// balancer counts its own); 0 turns the limit off (load tests). The default lets 20 players in the busiest play
    /// behind one address (an office, a school, a carrier's NAT) post everything; see docs/collector.md.
    /// </summary>
    public int RatePerMinute { get; set; } = DefaultRatePerMinute;

    /// <summary>Posts one client address may make at once before the per-minute rate applies.</summary>
    public int RateBurst { get; set; } = DefaultRateBurst;

    public const int DefaultRatePerMinute = 3600;

    public const int DefaultRateBurst = 600;

    /// <summary>When set, a database that cannot be reached at start-up ends the collector with exit code 1 at once.</summary>
    public bool RequireDatabase { get; set; }

    /// <summary>Days of posts kept; older ones are removed in small batches once an hour. 0 keeps every post.</summary>
    public int RetentionDays { get; set; }

    /// <summary>Minutes an admin session may go unused before it ends.</summary>
    public int SessionIdleMinutes { get; set; } = 120;

    /// <summary>Hours an admin session lasts at most, however busy.</summary>
    public int SessionMaxHours { get; set; } = 12;

    /// <summary>
    /// Addresses of load balancers or proxies whose X-Forwarded-For header names the real client. Empty: the
    /// connection's own address is the client (the header is ignored, since anyone can send it).
    /// </summary>
    public string[] KnownProxies { get; set; } = [];

    /// <summary>
    /// Every setting that cannot work, as (setting name, why) pairs; empty when all can. Checked at start-up, so a
    /// wrong value ends the collector with one line naming it instead of failing on some later request.
    /// </summary>
    public List<(string setting, string problem)> Problems()
    {
        var list = new List<(string, string)>();
        void Range(string name, long value, long min, long max)
        {
            if (value < min || value > max)
            {
                list.Add(($"{SectionName}:{name}", $"{value} is outside {min} to {max}"));
            }
        }

        Range(nameof(MaxBodyBytes), MaxBodyBytes, 256, 16 * 1024 * 1024);
        Range(nameof(MaxFields), MaxFields, 5, 100_000);
        Range(nameof(MaxNameLength), MaxNameLength, 1, 100_000);
        Range(nameof(MaxValueLength), MaxValueLength, 1, 16 * 1024 * 1024);
        Range(nameof(RatePerMinute), RatePerMinute, 0, 100_000_000);
        Range(nameof(RateBurst), RateBurst, RatePerMinute > 0 ? 1 : 0, 100_000_000);
        Range(nameof(RetentionDays), RetentionDays, 0, 100_000);
        Range(nameof(SessionIdleMinutes), SessionIdleMinutes, 1, 7 * 24 * 60);
        Range(nameof(SessionMaxHours), SessionMaxHours, 1, 31 * 24);
        var path = BasePath.Trim();
        if (path.Length == 0 || !path.All(c => char.IsAsciiLetterOrDigit(c) || c is '/' or '.' or '-' or '_' or '~') || path.Contains("//", StringComparison.Ordinal) || path.Split('/').Any(p => p is "." or ".."))
        {
            list.Add(($"{SectionName}:{nameof(BasePath)}", $"\"{BasePath}\" is not a plain URL path (letters, digits, \"/\", \".\", \"-\", \"_\", \"~\"; no empty or dot segments)"));
        }
        if (SqliteSynchronous.Trim().ToUpperInvariant() is not ("NORMAL" or "FULL"))
        {
            list.Add(($"{SectionName}:{nameof(SqliteSynchronous)}", $"\"{SqliteSynchronous}\" is not NORMAL or FULL"));
        }
        if (ManagementUrl.Length > 0 && ManagementPort() == null)
        {
            list.Add(($"{SectionName}:{nameof(ManagementUrl)}", $"\"{ManagementUrl}\" is not an address such as http://127.0.0.1:9090 (http, a host and a port, no path)"));
        }
        for (var i = 0; i < KnownProxies.Length; i++)
        {
            if (!System.Net.IPAddress.TryParse(KnownProxies[i].Trim(), out _))
            {
                list.Add(($"{SectionName}:{nameof(KnownProxies)}:{i}", $"\"{KnownProxies[i]}\" is not an IP address"));
            }
        }
        return list;
    }

    /// <summary>The port of <see cref="ManagementUrl"/>, or null when it is not a plain http address with a port.</summary>
    internal int? ManagementPort() =>
        Uri.TryCreate(ManagementUrl.Trim(), UriKind.Absolute, out var u) && u.Scheme == Uri.UriSchemeHttp && u.AbsolutePath == "/" && u.Query.Length == 0 && u.UserInfo.Length == 0
            ? u.Port
            : null;

    /// <summary>
    /// Binds the "Collector" section onto <paramref name="options"/> (the options pattern's configure step). Values
    /// that are not of their setting's kind, and a password file that cannot be read, are named here with their key,
    /// as an <see cref="OptionsValidationException"/>, before the binder could stop at the first with a message of
    /// its own.
    /// </summary>
    internal static void Bind(IConfigurationSection section, CollectorOptions options)
    {
        var problems = new List<string>();
        foreach (var property in typeof(CollectorOptions).GetProperties().Where(p => p.CanWrite))
        {
            var raw = section[property.Name];
            if (raw == null)
            {
                continue;
            }
            if (property.PropertyType == typeof(int) && !int.TryParse(raw.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
            {
                problems.Add($"{section.Path}:{property.Name}: \"{raw}\" is not a whole number");
            }
            else if (property.PropertyType == typeof(bool) && !bool.TryParse(raw.Trim(), out _))
            {
                problems.Add($"{section.Path}:{property.Name}: \"{raw}\" is not true or false");
            }
        }
        if (problems.Count == 0)
        {
            section.Bind(options);
            if (options.AdminPasswordFile.Length > 0)
            {
                if (options.AdminPassword.Length > 0)
                {
                    problems.Add($"{section.Path}:{nameof(AdminPasswordFile)}: set either it or {nameof(AdminPassword)}, not both");
                }
                else
                {
                    try
                    {
                        options.AdminPassword = File.ReadLines(options.AdminPasswordFile).FirstOrDefault() ?? "";
                    }
                    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                    {
                        problems.Add($"{section.Path}:{nameof(AdminPasswordFile)}: \"{options.AdminPasswordFile}\" cannot be read: {ex.Message}");
                    }
                }
            }
        }
        if (problems.Count > 0)
        {
            throw new OptionsValidationException(Options.DefaultName, typeof(CollectorOptions), problems);
        }
    }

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
