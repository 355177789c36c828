using System.Globalization;

namespace TumbleOrbs.Collector.Experiments;

/// <summary>
/// Each group of an experiment against the baseline, measure by measure: the mean per player, and for a variant the
/// difference of its mean from the baseline's, relative to the baseline's, with a 95 % interval (normal approximation
/// with each group's own variance, Welch's form: difference ± 1.96 × √(s²₁/n₁ + s²₀/n₀)).
/// <para>
/// Only the experiment's primary measure gets a verdict, so that looking at five measures does not make one of them
/// "ahead" by chance; and only with at least <see cref="MinPlayers"/> players in both groups and a spread that is not
/// zero (with every player alike the interval is a point and says nothing): otherwise "not enough data". The other
/// measures are figures. A sample-ratio check compares the group sizes seen with the shares set: a split far off its
/// shares (p below <see cref="SampleRatioAlarm"/>) means assignment or exposure is broken and every figure is suspect.
/// </para>
/// </summary>
public sealed class ExperimentComparison
{
    /// <summary>Players each group needs before the primary measure gets a verdict.</summary>
    public const int MinPlayers = 30;

    /// <summary>The sample-ratio check's p-value below which the page warns.</summary>
    public const double SampleRatioAlarm = 0.001;

    public const string DefaultMeasure = "purchases";

    /// <summary>
    /// The measures compared, in the order shown: a key (stored with the experiment), a name, and how each is read
    /// from a player's activity and the last day that counts (NaN: the player has no value, and is left out of that
    /// measure: a player who never reached a next map has no time to it, one who began yesterday no day 7).
    /// </summary>
    public static readonly (string key, string name, Func<PlayerActivity, DateOnly, double> read)[] Measures =
    [
        ("purchases", "purchases", (a, _) => a.purchases),
        ("money", "money earned", (a, _) => a.money),
        ("merges", "merges", (a, _) => a.merges),
        ("best_gun", "best gun level", (a, _) => Math.Max(0, a.bestGun)),
        ("next_maps", "next maps reached", (a, _) => a.nextMaps),
        ("next_map_seconds", "game seconds to a next map", (a, _) => a.nextMaps > 0 ? (double)a.nextMapSeconds / a.nextMaps : double.NaN),
        ("ads", "ad showings", (a, _) => a.ads),
        ("sessions_per_day", "sessions per player per day", (a, _) => a.sessionsPerDay),
        ("play_minutes_per_day", "play minutes per day", (a, _) => a.days == 0 ? 0 : a.playSeconds / a.days / 60),
        ("day1", "back on day 1 (share)", (a, last) => a.firstDay.AddDays(1) < last ? (a.backOnDay1 ? 1 : 0) : double.NaN),
        ("day7", "back on day 7 (share)", (a, last) => a.firstDay.AddDays(7) < last ? (a.backOnDay7 ? 1 : 0) : double.NaN),
    ];

    /// <summary>The economy identifier the baseline plays.</summary>
    public const string DefaultEconomy = "default";

    private ExperimentComparison(Experiment experiment, IReadOnlyList<Group> groups, double sampleRatioP, int buildNeeded)
    {
        this.experiment = experiment;
        this.groups = groups;
        this.sampleRatioP = sampleRatioP;
        this.buildNeeded = buildNeeded;
    }

    public Experiment experiment { get; }

    /// <summary>The oldest build that takes part (<see cref="Experiment.BuildNeeded"/>).</summary>
    public int buildNeeded { get; }

    /// <summary>Players of every group whose posts all came from builds older than <see cref="buildNeeded"/> (or named none): left out of the figures.</summary>
    public int tooOldPlayers => groups.Sum(g => g.tooOld);

    /// <summary>Baseline first, then the variants in their order.</summary>
    public IReadOnlyList<Group> groups { get; }

    /// <summary>The sample-ratio check's p-value (χ² of the group sizes against the shares); 1 with no players.</summary>
    public double sampleRatioP { get; }

    /// <summary>True when the group sizes are too far from the shares to be chance.</summary>
    public bool sampleRatioBroken => sampleRatioP < SampleRatioAlarm;

    /// <summary>The display name of the measure stored under <paramref name="key"/>.</summary>
    public static string NameOf(string key) => Measures.FirstOrDefault(m => m.key == key).name ?? key;

    /// <summary>
    /// The comparison of <paramref name="activity"/> (rows per player and economy, as the store reads them).
    /// Exposure, not assignment, counts: a player is in their group from their first opening under the group's
    /// economy (a variant's applies one start after the reply that carried it); a player assigned to a variant but
    /// not seen under its economy yet is left out; a game that never names its economy is counted from its first
    /// post. A player seen only on builds too old for the experiment (a row under <see cref="PlayerActivity.TooOldBuild"/>)
    /// is counted as such in their group and left out of its figures. <paramref name="lastDay"/> is the first day not
    /// over yet (today, or the day after the end), for the retention measures.
    /// </summary>
    public static ExperimentComparison Of(Experiment experiment, IEnumerable<PlayerActivity> activity, DateOnly? lastDay = null)
    {
        var last = lastDay ?? DateOnly.MaxValue;
        var needed = experiment.BuildNeeded();
        var economies = new[] { new HashSet<string>(StringComparer.Ordinal) { DefaultEconomy } }.Concat(experiment.variants.Select(v => ReportedIdentifiers(v, needed))).ToArray();
        var byGroup = Enumerable.Range(0, experiment.variants.Count + 1).Select(_ => new List<PlayerActivity>()).ToArray();
        var tooOld = new int[byGroup.Length];
        foreach (var rows in activity.GroupBy(a => a.player, StringComparer.Ordinal))
        {
            var first = rows.First();
            var g = first.bucket >= 0 ? experiment.GroupOfBucket(first.bucket) : experiment.GroupOf(rows.Key);
            if (g == Experiment.Outside)
            {
                continue;
            }
            if (rows.Any(r => r.economy == PlayerActivity.TooOldBuild))
            {
                tooOld[g]++;
                continue;
            }
            var exposed = rows.FirstOrDefault(r => economies[g].Contains(r.economy))
                ?? (rows.All(r => r.economy.Length == 0) ? rows.First() : null);
            if (exposed != null)
            {
                byGroup[g].Add(exposed);
            }
        }
        var baseline = byGroup[0];
        var groups = new List<Group>();
        for (var g = 0; g < byGroup.Length; g++)
        {
            var players = byGroup[g];
            var rows = Measures.Select(m =>
            {
                var values = players.Select(a => m.read(a, last)).Where(v => !double.IsNaN(v)).ToList();
                var baseValues = baseline.Select(a => m.read(a, last)).Where(v => !double.IsNaN(v)).ToList();
                var (mean, variance) = Moments(values);
                if (g == Experiment.Baseline)
                {
                    return new Row(m.name, mean, null, null, null, null, Verdict.None) { players = values.Count };
                }
                var (baseMean, baseVariance) = Moments(baseValues);
                var diff = mean - baseMean;
                double? relative = baseMean != 0 ? diff / Math.Abs(baseMean) : null;
                var standardError = values.Count < 2 || baseValues.Count < 2 ? 0 : Math.Sqrt((variance / values.Count) + (baseVariance / baseValues.Count));
                var primary = m.key == experiment.primaryMeasure;
                if (standardError == 0)
                {
                    return new Row(m.name, mean, diff, relative, null, null, primary ? Verdict.NotEnoughData : Verdict.None) { players = values.Count };
                }
                var half = 1.96 * standardError;
                var verdict = !primary ? Verdict.None
                    : values.Count < MinPlayers || baseValues.Count < MinPlayers ? Verdict.NotEnoughData
                    : diff - half > 0 ? Verdict.Ahead
                    : diff + half < 0 ? Verdict.Behind
                    : Verdict.NoDifference;
                return new Row(m.name, mean, diff, relative, diff - half, diff + half, verdict) { players = values.Count };
            }).ToList();
            groups.Add(new Group(experiment.GroupName(g), players.Count, rows) { tooOld = tooOld[g] });
        }
        var shares = new[] { experiment.baselinePercent }.Concat(experiment.variants.Select(v => v.sharePercent)).Select(s => (double)s).ToArray();
        return new ExperimentComparison(experiment, groups, SampleRatioPValue(byGroup.Select(x => (long)x.Count).ToArray(), shares), needed);
    }

    /// <summary>
    /// The identifiers a game reports while it plays <paramref name="variant"/>'s economy: one per build from
    /// <paramref name="needed"/> to the newest the economy's record names (a build hashes the fields it knows), and
    /// the identifier of this collector's own economy; none for an economy the parser does not take.
    /// </summary>
    internal static HashSet<string> ReportedIdentifiers(Variant variant, int needed)
    {
        var ids = new HashSet<string>(StringComparer.Ordinal);
        if (variant.ParsedEconomy() is { } economy)
        {
            ids.Add(economy.identifier);
            for (var build = needed; build <= TumbleOrbs.Balance.Economy.newestRecordedBuild; build++)
            {
                ids.Add(economy.IdentifierAsBuild(build));
            }
        }
        return ids;
    }

    /// <summary>
    /// The p-value of Pearson's χ² test of <paramref name="observed"/> group sizes against the split
    /// <paramref name="shares"/> (any scale), with one degree of freedom less than the groups.
    /// </summary>
    internal static double SampleRatioPValue(long[] observed, double[] shares)
    {
        var total = observed.Sum();
        var shareTotal = shares.Sum();
        if (total == 0 || observed.Length < 2 || shareTotal <= 0)
        {
            return 1;
        }
        var chi = 0.0;
        for (var i = 0; i < observed.Length; i++)
        {
            var expected = total * shares[i] / shareTotal;
            chi += (observed[i] - expected) * (observed[i] - expected) / expected;
        }
        return ChiSquareP(chi, observed.Length - 1);
    }

    /// <summary>P(χ² with <paramref name="degrees"/> degrees of freedom ≥ <paramref name="chi"/>).</summary>
    internal static double ChiSquareP(double chi, int degrees) => UpperGamma(degrees / 2.0, chi / 2);

    /// <summary>The regularised upper incomplete gamma function Q(a, x): a series below a + 1, a continued fraction above.</summary>
    private static double UpperGamma(double a, double x)
    {
        if (x <= 0)
        {
            return 1;
        }
        var logFront = (a * Math.Log(x)) - x - LogGamma(a);
        if (x < a + 1)
        {
            var term = 1 / a;
            var sum = term;
            for (var n = 1; n < 500 && Math.Abs(term) > Math.Abs(sum) * 1e-15; n++)
            {
                term *= x / (a + n);
                sum += term;
            }
            return Math.Max(0, 1 - (sum * Math.Exp(logFront)));
        }
        // Lentz's method for the continued fraction of Q.
        var b = x + 1 - a;
        var c = 1 / 1e-300;
        var d = 1 / b;
        var h = d;
        for (var i = 1; i < 500; i++)
        {
            var an = -i * (i - a);
            b += 2;
            d = (an * d) + b;
            d = Math.Abs(d) < 1e-300 ? 1e-300 : d;
            c = b + (an / c);
            c = Math.Abs(c) < 1e-300 ? 1e-300 : c;
            d = 1 / d;
            var step = d * c;
            h *= step;
            if (Math.Abs(step - 1) < 1e-15)
            {
                break;
            }
        }
        return Math.Exp(logFront) * h;
    }

    /// <summary>ln Γ(a) by Lanczos' approximation (a &gt; 0).</summary>
    private static double LogGamma(double a)
    {
        double[] g = [76.18009172947146, -86.50532032941677, 24.01409824083091, -1.231739572450155, 0.1208650973866179e-2, -0.5395239384953e-5];
        var y = a;
        var tmp = a + 5.5;
        tmp -= (a + 0.5) * Math.Log(tmp);
        var ser = 1.000000000190015;
        foreach (var c in g)
        {
            ser += c / ++y;
        }
        return -tmp + Math.Log(2.5066282746310005 * ser / a);
    }

    /// <summary>The identifier a game reports while it plays the economy <paramref name="economyJson"/> (as the game itself names it).</summary>
    public static string EconomyIdentifier(string economyJson) => economyIdentifiers.GetOrAdd(
        economyJson,
        json => TumbleOrbs.Balance.Economy.TryParse(json, out var e, out _) && e != null ? e.identifier : "");

    // A variant's economy never changes: each page view and batch would parse the same few texts again.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> economyIdentifiers = new(StringComparer.Ordinal);

    /// <summary>Mean and sample variance (0 for fewer than two values).</summary>
    internal static (double mean, double variance) Moments(IEnumerable<double> values)
    {
        var list = values.ToList();
        if (list.Count == 0)
        {
            return (0, 0);
        }
        var mean = list.Average();
        var variance = list.Count < 2 ? 0 : list.Sum(v => (v - mean) * (v - mean)) / (list.Count - 1);
        return (mean, variance);
    }

    /// <summary>
    /// <paramref name="value"/> with as many decimals as its size needs: the interval's half-width
    /// <paramref name="scale"/> to two significant digits when there is one, else the value to three. A difference of
    /// 0.002 is shown as 0.0020, not as 0.
    /// </summary>
    public static string Figure(double value, double? scale = null)
    {
        var reference = Math.Abs(scale is > 0 ? scale.Value : value);
        var significant = scale is > 0 ? 2 : 3;
        var decimals = reference == 0 ? 0 : Math.Clamp(significant - 1 - (int)Math.Floor(Math.Log10(reference)), 0, 9);
        return value.ToString("F" + decimals.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
    }

    /// <summary>What the primary measure says; the other measures have <see cref="None"/>.</summary>
    public enum Verdict
    {
        None,
        NotEnoughData,
        NoDifference,
        Ahead,
        Behind,
    }

    /// <summary>One group: its name, how many players its posts showed, and one row per measure.</summary>
    public sealed record Group(string name, int players, IReadOnlyList<Row> rows)
    {
        /// <summary>The group's players seen only on builds too old for the experiment, not in <see cref="players"/>.</summary>
        public int tooOld { get; init; }
    }

    /// <summary>
    /// A measure's mean per player; for a variant the difference from the baseline, that difference relative to the
    /// baseline's mean (null when that is 0), its 95 % interval (null without spread or players) and the verdict.
    /// </summary>
    public sealed record Row(string measure, double mean, double? difference, double? relative, double? low, double? high, Verdict verdict)
    {
        /// <summary>The group's players who have a value of this measure (all, but for those a player may lack).</summary>
        public int players { get; init; } = int.MaxValue;
    }
}
