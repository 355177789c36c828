using TumbleOrbs.Collector.Diagnostics;
using TumbleOrbs.Collector.Reporting;
using TumbleOrbs.Collector.Storage;

namespace TumbleOrbs.Collector.Admin;

/// <summary>
/// The audit log of admin actions: log-ins that succeed and fail, log-outs, settings changes, experiments made and
/// ended, exports, players deleted, tokens made and revoked, and what tokens change through the API. Each is kept in
/// the database (shown on the admin page) and written to the log under the category "TumbleOrbs.Collector.Admin".
/// Wrong passwords go to the log through the bounded log (each leaves a line, or a count in the next summary when
/// they come in a flood), and a high rate over all addresses has a line of its own (and the metric
/// collector_admin_login_failures_recent).
/// </summary>
public sealed partial class AdminLog(ILoggerFactory logs, BoundedLog bounded, AuditStore audit, TimeProvider time)
{
    public const string Category = "TumbleOrbs.Collector.Admin";

    /// <summary>The actor of actions through the page's session.</summary>
    public const string Page = "admin";

    private readonly ILogger log = logs.CreateLogger(Category);

    /// <summary>The actor of actions through an API token.</summary>
    public static string TokenActor(string name) => "token " + name;

    /// <summary>Records <paramref name="action"/> by <paramref name="actor"/> from the request's address, in the database and the log.</summary>
    public async Task RecordAsync(HttpContext http, string actor, string action, string detail = "")
    {
        var address = ReportEndpoint.ClientAddress(http);
        await audit.AddAsync(new AuditEntry(time.GetUtcNow(), address, actor, action, detail), http.RequestAborted).ConfigureAwait(false);
        Action(log, actor, address, action, detail.Length == 0 ? "" : ": " + Printable(detail));
    }

    /// <summary>A wrong password from the request's address; <paramref name="recent"/> of them from <paramref name="addresses"/> addresses within the throttle's window.</summary>
    public async Task WrongPasswordAsync(HttpContext http, int recent, int addresses)
    {
        var address = ReportEndpoint.ClientAddress(http);
        await audit.AddAsync(new AuditEntry(time.GetUtcNow(), address, Page, "log-in refused", "wrong password"), http.RequestAborted).ConfigureAwait(false);
        var minutes = (int)LoginThrottle.Window.TotalMinutes;
        bounded.Warn("admin log-in (wrong password)", $"admin log-in refused: wrong password from {address} ({recent} wrong in the last {minutes} minutes, from {addresses} addresses)", log);
        if (recent > LoginThrottle.FreeFailures)
        {
            bounded.Warn("admin log-in (many wrong passwords)", $"admin log-in: {recent} wrong passwords in the last {minutes} minutes from {addresses} addresses: an address with a wrong password now waits up to {(int)LoginThrottle.MaxDelay.TotalMinutes} minutes between tries (others are not held)", log);
        }
    }

    /// <summary>Control characters shown as "?", so an entry is one line whatever it holds.</summary>
    private static string Printable(string text) => string.Concat(text.Select(c => char.IsControl(c) ? '?' : c));

    [LoggerMessage(Level = LogLevel.Information, Message = "{Actor} from {Address}: {Action}{Detail}")]
    private static partial void Action(ILogger log, string actor, string address, string action, string detail);
}
