using System.Globalization;
using TumbleOrbs.Collector.Reporting;

namespace TumbleOrbs.Collector.Experiments;

/// <summary>
/// Which posts count for one experiment: those received in its time (from its start, before its end) in the tables
/// the measures read, from a player, under its version/platform/language limits; and the economies its groups play
/// (the defaults and each variant's), the only ones whose exposure is kept.
/// </summary>
public sealed record ExperimentScope(long id, long from, long? until, string onlyVersion, string onlyPlatform, string onlyLanguage, IReadOnlySet<string> economies)
{
    /// <summary>
    /// The economy the group whose range holds each bucket plays ("default" for the baseline's, "" for buckets in no
    /// range): fixed when the experiment is made (a ramp moves a share within its range, never a range).
    /// </summary>
    public string[] bucketEconomies { get; init; } = [];

    /// <summary>The scope of <paramref name="e"/>'s posts.</summary>
    public static ExperimentScope Of(Experiment e) => new(
        e.id,
        e.createdAt.UtcTicks,
        e.endedAt?.UtcTicks,
        e.onlyVersion,
        e.onlyPlatform,
        e.onlyLanguage,
        EconomiesOf(e.variants.Select(v => v.economyJson)))
    {
        bucketEconomies = EconomyOfEachBucket(e.baselinePercent, e.variants),
    };

    /// <summary>See <see cref="bucketEconomies"/>.</summary>
    public static string[] EconomyOfEachBucket(int baselinePercent, IReadOnlyList<Variant> variants)
    {
        var list = new string[100];
        Array.Fill(list, "");
        var start = 0;
        foreach (var (range, economy) in new[] { (baselinePercent, ExperimentComparison.DefaultEconomy) }.Concat(variants.Select(v => (v.range, ExperimentComparison.EconomyIdentifier(v.economyJson)))))
        {
            for (var b = start; b < Math.Min(100, start + range); b++)
            {
                list[b] = economy;
            }
            start += range;
        }
        return list;
    }

    /// <summary>True when <paramref name="economy"/> is what a player of bucket <paramref name="bucket"/> plays in their group, if any.</summary>
    public bool InRange(int bucket, string economy) => economy.Length > 0 && bucketEconomies.Length == 100 && bucketEconomies[bucket] == economy;

    /// <summary>The economy identifiers of the defaults and of the variants' economies.</summary>
    public static IReadOnlySet<string> EconomiesOf(IEnumerable<string> variantEconomies) =>
        new HashSet<string>(new[] { ExperimentComparison.DefaultEconomy }.Concat(variantEconomies.Select(ExperimentComparison.EconomyIdentifier)).Where(x => x.Length > 0), StringComparer.Ordinal);

    public bool Takes(ExperimentPost p) =>
        p.at >= from && (until is not { } u || p.at < u) && p.player.Length > 0 && ExperimentPost.IsMeasured(p.table)
        && (onlyVersion.Length == 0 || p.version == onlyVersion)
        && (onlyPlatform.Length == 0 || p.platform == onlyPlatform)
        && (onlyLanguage.Length == 0 || p.language == onlyLanguage);
}

/// <summary>
/// One player's running figures in an experiment from their exposure to one economy on (<see cref="since"/>, the
/// first opening under it), or from their first post for the economy "" (every post of theirs, for games that name no
/// economy; <see cref="named"/> says whether they ever named one). Whole numbers only, so adding a post is exact; the
/// play time is kept in ticks.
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

    /// <summary>For the row "": the latest post counted.</summary>
    public long lastAt { get; set; } = since;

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
        firstDay = text.Substring(at, 10);
        at += 11;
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
        firstDay = DateOnly.ParseExact(firstDay, "yyyy-MM-dd", CultureInfo.InvariantCulture),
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
        foreach (var p in posts)
        {
            if (p.namesEconomy && scope.economies.Contains(p.economy) && (!earliest.TryGetValue((p.player, p.economy), out var t) || p.at < t))
            {
                earliest[(p.player, p.economy)] = p.at;
            }
        }
        foreach (var ((player, economy), from) in earliest)
        {
            if (rows.TryGetValue((player, economy), out var exposure))
            {
                if (from < exposure.since)
                {
                    gaps.Add((player, economy, from, exposure.since - 1));
                }
            }
            else if (rows.TryGetValue((player, ""), out var all) && all.lastAt >= from)
            {
                gaps.Add((player, economy, from, all.lastAt));
            }
        }
        return gaps;
    }

    /// <summary>Folds <paramref name="posts"/> (each taken by the scope) in, in the order of <see cref="InOrder"/>.</summary>
    public void Fold(IEnumerable<ExperimentPost> posts)
    {
        foreach (var p in posts)
        {
            var all = Row(p.player, "", p.at);
            if (p.at < all.since)
            {
                all.since = p.at;
            }
            if (p.namesEconomy)
            {
                all.named = true;
                if (scope.economies.Contains(p.economy))
                {
                    var exposure = Row(p.player, p.economy, p.at);
                    if (p.at < exposure.since)
                    {
                        exposure.since = p.at;
                    }
                }
            }
            foreach (var row in byPlayer[p.player])
            {
                if (row.since <= p.at)
                {
                    Count(row, p);
                }
            }
            all.lastAt = Math.Max(all.lastAt, p.at);
            all.changed = true;
        }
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
