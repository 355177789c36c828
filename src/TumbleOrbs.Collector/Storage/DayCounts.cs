namespace TumbleOrbs.Collector.Storage;

/// <summary>
/// The per-day counts of one batch, added to the running totals in the batch's own transaction: posts per day and
/// table, and the batch's players with the standard values of their first post in it. Only players not yet seen
/// that day add to the distinct-player counts.
/// </summary>
public sealed class DayCounts
{
    /// <summary>Dimensions of the per-day player breakdown; "all" is the day's distinct players.</summary>
    public static readonly string[] Dimensions = ["version", "platform", "language"];

    public const string All = "all";

    private DayCounts(SortedDictionary<(string day, string table), long> posts, SortedDictionary<(string day, string player), ReportRow> players)
    {
        this.posts = posts;
        this.players = players;
    }

    /// <summary>Posts per (day, table), sorted so that concurrent writers lock rows in one order.</summary>
    public SortedDictionary<(string day, string table), long> posts { get; }

    /// <summary>The first row of each (day, player) of the batch, sorted the same way.</summary>
    public SortedDictionary<(string day, string player), ReportRow> players { get; }

    public static DayCounts Of(IReadOnlyList<ReportRow> rows)
    {
        var posts = new SortedDictionary<(string, string), long>(Comparer<(string, string)>.Create(Ordinal));
        var players = new SortedDictionary<(string, string), ReportRow>(Comparer<(string, string)>.Create(Ordinal));
        foreach (var r in rows)
        {
            var day = r.day;
            posts[(day, r.tableName)] = posts.GetValueOrDefault((day, r.tableName)) + 1;
            if (r.player.Length > 0)
            {
                players.TryAdd((day, r.player), r);
            }
        }
        return new DayCounts(posts, players);
    }

    /// <summary>Players per (day, dimension, value) among <paramref name="newPlayers"/>, sorted.</summary>
    public SortedDictionary<(string day, string dimension, string value), long> Breakdown(IEnumerable<(string day, string player)> newPlayers)
    {
        var b = new SortedDictionary<(string, string, string), long>(Comparer<(string, string, string)>.Create((x, y) =>
        {
            var c = string.CompareOrdinal(x.Item1, y.Item1);
            c = c != 0 ? c : string.CompareOrdinal(x.Item2, y.Item2);
            return c != 0 ? c : string.CompareOrdinal(x.Item3, y.Item3);
        }));
        foreach (var key in newPlayers)
        {
            if (!players.TryGetValue(key, out var r))
            {
                continue;
            }
            foreach (var (dim, value) in new[] { (All, ""), ("version", r.version), ("platform", r.platform), ("language", r.language) })
            {
                b[(key.day, dim, value)] = b.GetValueOrDefault((key.day, dim, value)) + 1;
            }
        }
        return b;
    }

    private static int Ordinal((string, string) x, (string, string) y)
    {
        var c = string.CompareOrdinal(x.Item1, y.Item1);
        return c != 0 ? c : string.CompareOrdinal(x.Item2, y.Item2);
    }
}
