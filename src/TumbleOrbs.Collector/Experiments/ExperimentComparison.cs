namespace TumbleOrbs.Collector.Experiments;

/// <summary>
/// Each group of an experiment against the baseline, measure by measure: the mean per player, and for a variant the
/// difference of its mean from the baseline's with a 95 % interval (normal approximation with each group's own
/// variance, Welch's form: difference ± 1.96 × √(s²₁/n₁ + s²₀/n₀)). An interval that does not hold 0 means the variant
/// is really ahead or behind on that measure; with few players the intervals are wide and say so.
/// </summary>
public sealed class ExperimentComparison
{
    /// <summary>The measures compared, in the order shown, with how each is read from a player's activity.</summary>
    public static readonly (string name, Func<PlayerActivity, double> read)[] Measures =
    [
        ("purchases", a => a.purchases),
        ("merges", a => a.merges),
        ("best gun level", a => Math.Max(0, a.bestGun)),
        ("next maps reached", a => a.nextMaps),
        ("sessions per player per day", a => a.sessionsPerDay),
    ];

    private ExperimentComparison(Experiment experiment, IReadOnlyList<Group> groups)
    {
        this.experiment = experiment;
        this.groups = groups;
    }

    public Experiment experiment { get; }

    /// <summary>Baseline first, then the variants in their order.</summary>
    public IReadOnlyList<Group> groups { get; }

    public static ExperimentComparison Of(Experiment experiment, IEnumerable<PlayerActivity> activity)
    {
        var byGroup = Enumerable.Range(0, experiment.variants.Count + 1).Select(_ => new List<PlayerActivity>()).ToArray();
        foreach (var a in activity)
        {
            var g = experiment.GroupOf(a.player);
            if (g != Experiment.Outside)
            {
                byGroup[g].Add(a);
            }
        }
        var baseline = byGroup[0];
        var groups = new List<Group>();
        for (var g = 0; g < byGroup.Length; g++)
        {
            var players = byGroup[g];
            var rows = Measures.Select(m =>
            {
                var (mean, variance) = Moments(players.Select(m.read));
                if (g == Experiment.Baseline)
                {
                    return new Row(m.name, mean, null, null, null);
                }
                var (baseMean, baseVariance) = Moments(baseline.Select(m.read));
                var diff = mean - baseMean;
                if (players.Count < 2 || baseline.Count < 2)
                {
                    return new Row(m.name, mean, diff, null, null);
                }
                var half = 1.96 * Math.Sqrt((variance / players.Count) + (baseVariance / baseline.Count));
                return new Row(m.name, mean, diff, diff - half, diff + half);
            }).ToList();
            groups.Add(new Group(experiment.GroupName(g), players.Count, rows));
        }
        return new ExperimentComparison(experiment, groups);
    }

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

    /// <summary>One group: its name, how many players its posts showed, and one row per measure.</summary>
    public sealed record Group(string name, int players, IReadOnlyList<Row> rows);

    /// <summary>A measure's mean per player; for a variant the difference from the baseline and its 95 % interval (null when there are too few players).</summary>
    public sealed record Row(string measure, double mean, double? difference, double? low, double? high);
}
