/*
 * Log messages as ILogger extension methods, whose bodies the LoggerMessage source generator
 * writes from each attribute. Placeholders match parameters by name, ignoring case, so rename both
 * together. The logger passed in sets the category: BoundedLog passes its cause's logger,
 * CollectorMaintenance its retention one.
 */
namespace TumbleOrbs.Collector;

/// <summary>The collector's log lines, each written once here.</summary>
internal static partial class CollectorLog
{
    [LoggerMessage(Level = LogLevel.Warning, Message = "Collector:Marker1 and Collector:Marker2 are not set: posts are accepted with empty markers, as an unconfigured game sends them")]
    public static partial void MarkersNotSet(this ILogger log);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Collector:AdminPassword is shorter than 12 characters: the admin page can change what every game does, choose a longer one")]
    public static partial void ShortAdminPassword(this ILogger log);

    /// <summary>
    /// "add/" is joined on directly, so the path must already end in "/", as NormalisedBasePath
    /// ensures.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "collector: posts at {Path}add/, admin page {Admin}")]
    public static partial void Listening(this ILogger log, string path, string admin);

    /// <summary>
    /// The text is an argument, not the template, so braces in it are printed as they are.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "{Text}")]
    public static partial void Bounded(this ILogger log, string text);

    /// <summary>
    /// Count leaves out the line already written: one warning plus seven repeats gives "7 more".
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "{Cause}: {Count} more in the last {Seconds} s, the latest: {Text}")]
    public static partial void Repeated(this ILogger log, string cause, long count, long seconds, string text);

    [LoggerMessage(Level = LogLevel.Information, Message = "collector: storing into {Where}")]
    public static partial void StoringInto(this ILogger log, string where);

    [LoggerMessage(Level = LogLevel.Information, Message = "collector: schema upgrade: {Note}")]
    public static partial void MigrationNote(this ILogger log, string note);

    [LoggerMessage(Level = LogLevel.Warning, Message = "collector: {Kind} is not available at start-up, posts get 503 until it is: {Reason}")]
    public static partial void UnavailableAtStart(this ILogger log, string kind, string reason);

    /// <summary>
    /// The format converts nothing, so the cutoff must already be in UTC.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "retention: removed {Count} posts received before {Cutoff:yyyy-MM-dd HH:mm} UTC")]
    public static partial void Removed(this ILogger log, long count, DateTime cutoff);
}
