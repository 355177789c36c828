using TumbleOrbs.Collector.Diagnostics;

namespace TumbleOrbs.Collector.Admin;

/// <summary>
/// The admin page's log lines, under the category "TumbleOrbs.Collector.Admin". Wrong passwords go through the
/// bounded log: each leaves a line, or a count in the next summary when they come in a flood, and a high rate over
/// all addresses has a line of its own (and the metric collector_admin_login_failures_recent).
/// </summary>
public sealed partial class AdminLog(ILoggerFactory logs, BoundedLog bounded)
{
    public const string Category = "TumbleOrbs.Collector.Admin";

    private readonly ILogger log = logs.CreateLogger(Category);

    public void LoggedIn(string address) => LoggedIn(log, address);

    /// <summary>A wrong password from <paramref name="address"/>; <paramref name="recent"/> of them from <paramref name="addresses"/> addresses within the throttle's window.</summary>
    public void WrongPassword(string address, int recent, int addresses)
    {
        var minutes = (int)LoginThrottle.Window.TotalMinutes;
        bounded.Warn("admin log-in (wrong password)", $"admin log-in refused: wrong password from {address} ({recent} wrong in the last {minutes} minutes, from {addresses} addresses)", log);
        if (recent > LoginThrottle.FreeFailures)
        {
            bounded.Warn("admin log-in (many wrong passwords)", $"admin log-in: {recent} wrong passwords in the last {minutes} minutes from {addresses} addresses: an address with a wrong password now waits up to {(int)LoginThrottle.MaxDelay.TotalMinutes} minutes between tries (others are not held)", log);
        }
    }

    /// <summary>A player's data deleted; the identifier itself is not logged (the request is to forget it).</summary>
    public void PlayerDeleted(string address, long posts) => PlayerDeleted(log, address, posts);

    [LoggerMessage(Level = LogLevel.Information, Message = "admin from {Address}: a player's data deleted ({Posts} posts)")]
    private static partial void PlayerDeleted(ILogger log, string address, long posts);

    [LoggerMessage(Level = LogLevel.Information, Message = "admin log-in from {Address}")]
    private static partial void LoggedIn(ILogger log, string address);
}
