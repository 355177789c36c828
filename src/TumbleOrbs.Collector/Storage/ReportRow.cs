namespace TumbleOrbs.Collector.Storage;

/// <summary>
/// One accepted post as it is stored: the game's table, when it arrived (UTC), who sent it, its pairs as a JSON
/// object. <paramref name="player"/>, <paramref name="version"/>, <paramref name="platform"/> and
/// <paramref name="language"/> are the post's own standard values (empty when it lacks them); they feed the per-day
/// counts kept beside the rows and are not stored apart from the pairs. <paramref name="postId"/> is the post's own
/// identifier ("vl_post_id", sent by a game that may send a post again), "" without one: a repeated one is stored once.
/// </summary>
public sealed record ReportRow(
    string tableName,
    DateTimeOffset receivedAt,
    string clientAddress,
    string pairsJson,
    string player = "",
    string version = "",
    string platform = "",
    string language = "",
    string postId = "")
{
    /// <summary>The row's UTC day as "yyyy-MM-dd", the key of the per-day counts.</summary>
    public string day => receivedAt.UtcDateTime.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
}
