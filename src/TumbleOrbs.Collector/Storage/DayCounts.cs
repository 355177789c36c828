namespace TumbleOrbs.Collector.Storage;

/// <summary>
/// The per-day counts of one batch, added to the running totals in the batch's own transaction: posts per day and
/// table, and the batch's players with the standard values of their first post in it. Only players not yet seen
/// that day add to the distinct-player counts.
/// <para>
/// A client chooses its version, platform and language freely, so one day keeps at most <see cref="ValuesPerDay"/>
/// values of each (the first seen); players under any further value are counted under the dimension's
/// <see cref="OtherOf">"other" row</see>. A day's breakdown thus has a bounded number of rows whatever clients send.
/// </para>
/// </summary>
public sealed class DayCounts
{
    /// <summary>Dimensions of the per-day player breakdown; "all" is the day's distinct players.</summary>
    public static readonly string[] Dimensions = ["version", "platform", "language"];

    public const string All = "all";

    /// <summary>Values of one dimension kept per day; later ones count under the dimension's "other" row.</summary>
    public const int ValuesPerDay = 200;

    private DayCounts(SortedDictionary<(string day, string table), long> posts, SortedDictionary<(string day, string player), ReportRow> players, List<ReportRow> firstRows)
    {
        this.posts = posts;
        this.players = players;
        this.firstRows = firstRows;
    }

    /// <summary>Posts per (day, table), sorted so that concurrent writers lock rows in one order.</summary>
    public SortedDictionary<(string day, string table), long> posts { get; }

    /// <summary>The first row of each (day, player) of the batch, sorted the same way.</summary>
    public SortedDictionary<(string day, string player), ReportRow> players { get; }

    /// <summary>The same first rows in the order the posts arrived: "the first values seen" follow this order.</summary>
    public IReadOnlyList<ReportRow> firstRows { get; }

    /// <summary>
    /// The dimension under which players beyond the day's first <see cref="ValuesPerDay"/> values of
    /// <paramref name="dimension"/> are counted (with the value ""): a name no post can give as a value.
    /// </summary>
    public static string OtherOf(string dimension) => dimension + ":other";

    public static DayCounts Of(IReadOnlyList<ReportRow> rows)
    {
        var posts = new SortedDictionary<(string, string), long>(Comparer<(string, string)>.Create(Ordinal));
        var players = new SortedDictionary<(string, string), ReportRow>(Comparer<(string, string)>.Create(Ordinal));
        var firstRows = new List<ReportRow>();
        foreach (var r in rows)
        {
            var day = r.day;
            posts[(day, r.tableName)] = posts.GetValueOrDefault((day, r.tableName)) + 1;
            if (r.player.Length > 0 && players.TryAdd((day, r.player), r))
            {
                firstRows.Add(r);
            }
        }
        return new DayCounts(posts, players, firstRows);
    }

    /// <summary>The (day, dimension, value) triples of the batch's players, each once, in the order the posts arrived.</summary>
    public IEnumerable<(string day, string dimension, string value)> Values()
    {
        var seen = new HashSet<(string, string, string)>();
        foreach (var r in firstRows)
        {
            foreach (var (dim, value) in DimensionValues(r))
            {
                if (seen.Add((r.day, dim, value)))
                {
                    yield return (r.day, dim, value);
                }
            }
        }
    }

    /// <summary>
    /// Players per (day, dimension, value) among <paramref name="newPlayers"/>, sorted; a value that
    /// <paramref name="kept"/> says the day does not keep is counted under the dimension's "other" row.
    /// </summary>
    public SortedDictionary<(string day, string dimension, string value), long> Breakdown(IEnumerable<(string day, string player)> newPlayers, Func<string, string, string, bool> kept)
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
            b[(key.day, All, "")] = b.GetValueOrDefault((key.day, All, "")) + 1;
            foreach (var (dim, value) in DimensionValues(r))
            {
                var counted = kept(key.day, dim, value) ? (dim, value) : (OtherOf(dim), "");
                b[(key.day, counted.Item1, counted.Item2)] = b.GetValueOrDefault((key.day, counted.Item1, counted.Item2)) + 1;
            }
        }
        return b;
    }

    private static (string, string)[] DimensionValues(ReportRow r) => [("version", r.version), ("platform", r.platform), ("language", r.language)];

    private static int Ordinal((string, string) x, (string, string) y)
    {
        var c = string.CompareOrdinal(x.Item1, y.Item1);
        return c != 0 ? c : string.CompareOrdinal(x.Item2, y.Item2);
    }
}
