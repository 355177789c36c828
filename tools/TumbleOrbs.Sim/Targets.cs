using System.Globalization;

namespace TumbleOrbs.Sim;

/// <summary>
/// What a designer asks of an economy, judged seed by seed: each constraint bounds one figure of a run (a milestone's
/// minutes, the wall, the live balls before the goal, the share of merges that lower income), a seed passes when it
/// meets every constraint, and the economy meets the targets when at least <see cref="minShare"/> of its seeds pass.
/// </summary>
internal sealed record Targets(IReadOnlyList<Targets.Constraint> constraints, double minShare)
{
    public const double defaultMinShare = 0.75;

    /// <summary>The figures a constraint can bound, besides the milestones.</summary>
    public static readonly string[] figures = ["wall", "balls", "balls95", "lowering"];

    /// <summary>One bound: <paramref name="name"/> from <paramref name="lo"/> to <paramref name="hi"/> (minutes, balls or per cent).</summary>
    public sealed record Constraint(string name, double lo, double hi)
    {
        public string unit => name switch
        {
            "balls" or "balls95" => "balls",
            "lowering" => "%",
            _ => "min",
        };

        /// <summary>The run's figure in this constraint's unit; null when it never got there (a milestone missed).</summary>
        public double? Value(CompareReport.Run r, double wallShare) => name switch
        {
            "wall" => Walls.Of(r.rows, wallShare, r.summary.nextMapReached).seconds / 60,
            "balls" => BallFigures.Of(r).peak,
            "balls95" => BallFigures.Of(r).p95,
            "lowering" => CompareReport.LoweringShare(r) * 100,
            _ => Milestone.Time(name, r.summary, r.rows) is double t ? t / 60 : null,
        };

        public bool Met(CompareReport.Run r, double wallShare) => Value(r, wallShare) is double v && v >= lo && v <= hi;

        public override string ToString()
        {
            var inv = CultureInfo.InvariantCulture;
            var title = name switch
            {
                "wall" => "wall",
                "balls" => "most live balls before the goal",
                "balls95" => "95th percentile of live balls before the goal",
                "lowering" => "merges lowering income",
                _ => Milestone.Title(name),
            };
            return string.Create(inv, $"{title} {lo:0.##}–{hi:0.##} {unit}");
        }
    }

    /// <summary>Reads the repeatable --target options ("goal=45-75", "wall=0-5", "balls=0-600", "lowering=0-10").</summary>
    public static Targets? Parse(IReadOnlyList<string> texts, double minShare)
    {
        if (texts.Count == 0)
        {
            return null;
        }
        if (!(minShare > 0 && minShare <= 1))
        {
            throw new ArgumentException(string.Create(CultureInfo.InvariantCulture, $"--min-share takes a share from 0 to 1, not {minShare}"));
        }
        return new Targets(texts.Select(ParseOne).ToList(), minShare);
    }

    public static Constraint ParseOne(string text)
    {
        var eq = text.IndexOf('=', StringComparison.Ordinal);
        var name = eq > 0 ? text[..eq].Trim() : "";
        if (!Milestone.names.Contains(name) && !figures.Contains(name))
        {
            throw new ArgumentException($"--target takes NAME=LO-HI with a name of {string.Join(", ", Milestone.names.Concat(figures))}, not '{text}'");
        }
        var span = text[(eq + 1)..].Split('-', 2);
        if (span.Length != 2
            || !double.TryParse(span[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var lo)
            || !double.TryParse(span[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var hi)
            || lo < 0 || hi < lo)
        {
            throw new ArgumentException($"--target takes a span such as {name}=45-75, not '{text}'");
        }
        return new Constraint(name, lo, hi);
    }

    /// <summary>A variant's verdict over its seeds: how many pass, and what each failing seed misses.</summary>
    public sealed record Verdict(int passed, int seeds, bool meets, List<(int seed, List<Constraint> missed)> failing);

    public Verdict Judge(IReadOnlyList<CompareReport.Run> runs, int plannedSeeds, double wallShare)
    {
        var failing = new List<(int, List<Constraint>)>();
        foreach (var r in runs.OrderBy(r => r.seed))
        {
            var missed = constraints.Where(c => !c.Met(r, wallShare)).ToList();
            if (missed.Count > 0)
            {
                failing.Add((r.seed, missed));
            }
        }
        // A planned run that did not finish counts as a failing seed.
        var seeds = Math.Max(plannedSeeds, runs.Count);
        var passed = runs.Count - failing.Count;
        return new Verdict(passed, seeds, seeds > 0 && passed >= minShare * seeds - 1e-9, failing);
    }

    public override string ToString() =>
        string.Join("; ", constraints) + string.Create(CultureInfo.InvariantCulture, $", for at least {minShare:P0} of the seeds");
}
