using System.Globalization;
using TumbleOrbs.Collector.Reporting;

namespace TumbleOrbs.Collector.Experiments;

/// <summary>
/// Which posts count for one experiment: those received in its time (from its start, before its end) in the tables
/// the measures read, from a player, under its version/platform/language limits; the economies its groups play (the
/// identifiers a game reports for each, mapped to the group's key: "default", or the economy's own identifier); the
/// economy of the group whose range holds each bucket; and the oldest build that takes part.
/// </summary>
public sealed record ExperimentScope(long id, long from, long? until, string onlyVersion, string onlyPlatform, string onlyLanguage)
{
    /// <summary>What a reported economy identifier counts as: the key of the group's exposure rows.</summary>
    public IReadOnlyDictionary<string, string> economyKeys { get; init; } = new Dictionary<string, string>();

    /// <summary>
    /// The key of the economy the group whose range holds each bucket plays ("" for buckets in no range): fixed when
    /// the experiment is made (a ramp moves a share within its range, never a range).
    /// </summary>
    public string[] bucketEconomies { get; init; } = [];

    /// <summary>The oldest build whose posts start an exposure (<see cref="Experiment.BuildNeeded"/>).</summary>
    public int buildNeeded { get; init; }

    /// <summary>The scope of <paramref name="e"/>'s posts.</summary>
    public static ExperimentScope Of(Experiment e) => new ExperimentScope(e.id, e.createdAt.UtcTicks, e.endedAt?.UtcTicks, e.onlyVersion, e.onlyPlatform, e.onlyLanguage).WithEconomies(EconomiesOf(e));

    /// <summary>This scope with the economies <see cref="EconomiesOf"/> gave.</summary>
    public ExperimentScope WithEconomies((IReadOnlyDictionary<string, string> keys, string[] buckets, int needed) economies) =>
        this with { economyKeys = economies.keys, bucketEconomies = economies.buckets, buildNeeded = economies.needed };

    /// <summary>The economies of <paramref name="e"/>'s groups, as <see cref="economyKeys"/>, <see cref="bucketEconomies"/> and <see cref="buildNeeded"/> hold them.</summary>
    public static (IReadOnlyDictionary<string, string> keys, string[] buckets, int needed) EconomiesOf(Experiment e)
    {
        var needed = e.BuildNeeded();
        var keys = new Dictionary<string, string>(StringComparer.Ordinal) { [ExperimentComparison.DefaultEconomy] = ExperimentComparison.DefaultEconomy };
        var groups = new List<(int range, string key)> { (e.baselinePercent, ExperimentComparison.DefaultEconomy) };
        foreach (var v in e.variants)
        {
            var key = v.ParsedEconomy()?.identifier ?? "";
            foreach (var reported in ExperimentComparison.ReportedIdentifiers(v, needed))
            {
                keys.TryAdd(reported, key);
            }
            groups.Add((v.range, key));
        }
        var buckets = new string[100];
        Array.Fill(buckets, "");
        var start = 0;
        foreach (var (range, key) in groups)
        {
            for (var b = start; b < Math.Min(100, start + range); b++)
            {
                buckets[b] = key;
            }
            start += range;
        }
        return (keys, buckets, needed);
    }

    /// <summary>True when <paramref name="key"/> is the economy a player of bucket <paramref name="bucket"/> plays in their group, if any.</summary>
    public bool InRange(int bucket, string key) => key.Length > 0 && bucketEconomies.Length == 100 && bucketEconomies[bucket] == key;

    public bool Takes(ExperimentPost p) =>
        p.at >= from && (until is not { } u || p.at < u) && p.player.Length > 0 && ExperimentPost.IsMeasured(p.table)
        && (onlyVersion.Length == 0 || p.version == onlyVersion)
        && (onlyPlatform.Length == 0 || p.platform == onlyPlatform)
        && (onlyLanguage.Length == 0 || p.language == onlyLanguage);
}

/// <summary>
/// One player's running figures in an experiment from a moment on (<see cref="since"/>), under one key: an economy's
/// (from their first opening under it, on a build that takes part), "" (from their first post on such a build, for
/// games that name no economy; <see cref="named"/> says whether they ever named one there), or
/// <see cref="PlayerActivity.TooOldBuild"/> (every post of theirs: it knows their newest build and latest post, and
/// stands for them on the page while no post of theirs comes from a build that takes part). Whole numbers only, so
/// adding a post is exact; the play time is kept in ticks.
/// </summary>
public sealed class TallyRow(string player, string economy, long since, int bucket)
{
    /// <summary>The player's bucket in the experiment (it fixes their group).</summary>
    public int bucket { get; } = bucket;

    /// <summary>True when this is the exposure the player's group is measured by (the economy of the group whose range holds their bucket).</summary>
    public bool inRange { get; set; }

    public string player { get; } = player;

    public string economy { get; } = economy;

    public long since { get; set; } = since;

    /// <summary>The latest post counted (read from the row of every post).</summary>
    public long lastAt { get; set; } = since;

    /// <summary>The newest build among the posts counted (read from the row of every post).</summary>
    public int maxBuild { get; set; } = GameBuild.Unknown;

    public bool named { get; set; }

    public long purchases { get; set; }

    public long merges { get; set; }

    public long best { get; set; } = -1;

    public long maps { get; set; }

    public long mapSeconds { get; set; }

    public long sessions { get; set; }

    public long money { get; set; }

    public long ads { get; set; }

    public long days { get; set; }

    /// <summary>Ticks from the first to the last post of each day, summed.</summary>
    public long span { get; set; }

    /// <summary>"yyyy-MM-dd", "" before the first post.</summary>
    public string firstDay { get; set; } = "";

    public bool day1 { get; set; }

    public bool day7 { get; set; }

    /// <summary>True once a post changed it (it must be written).</summary>
    public bool changed { get; set; }

    /// <summary>The figures as one text, as stored: the whole numbers, the first day and the two flags, space-separated.</summary>
    public string FiguresText() => string.Create(
        CultureInfo.InvariantCulture,
        $"{purchases} {merges} {best} {maps} {mapSeconds} {sessions} {money} {ads} {days} {span} {firstDay} {(day1 ? 1 : 0)} {(day7 ? 1 : 0)}");

    /// <summary>Sets the figures from <see cref="FiguresText"/>'s form; returns this row.</summary>
    public TallyRow WithFigures(string text)
    {
        var at = 0;
        purchases = Next(text, ref at);
        merges = Next(text, ref at);
        best = Next(text, ref at);
        maps = Next(text, ref at);
        mapSeconds = Next(text, ref at);
        sessions = Next(text, ref at);
        money = Next(text, ref at);
        ads = Next(text, ref at);
        days = Next(text, ref at);
        span = Next(text, ref at);
        var dayEnd = text.IndexOf(' ', at);
        firstDay = text[at..dayEnd];
        at = dayEnd + 1;
        day1 = Next(text, ref at) != 0;
        day7 = Next(text, ref at) != 0;
        return this;
    }

    private static long Next(string text, ref int at)
    {
        var end = text.IndexOf(' ', at);
        end = end < 0 ? text.Length : end;
        var n = long.Parse(text.AsSpan(at, end - at), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        at = end + 1;
        return n;
    }

    /// <summary>The figures as the comparison reads them.</summary>
    public PlayerActivity ToActivity() => new(player, purchases, merges, best, maps, sessions, days)
    {
        bucket = bucket,
        economy = economy,
        nextMapSeconds = mapSeconds,
        money = money,
        ads = ads,
        playSeconds = span / (double)TimeSpan.TicksPerSecond,
        firstDay = firstDay.Length == 0 ? DateOnly.MinValue : DateOnly.ParseExact(firstDay, "yyyy-MM-dd", CultureInfo.InvariantCulture),
        backOnDay1 = day1,
        backOnDay7 = day7,
    };
}

/// <summary>The first and last post of a player's day under one exposure row, in ticks.</summary>
public sealed class TallyDay(long firstAt, long lastAt)
{
    public long firstAt { get; set; } = firstAt;

    public long lastAt { get; set; } = lastAt;

    public bool changed { get; set; }
}

/// <summary>
/// The running figures of one experiment for some players, as loaded from the store, and the fold that adds posts
/// to them: the same figures the comparison reads from a scan of the posts, kept as posts arrive.
/// <para>
/// A post counts in the row "" of its player, and in each of the player's exposure rows whose exposure began at or
/// before it. An opening under one of the experiment's economies begins that exposure (or moves it earlier). Posts
/// are folded in the order they were received, so a batch's own posts always land right; a post of the same player
/// stored before, received after an exposure that only arrives now (several writers commit in any order), is not in
/// the exposure row yet: <see cref="Gaps"/> names such windows, and the caller folds the stored posts of each into
/// that row alone (<see cref="FoldInto"/>). When posts arrive in order (one game sends one post at a time) there is no gap.
/// </para>
/// <para>
/// Day figures need the days around a post's: its own (first and last post: the play time) and the days one and
/// seven later (to know whether the player came back, when the post's day becomes their first). The caller loads
/// the stored day rows of those days (<see cref="DaysNeeded"/>).
/// </para>
/// </summary>
public sealed class ExperimentTally(ExperimentScope scope)
{
    private readonly Dictionary<(string player, string economy), TallyRow> rows = [];
    private readonly Dictionary<string, List<TallyRow>> byPlayer = new(StringComparer.Ordinal);
    private readonly Dictionary<(string player, string economy, string day), TallyDay> days = [];

    public ExperimentScope scope { get; } = scope;

    public IEnumerable<TallyRow> Rows => rows.Values;

    public IEnumerable<((string player, string economy, string day) key, TallyDay day)> Days => days.Select(d => (d.Key, d.Value));

    /// <summary>Adds a row as stored.</summary>
    public void Load(TallyRow row)
    {
        rows[(row.player, row.economy)] = row;
        if (!byPlayer.TryGetValue(row.player, out var list))
        {
            byPlayer[row.player] = list = [];
        }
        list.Add(row);
    }

    /// <summary>Adds a day row as stored.</summary>
    public void LoadDay(string player, string economy, string day, long firstAt, long lastAt) => days[(player, economy, day)] = new TallyDay(firstAt, lastAt);

    /// <summary>The posts' order of folding: by time received, an opening before other posts of the same moment.</summary>
    public static List<ExperimentPost> InOrder(IEnumerable<ExperimentPost> posts) =>
        [.. posts.Select((p, i) => (p, i)).OrderBy(x => x.p.at).ThenBy(x => x.p.table == GameTables.AppOpening ? 0 : 1).ThenBy(x => x.i).Select(x => x.p)];

    /// <summary>
    /// The days whose stored day rows folding <paramref name="posts"/> may read: each post's day and the days one and
    /// seven after it.
    /// </summary>
    public static IEnumerable<string> DaysNeeded(IEnumerable<ExperimentPost> posts) =>
        posts.Select(p => p.day).Distinct(StringComparer.Ordinal).SelectMany(d => new[] { d, Plus(d, 1), Plus(d, 7) }).Distinct(StringComparer.Ordinal);

    /// <summary>
    /// For posts about to be folded (already loaded rows in place): the exposures they begin or move earlier while
    /// posts of the player stored before lie after that beginning. Each gap is (player, economy, from, to): the stored
    /// posts with from ≤ received ≤ to that the exposure row lacks.
    /// </summary>
    public IReadOnlyList<(string player, string economy, long from, long to)> Gaps(IReadOnlyList<ExperimentPost> posts)
    {
        var gaps = new List<(string, string, long, long)>();
        var earliest = new Dictionary<(string, string), long>();
        void Begins(string player, string key, long at)
        {
            if (!earliest.TryGetValue((player, key), out var t) || at < t)
            {
                earliest[(player, key)] = at;
            }
        }
        foreach (var p in posts)
        {
            if (p.build < scope.buildNeeded)
            {
                continue;
            }
            Begins(p.player, "", p.at);
            if (p.namesEconomy && scope.economyKeys.TryGetValue(p.economy, out var key) && key.Length > 0)
            {
                Begins(p.player, key, p.at);
            }
        }
        foreach (var ((player, key), from) in earliest)
        {
            if (rows.TryGetValue((player, key), out var row))
            {
                if (from < row.since)
                {
                    gaps.Add((player, key, from, row.since - 1));
                }
            }
            else if (rows.TryGetValue((player, PlayerActivity.TooOldBuild), out var all) && all.lastAt >= from)
            {
                gaps.Add((player, key, from, all.lastAt));
            }
        }
        return gaps;
    }

    /// <summary>Folds <paramref name="posts"/> (each taken by the scope) in, in the order of <see cref="InOrder"/>.</summary>
    public void Fold(IEnumerable<ExperimentPost> posts)
    {
        foreach (var p in posts)
        {
            var all = Begin(p.player, PlayerActivity.TooOldBuild, p.at);
            all.maxBuild = Math.Max(all.maxBuild, p.build);
            if (p.build >= scope.buildNeeded)
            {
                var open = Begin(p.player, "", p.at);
                if (p.namesEconomy)
                {
                    open.named = true;
                    if (scope.economyKeys.TryGetValue(p.economy, out var key) && key.Length > 0)
                    {
                        Begin(p.player, key, p.at);
                    }
                }
            }
            // The row of every post keeps only the newest build and the latest post: the page never reads its figures.
            foreach (var row in byPlayer[p.player])
            {
                if (row.since <= p.at && row != all)
                {
                    Count(row, p);
                }
            }
            all.lastAt = Math.Max(all.lastAt, p.at);
            all.changed = true;
        }
    }

    /// <summary>The row of <paramref name="key"/>, begun at <paramref name="at"/> if it was not yet or began later.</summary>
    private TallyRow Begin(string player, string key, long at)
    {
        var row = Row(player, key, at);
        if (at < row.since)
        {
            row.since = at;
            row.changed = true;
        }
        return row;
    }

    /// <summary>Folds stored posts that fall in a gap into the exposure row of <paramref name="economy"/> alone (its beginning is in place by now).</summary>
    public void FoldInto(string player, string economy, IEnumerable<ExperimentPost> posts)
    {
        var row = rows[(player, economy)];
        foreach (var p in posts)
        {
            if (p.player == player && row.since <= p.at)
            {
                Count(row, p);
            }
        }
    }

    private TallyRow Row(string player, string economy, long at)
    {
        if (!rows.TryGetValue((player, economy), out var row))
        {
            var bucket = byPlayer.TryGetValue(player, out var known) ? known[0].bucket : Experiment.Bucket(scope.id, player);
            row = new TallyRow(player, economy, at, bucket) { changed = true, inRange = scope.InRange(bucket, economy) };
            Load(row);
        }
        return row;
    }

    private void Count(TallyRow row, ExperimentPost p)
    {
        row.changed = true;
        switch (p.type)
        {
            case "31":
                row.purchases++;
                break;
            case "41":
                row.merges++;
                break;
            case "151":
                row.maps++;
                row.mapSeconds += ExperimentPost.Amount(p.value);
                break;
            case "21" or "22":
                row.money += ExperimentPost.Amount(p.value2);
                break;
        }
        if (p.type is "31" or "32" or "41")
        {
            row.best = Math.Max(row.best, ExperimentPost.Level(p.value));
        }
        if (p.table == GameTables.AppOpening && p.processStart != "0")
        {
            row.sessions++;
        }
        if (p.table == GameTables.AdsShowing)
        {
            row.ads++;
        }
        var key = (row.player, row.economy, p.day);
        if (days.TryGetValue(key, out var day))
        {
            if (p.at < day.firstAt)
            {
                row.span += day.firstAt - p.at;
                day.firstAt = p.at;
                day.changed = true;
            }
            if (p.at > day.lastAt)
            {
                row.span += p.at - day.lastAt;
                day.lastAt = p.at;
                day.changed = true;
            }
            return;
        }
        days[key] = new TallyDay(p.at, p.at) { changed = true };
        row.days++;
        if (row.firstDay.Length == 0 || string.CompareOrdinal(p.day, row.firstDay) < 0)
        {
            row.firstDay = p.day;
            row.day1 = days.ContainsKey((row.player, row.economy, Plus(p.day, 1)));
            row.day7 = days.ContainsKey((row.player, row.economy, Plus(p.day, 7)));
        }
        else
        {
            row.day1 |= p.day == Plus(row.firstDay, 1);
            row.day7 |= p.day == Plus(row.firstDay, 7);
        }
    }

    private static string Plus(string day, int n) =>
        DateOnly.ParseExact(day, "yyyy-MM-dd", CultureInfo.InvariantCulture).AddDays(n).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
}
