/*
 * Turns the files left by a batch of simulated runs into one report that compares economies. Write
 * is the way in: Load reads each finished run back from disk, the table and plot methods reduce
 * the runs to figures, and a Report collects the results in reading order. Plots are saved as PNG
 * files while the parts are collected; the tables follow as CSV, and the Markdown and HTML come
 * last because they link to both. The class holds no changing state, so all results depend on the
 * arguments and the batch's directory. Times are seconds in the data and minutes in the text.
 */
using System.Globalization;
using System.Net;
using System.Text;
using TumbleOrbs.Balance;

namespace TumbleOrbs.Sim;

/// <summary>
/// Economies side by side, over every strategy and seed of a batch: money, income per minute, best gun level and
/// purchases over time (median and min–max band over seeds), the milestones, spending on guns against slots, the
/// income around each merge and the gun price curve. The head names the build, the strategies, the seeds and every
/// value that differs from the game's defaults. Written as report.md (with PNG plots beside it) and report.html.
/// </summary>
internal static class CompareReport
{
    /// <summary>Minutes of income before a merge and after it that "a merge lowers income" compares.</summary>
    public const double beforeMinutes = 5, afterMinutes = 5;

    /// <summary>
    /// Seconds between the points of the time plots: a run of 720 s gives 25 points, both ends
    /// included.
    /// </summary>
    private const double gridStep = 30;

    /// <summary>The purchases (0 for the first) whose prices the price table shows.</summary>
    private static readonly int[] priceColumns = [0, 5, 10, 20, 30, 40, 60, 80];

    /// <summary>
    /// One finished run, identified by label, strategy and seed together. The rows must be in
    /// ascending time, because At searches them by halving, and there must be at least one, because
    /// several methods read the last row's time as the end of the run.
    /// </summary>
    internal sealed record Run(string label, string strategy, int seed, SimSummary summary, List<SimSample> rows);

    /// <summary>
    /// One merge with the typical income per minute on each side of it; time is in seconds from the
    /// start of the run.
    /// </summary>
    internal sealed record MergeEffect(string label, string strategy, int seed, double time, double before, double after)
    {
        /// <summary>
        /// The comparison is strict: an unchanged income does not count as lowered, while any drop
        /// does, however small.
        /// </summary>
        public bool lowers => after < before;
    }

    /// <summary>
    /// Writes the report into the batch's directory and returns the path of report.html. Runs that
    /// are not on disk only lower the count of finished ones. Without a target the verdict columns
    /// are left out; wallShare is handed on to whatever measures or judges a wall.
    /// </summary>
    public static string Write(SimBatch.Settings b, IReadOnlyList<(string label, Economy economy)> variants, Economy baseEconomy, Targets? target, SimPlan plan, double wallShare = Walls.defaultShare,
        IReadOnlyList<PlayFigures>? observed = null)
    {
        var runs = Load(b, variants);
        // Only null makes it look for recorded play in the batch's directory; an empty list from
        // the caller is kept and means there is none.
        observed ??= PlayFigures.ReadObserved(b.outDir);
        var doc = new Report();
        var inv = CultureInfo.InvariantCulture;
        doc.Title("TumbleOrbs economies compared");
        // The last number is what the batch should hold: three economies, one strategy and two
        // seeds make 6, so a lower first number shows that runs are missing.
        doc.Para(string.Create(inv, $"Build {plan.build}; `TumbleOrbs.Sim {SimPlan.CommandLine(plan.command)}`; strategies {string.Join(", ", b.strategies)} (goal horizon {b.goalMinutes:0.#} min); seeds {SeedText(b.seeds)}; {b.seconds / 60:0.#} game minutes per run{StopText(plan)}; {runs.Count} runs finished of {variants.Count * b.strategies.Count * b.seeds.Count}."));
        if (target != null)
        {
            doc.Para("Targets: " + target + ". A seed passes when it meets every one.");
        }
        doc.Table(EconomyTable(plan));
        // The hash is taken from the personas file in the batch's own directory, so it describes
        // the file that lies beside the report.
        if (plan.personas != null && File.Exists(Path.Combine(b.outDir, plan.personas)))
        {
            doc.Para($"Personas played from `{plan.personas}` (sha256 {RunKey.Sha256(File.ReadAllBytes(Path.Combine(b.outDir, plan.personas)))}).");
        }
        foreach (var (label, economy) in variants)
        {
            var diffs = economy.Differences(Economy.Defaults);
            var text = diffs.Count == 0 ? "the defaults" : string.Join("; ", diffs.Select(d => $"{d.name} = {d.value} (default {d.otherValue})"));
            // FreezePrice gives a value only when the price stops rising; a step of 1.05 on the
            // default economy freezes at $1,000, and other economies get no remark.
            var freeze = economy.FreezePrice() is int f ? string.Create(inv, $" **The gun price freezes at ${f:N0}** (the step is too small for the rounding).") : "";
            doc.Para($"**{label}**: {text}.{freeze}");
        }
        if (variants.Count > 3)
        {
            // Many variants: one table of the values in which they differ from each other, a column per field.
            var names = Economy.FieldNames.Where(n => variants.Select(v => v.economy.Differences(Economy.Defaults).FirstOrDefault(d => d.name == n).value ?? "").Distinct().Count() > 1).ToList();
            // Differences lists only fields that differ from the defaults. For a field it leaves
            // out, FirstOrDefault returns an empty entry whose value is null, and the cell then
            // reads (default).
            doc.Table(new(["economy", .. names], variants.Select(v => (string[])[v.label, .. names.Select(n => v.economy.Differences(Economy.Defaults).FirstOrDefault(d => d.name == n).value ?? "(default)")]).ToList()));
        }

        // One section per strategy. The plot methods get only this strategy's runs, while the
        // milestone, wall, spending and merge tables get all runs and filter by strategy
        // themselves.
        foreach (var st in b.strategies)
        {
            doc.Heading($"Strategy {st}");
            var pictures = Plots(b, variants, runs.Where(r => r.strategy == st).ToList(), st);
            doc.Images(pictures);
            doc.Table(MilestoneTable(variants, runs, st, b.seeds.Count, target, wallShare));
            doc.Images(StripPlots(b, variants, runs.Where(r => r.strategy == st).ToList(), st, target));
            doc.Table(WallTable(variants, runs, st, b.seeds.Count, target, wallShare));
            foreach (var (label, _) in variants)
            {
                doc.Table(SeedTable(label, runs.Where(r => r.label == label && r.strategy == st).ToList(), target, wallShare));
            }
            doc.Table(SpendingTable(variants, runs, st));
            doc.Table(MergeTable(variants, runs, st));
        }

        // The section appears when there is recorded play to show or when a run used a strategy
        // that is not built in. The built-in bots alone do not bring it up.
        if (observed is { Count: > 0 } || runs.Any(r => !Strategy.builtIn.Contains(r.strategy)))
        {
            doc.Heading("How they play: personas beside real play");
            // The personas are measured over the length of the longest recording, in seconds, so
            // that a long simulated run is not set against a short real one. With no recording the
            // span is null and the text does not mention a limit.
            var span = observed is { Count: > 0 } ? observed.Max(o => o.minutes) * 60 : (double?)null;
            doc.Para(string.Create(inv, $"The same figures for each persona (median over its seeds{(span is double sp ? $", over its first {sp / 60:0.#} minutes of play, the length of the longest recording" : "")}) and for each recording or player of an export. A burst is gestures less than {PlayFigures.burstGap:0} s apart."));
            var rows = new List<string[]>();
            foreach (var (label, _) in variants)
            {
                foreach (var st in b.strategies.Where(st => !Strategy.builtIn.Contains(st)))
                {
                    var figures = runs.Where(r => r.label == label && r.strategy == st).Select(r => PlayFigures.FromRun(r, span)).ToList();
                    // An economy and persona without finished runs gets no row, since there would
                    // be nothing to take a median of.
                    if (figures.Count > 0)
                    {
                        rows.Add(MedianFigures($"{st} ({label}, {figures.Count} seeds)", figures).Cells());
                    }
                }
            }
            rows.AddRange((observed ?? []).Select(o => o.Cells()));
            doc.Table(new([.. PlayFigures.head], rows));
        }

        doc.Heading("Gun prices");
        doc.Images([PriceCurve(b.outDir, variants)]);
        var priceRows = new List<string[]>();
        foreach (var (label, economy) in variants)
        {
            // GunPriceAt takes the number of guns bought before, so column 0 is the price of the
            // first gun. All slot prices share the last cell.
            priceRows.Add([label, .. priceColumns.Select(i => Money(economy.GunPriceAt(i))), string.Join(" ", economy.slotPrices.Select(p => Money(p)))]);
        }
        // These headings are the entries of priceColumns plus one (0 is gun 1, 80 is gun 81). The
        // two lists must be changed together, or the prices stand under the wrong heading.
        doc.Table(new(["economy", "gun 1", "gun 6", "gun 11", "gun 21", "gun 31", "gun 41", "gun 61", "gun 81", "board slots"], priceRows));

        // The CSV files are written first because their names go into the closing paragraph, which
        // has to be among the parts before Markdown and HTML are rendered.
        var csv = doc.WriteTables(b.outDir);
        doc.Para("Every table as CSV: " + string.Join(", ", csv.Select(f => $"[{f}]({f})")) + ".");
        File.WriteAllText(Path.Combine(b.outDir, "report.md"), doc.Markdown());
        var html = Path.Combine(b.outDir, "report.html");
        File.WriteAllText(html, doc.Html());
        return html;
    }

    /// <summary>
    /// Reduces the figures of several seeds to one row, each column by its own median, so the
    /// columns of a row need not come from the same seed.
    /// </summary>
    private static PlayFigures MedianFigures(string source, List<PlayFigures> f)
    {
        // Seeds without a value are left out instead of counting as zero: from 4, null and 6 the
        // median is 5. If no seed has a value the result is null, which the columns that need a
        // number turn into 0.
        double? M(Func<PlayFigures, double?> g) => f.Select(g).Where(v => v != null).Select(v => v!.Value).ToList() is { Count: > 0 } l ? MedianOf(l) : null;
        return new PlayFigures(source, M(x => x.minutes) ?? 0, M(x => x.actionsPerMinute), M(x => x.mergesPerMinute) ?? 0, M(x => x.purchasesPerMinute) ?? 0,
            M(x => x.affordToBoughtSeconds), M(x => x.burstGapSeconds), M(x => x.gesturesPerBurst), M(x => x.medianPurchasePrice), M(x => x.salesPerMinute),
            (int)(M(x => x.topGun) ?? 0), M(x => x.money) ?? 0);
    }

    /// <summary>The variants whose seeds meet <paramref name="target"/> (for re-checking them on other seeds).</summary>
    public static List<(string label, Economy economy)> Meeting(SimBatch.Settings b, IReadOnlyList<(string label, Economy economy)> variants, Targets target, double wallShare)
    {
        var runs = Load(b, variants);
        // A variant must meet the target under every strategy, not just one. The number of seeds
        // comes from the batch and not from the runs found, so Judge is told how many there should
        // be.
        return variants.Where(v => b.strategies.All(st => target.Judge(runs.Where(r => r.label == v.label && r.strategy == st).ToList(), b.seeds.Count, wallShare).meets)).ToList();
    }

    /// <summary>
    /// Reads the runs in the order of economies, strategies and seeds. A run counts as finished
    /// only if its summary can be read and its run.csv exists; the others are skipped without an
    /// error, so callers must cope with fewer runs than the batch names.
    /// </summary>
    internal static List<Run> Load(SimBatch.Settings b, IReadOnlyList<(string label, Economy economy)> variants)
    {
        var runs = new List<Run>();
        foreach (var (label, _) in variants)
        {
            foreach (var st in b.strategies)
            {
                foreach (var seed in b.seeds)
                {
                    var dir = SimBatch.RunDir(b, label, st, seed);
                    var summary = SimSummary.Read(Path.Combine(dir, "summary.json"));
                    var csv = Path.Combine(dir, "run.csv");
                    if (summary != null && File.Exists(csv))
                    {
                        runs.Add(new Run(label, st, seed, summary, SimCsv.Read(csv)));
                    }
                }
            }
        }
        return runs;
    }

    /// <summary>The value of a run's series at time <paramref name="t"/>: the last row at or before it.</summary>
    private static SimSample At(List<SimSample> rows, double t)
    {
        // Halves the range until one row is left. With times 0, 1, 2, 3 and t = 2.5, the middle is
        // first index 2, which is early enough, then index 3, which is too late, so row 2 is
        // returned. A time before the first row gives the first row.
        var lo = 0;
        var hi = rows.Count - 1;
        while (lo < hi)
        {
            // The middle is rounded up on purpose. With lo = 0 and hi = 1 rounding down would give
            // 0 again, and lo = mid would then never move on.
            var mid = (lo + hi + 1) / 2;
            if (rows[mid].time <= t)
            {
                lo = mid;
            }
            else
            {
                hi = mid - 1;
            }
        }
        return rows[lo];
    }

    /// <summary>Money earned per minute between two times of a run.</summary>
    internal static double Income(List<SimSample> rows, double from, double to) =>
        to <= from ? 0 : (At(rows, to).earned - At(rows, Math.Max(0, from)).earned) / ((to - from) / 60);

    /// <summary>Seconds of the buckets <see cref="TypicalIncome"/> takes its median over.</summary>
    private const double bucket = 30;

    /// <summary>
    /// The income per minute typical of a stretch: the median over its 30 s buckets, so the burst of a gift of gold
    /// balls inside the stretch does not pass for the level of the income.
    /// </summary>
    internal static double TypicalIncome(List<SimSample> rows, double from, double to)
    {
        var rates = new List<double>();
        // Only whole buckets count, so a stretch of 5 minutes gives ten of them and a remainder
        // under 30 s is dropped. The tiny tolerance keeps the last bucket when the sums of times
        // carry a rounding error.
        for (var t = from; t + bucket <= to + 1e-9; t += bucket)
        {
            rates.Add(Income(rows, t, t + bucket));
        }
        // If nine buckets earn 100 per minute and one earns 5000, the median stays at 100. A
        // stretch shorter than one bucket has no rates and gives 0.
        return MedianOf(rates);
    }

    /// <summary>
    /// Measures the merges of one run that have a full stretch of play on both sides. The share of
    /// lowering merges, the merge table, the seed table and the ratio plot all build on this list,
    /// so they agree on which merges count.
    /// </summary>
    internal static List<MergeEffect> MergeEffects(Run r)
    {
        var list = new List<MergeEffect>();
        // The map's own merges: those after the goal belong to a session that would have moved on to the next map.
        var end = r.summary.nextMapReached ?? r.rows[^1].time;
        foreach (var t in r.summary.mergeTimes ?? [])
        {
            // A merge needs 5 minutes before it and 5 after it inside the run, and must not come
            // after the goal. In a run whose last row is at 720 s, only merges from 300 s to 420 s
            // qualify. Without this check a cut-off stretch would be compared with a full one.
            if (t < beforeMinutes * 60 || t + afterMinutes * 60 > r.rows[^1].time || t > end)
            {
                continue;
            }
            list.Add(new MergeEffect(r.label, r.strategy, r.seed, t, TypicalIncome(r.rows, t - beforeMinutes * 60, t), TypicalIncome(r.rows, t, t + afterMinutes * 60)));
        }
        return list;
    }

    /// <summary>
    /// One row per economy and one column per milestone. An economy without finished runs keeps its
    /// row, unlike in the wall and spending tables.
    /// </summary>
    private static Table MilestoneTable(IReadOnlyList<(string label, Economy economy)> variants, List<Run> runs, string st, int seeds, Targets? target, double wallShare)
    {
        var rows = new List<string[]>();
        foreach (var (label, _) in variants)
        {
            var mine = runs.Where(r => r.label == label && r.strategy == st).ToList();
            var cells = new List<string> { label };
            foreach (var m in Milestone.names)
            {
                // A time is null when the run did not reach the milestone; the null entries stay
                // in the list so that Span can count them.
                var times = mine.Select(r => Milestone.Time(m, r.summary, r.rows)).ToList();
                var median = Milestone.Median(times);
                // A run ended by a stop condition might still have got there, so it is counted
                // apart from those that played their whole time in vain.
                var stopped = mine.Count(r => r.summary.stoppedAt != null && Milestone.Time(m, r.summary, r.rows) == null);
                cells.Add(Span(times, median, stopped));
            }
            if (target != null)
            {
                var v = target.Judge(mine, seeds, wallShare);
                cells.Add((v.meets ? "**meets**" : "no") + string.Create(CultureInfo.InvariantCulture, $" ({v.passed} of {v.seeds})"));
            }
            rows.Add(cells.ToArray());
        }
        // The columns must follow the order in which the cells are added above: label, milestones,
        // then the verdict if there is a target.
        string[] head = ["economy (minutes: median, min–max, never)", .. Milestone.names.Select(Milestone.Title)];
        return new(target != null ? [.. head, "target"] : head, rows);
    }

    /// <summary>The share of a run's merges (up to its goal) after which the typical income of 5 minutes was lower than before.</summary>
    internal static double LoweringShare(Run r)
    {
        var effects = MergeEffects(r);
        // A run with no merge to measure counts as 0, which also avoids dividing zero by zero.
        return effects.Count == 0 ? 0 : effects.Count(e => e.lowers) / (double)effects.Count;
    }

    /// <summary>Per economy: the wall, the live balls before the goal, the time above the live-ball limit and the seeds that pass.</summary>
    private static Table WallTable(IReadOnlyList<(string label, Economy economy)> variants, List<Run> runs, string st, int seeds, Targets? target, double wallShare)
    {
        var inv = CultureInfo.InvariantCulture;
        var rows = new List<string[]>();
        foreach (var (label, economy) in variants)
        {
            var mine = runs.Where(r => r.label == label && r.strategy == st).ToList();
            // The minimum and maximum below fail on an empty list, so an economy without finished
            // runs has to be left out here.
            if (mine.Count == 0)
            {
                continue;
            }
            // Walls.Of also receives the time of the goal, which is null for a run that did not
            // reach it. The seed is kept beside the wall so that the worst one can be named.
            var walls = mine.Select(r => (r.seed, wall: Walls.Of(r.rows, wallShare, r.summary.nextMapReached))).ToList();
            // When seeds tie for the longest wall, MaxBy keeps the first of them.
            var worst = walls.MaxBy(w => w.wall.seconds);
            var balls = mine.Select(BallFigures.Of).ToList();
            var limit = economy.liveBallLimit;
            var above = MedianOf(mine.Select(r => r.summary.secondsAboveLimit / 60).ToList());
            // The cells follow the head further down. A plus sign marks a wall that Walls.Of
            // reports as open, and a live-ball limit of zero or less reads as none.
            var cells = new List<string>
            {
                label,
                string.Create(inv, $"{MedianOf(walls.Select(w => w.wall.seconds / 60).ToList()):0.0} ({walls.Min(w => w.wall.seconds) / 60:0.0}–{worst.wall.seconds / 60:0.0})"),
                string.Create(inv, $"{worst.wall.seconds / 60:0.0}{(worst.wall.open ? "+" : "")} min from {worst.wall.start / 60:0.0} min (seed {worst.seed})"),
                string.Create(inv, $"{MedianOf(balls.Select(x => (double)x.peak).ToList()):0} ({balls.Min(x => x.peak)}–{balls.Max(x => x.peak)})"),
                string.Create(inv, $"{MedianOf(balls.Select(x => (double)x.p95).ToList()):0} ({balls.Min(x => x.p95)}–{balls.Max(x => x.p95)})"),
                string.Create(inv, $"{MedianOf(mine.Select(r => (double)r.summary.peakBalls).ToList()):0}"),
                limit > 0 ? string.Create(inv, $"{limit}: {above:0.0} min") : "none",
            };
            if (target != null)
            {
                var v = target.Judge(mine, seeds, wallShare);
                cells.Add(string.Create(inv, $"{(v.meets ? "**meets**" : "no")}: {v.passed} of {v.seeds} seeds pass"));
                // Lists only the failing seeds with the names of the constraints they miss, for
                // example "1: goal; 2: goal". The cell is empty when no seed fails.
                cells.Add(v.failing.Count == 0 ? "" : string.Join("; ", v.failing.Select(f => string.Create(inv, $"{f.seed}: {string.Join(", ", f.missed.Select(c => c.name))}"))));
            }
            rows.Add(cells.ToArray());
        }
        string[] head = [string.Create(inv, $"economy (wall: longest time worth takes to grow {wallShare:P0}, min, median (range) over seeds; balls: median (range))"), "worst wall", "most live balls before the goal", "95th percentile of live balls before the goal", "most live balls", "live-ball limit: median time above it"];
        return new(target != null ? [.. head, "targets", "failing seeds: what they miss"] : head, rows);
    }

    /// <summary>One economy's seeds, one row each: the time to the goal, the wall, the balls, the merges that lowered income, the verdict.</summary>
    private static Table SeedTable(string label, List<Run> mine, Targets? target, double wallShare)
    {
        var inv = CultureInfo.InvariantCulture;
        var rows = new List<string[]>();
        // Sorted by seed, so the rows of different economies can be compared line by line whatever
        // order the runs came in.
        foreach (var r in mine.OrderBy(r => r.seed))
        {
            var wall = Walls.Of(r.rows, wallShare, r.summary.nextMapReached);
            var (peak, p95) = BallFigures.Of(r);
            var effects = MergeEffects(r);
            // The goal reads never when it was not reached, a missing list of closings counts as
            // 0, and the merges read as "2 of 5": those that lowered income, out of those
            // measured.
            var cells = new List<string>
            {
                r.seed.ToString(inv),
                r.summary.nextMapReached is double g ? string.Create(inv, $"{g / 60:0.0}") : "never",
                string.Create(inv, $"{wall.seconds / 60:0.0}{(wall.open ? "+" : "")} (from {wall.start / 60:0.0})"),
                peak.ToString(inv),
                p95.ToString(inv),
                string.Create(inv, $"{effects.Count(e => e.lowers)} of {effects.Count}"),
                (r.summary.closedAt?.Length ?? 0).ToString(inv),
            };
            if (target != null)
            {
                // The verdict is taken for each seed by itself: it passes only if no constraint is
                // missed. A missed constraint is shown with its value and unit, or as never when
                // the run has no value for it.
                var missed = target.constraints.Where(c => !c.Met(r, wallShare)).ToList();
                cells.Add(missed.Count == 0 ? "pass" : "misses " + string.Join(", ", missed.Select(c => c.Value(r, wallShare) is double v ? string.Create(inv, $"{c.name} ({v:0.#} {c.unit})") : c.name + " (never)")));
            }
            rows.Add(cells.ToArray());
        }
        string[] head = [$"{label}: seed", "goal (min)", "wall (min, from)", "most balls before the goal", "95th pct balls", "merges lowering income", "times closed"];
        return new(target != null ? [.. head, "verdict"] : head, rows);
    }

    /// <summary>
    /// "48.7 (40.1–55.3), never 1/8, stopped 2/8": the median, the range, the runs that played their whole time
    /// without getting there and those a stop condition ended first (which may yet have got there; the median counts
    /// both as later than any time seen).
    /// </summary>
    private static string Span(List<double?> times, double? median, int stopped)
    {
        var inv = CultureInfo.InvariantCulture;
        var seen = times.Where(t => t != null).Select(t => t!.Value / 60).ToList();
        // Each run falls into exactly one group. Of 8 runs with 5 times seen and 2 stopped, 1 is
        // left as never.
        var never = times.Count - seen.Count - stopped;
        var tail = (never > 0 ? string.Create(inv, $", never {never}/{times.Count}") : "") + (stopped > 0 ? string.Create(inv, $", stopped {stopped}/{times.Count}") : "");
        // With no time seen there is no range to show. All runs stopped reads "stopped" and none
        // stopped reads "never"; a mixture gets the counts as well, since either word alone would
        // mislead.
        if (seen.Count == 0)
        {
            return stopped == 0 ? "never" : stopped == times.Count ? "stopped" : "never" + tail;
        }
        // The median can be null although some runs got there, when too many did not. The word
        // then stands in its place, and the range of the times seen still follows.
        var text = median is double m ? string.Create(inv, $"{m / 60:0.0}") : stopped > 0 ? "not seen" : "never";
        return text + string.Create(inv, $" ({seen.Min():0.0}–{seen.Max():0.0})") + tail;
    }

    private static Table SpendingTable(IReadOnlyList<(string label, Economy economy)> variants, List<Run> runs, string st)
    {
        var rows = new List<string[]>();
        foreach (var (label, _) in variants)
        {
            var mine = runs.Where(r => r.label == label && r.strategy == st).ToList();
            // An economy without runs would show zeros that look like real spending, so it gets no
            // row.
            if (mine.Count == 0)
            {
                continue;
            }
            // Each figure is a median of its own, so guns, slots and purchases in a row may come
            // from different seeds.
            double Med(Func<Run, double> f) => MedianOf(mine.Select(f).ToList());
            var guns = Med(r => r.summary.spentOnGuns);
            var slots = Med(r => r.summary.spentOnSlots);
            // The share is taken from the two medians and is not a median of shares: 3000 on guns
            // and 1000 on slots give 0.75. Nothing spent at all gives 0 instead of a division by
            // zero.
            var share = guns + slots > 0 ? guns / (guns + slots) : 0;
            rows.Add([label, Money(guns), Money(slots), share.ToString("P0", CultureInfo.InvariantCulture),
                Med(r => r.summary.purchases).ToString("0", CultureInfo.InvariantCulture), Med(r => r.summary.merges).ToString("0", CultureInfo.InvariantCulture),
                Med(r => r.summary.maxGunLevel).ToString("0", CultureInfo.InvariantCulture), Money(Med(r => r.summary.finalMoney))]);
        }
        return new(["economy (medians over seeds)", "spent on guns", "spent on slots", "guns' share", "purchases", "merges", "top gun", "final money"], rows);
    }

    private static Table MergeTable(IReadOnlyList<(string label, Economy economy)> variants, List<Run> runs, string st)
    {
        var rows = new List<string[]>();
        var inv = CultureInfo.InvariantCulture;
        foreach (var (label, _) in variants)
        {
            // The merges of all seeds are pooled, so a seed with many merges weighs more than one
            // with few.
            var effects = runs.Where(r => r.label == label && r.strategy == st).SelectMany(MergeEffects).ToList();
            // An economy with nothing to measure keeps a row with 0 and empty cells, because the
            // share and the worst merge below need at least one entry.
            if (effects.Count == 0)
            {
                rows.Add([label, "0", "", "", ""]);
                continue;
            }
            var lowering = effects.Where(e => e.lowers).ToList();
            // The worst merge has the smallest ratio of income after to income before. A merge
            // with no income before it has no ratio and is treated as 1, unchanged, so any real
            // drop ranks as worse.
            var worst = effects.MinBy(e => e.before > 0 ? e.after / e.before : 1)!;
            // Merges without income before them are left out of the median ratio, although they
            // still count in the number of merges.
            var ratios = effects.Where(e => e.before > 0).Select(e => e.after / e.before).ToList();
            rows.Add([label, effects.Count.ToString(inv), string.Create(inv, $"{lowering.Count} ({(double)lowering.Count / effects.Count:P0})"),
                ratios.Count == 0 ? "" : string.Create(inv, $"×{MedianOf(ratios):0.00}"),
                worst.before > 0 ? string.Create(inv, $"×{worst.after / worst.before:0.00} at {worst.time / 60:0.0} min (seed {worst.seed}: {Money(worst.before)}/min → {Money(worst.after)}/min)") : ""]);
        }
        return new([string.Create(inv, $"economy (income {beforeMinutes:0} min before a merge against {afterMinutes:0} min after, medians of 30 s; merges up to the goal)"), "merges", "lowering income", "median after/before", "worst"], rows);
    }

    /// <summary>
    /// Sorts a copy, so the caller's list keeps its order. An even count gives the mean of the two
    /// middle values: 4, 1, 3, 2 gives 2.5. An empty list gives 0, so callers for whom 0 would
    /// mislead must check first.
    /// </summary>
    private static double MedianOf(List<double> v)
    {
        if (v.Count == 0)
        {
            return 0;
        }
        var s = v.Order().ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    /// <summary>
    /// Draws one picture per figure with a band for each economy, then the merge ratios, and
    /// returns file names with their alternative texts for the report. The PNG files are already on
    /// disk when it returns.
    /// </summary>
    private static List<(string file, string alt)> Plots(SimBatch.Settings b, IReadOnlyList<(string label, Economy economy)> variants, List<Run> runs, string st)
    {
        var grid = new List<double>();
        // The tolerance keeps the final point when the run's length is a multiple of the step.
        for (var t = 0.0; t <= b.seconds + 1e-9; t += gridStep)
        {
            grid.Add(t);
        }
        // Each entry says how to read its value from a run at a time in seconds; money and income
        // span a wide range and use a log scale. The second name becomes part of the file name and
        // also decides below which plot shows the goals.
        var series = new List<(string title, string file, string unit, bool log, Func<Run, double, double> value)>
        {
            ("Money", "money", "money ($, log scale)", true, (r, t) => At(r.rows, t).money),
            ("Income per minute", "income", "$ per minute (last 2 min)", true, (r, t) => Income(r.rows, t - 120, t)),
            ("Best gun level", "gun-level", "level", false, (r, t) => At(r.rows, t).maxGunLevel),
            ("Purchases", "purchases", "guns bought", false, (r, t) => At(r.rows, t).purchases),
        };
        var pictures = new List<(string, string)>();
        foreach (var (title, file, unit, log, value) in series)
        {
            var bands = new List<(string label, double[] minutes, double[] median, double[] low, double[] high)>();
            var goals = new List<int>();
            foreach (var (label, economy) in variants)
            {
                var mine = runs.Where(r => r.label == label).ToList();
                if (mine.Count == 0)
                {
                    continue;
                }
                // A run a stop condition ended counts up to its last row only; the band ends where the last run does.
                var length = grid.Count(t => mine.Any(r => Plays(r, t)));
                // A run that has ended does not play again at a later time, so the number of times
                // at which any run plays is also the length of the unbroken stretch from the
                // start.
                var med = new double[length];
                var lo = new double[length];
                var hi = new double[length];
                for (var i = 0; i < length; i++)
                {
                    // Only runs still playing at this time are counted, so one that was stopped
                    // does not drag its last value along. At least one is left at each index below
                    // length, which Min and Max rely on.
                    var v = mine.Where(r => Plays(r, grid[i])).Select(r => value(r, grid[i])).ToList();
                    med[i] = MedianOf(v);
                    lo[i] = v.Min();
                    hi[i] = v.Max();
                }
                bands.Add((label, grid.Take(length).Select(t => t / 60).ToArray(), med, lo, hi));
                // Added in step with the band, so entry i of both lists is the same economy even
                // when one without runs was skipped. Plots other than money get 0.
                goals.Add(file == "money" ? economy.nextMapGoal : 0);
            }
            // The name has no directory, because it doubles as the link in the report; the full
            // path is put together only for writing.
            var name = $"{SimEconomy.Label(st)}-{file}.png";
            SimPlots.Invariant(() => SimPlots.Bands(Path.Combine(b.outDir, name), $"{title} ({st}; median and min–max over seeds)", unit, bands, log, goals));
            pictures.Add((name, $"{title}, {st}"));
        }
        var merges = $"{SimEconomy.Label(st)}-merges.png";
        // Merges without income before them have no ratio and are left out. Times are turned into
        // minutes here.
        var points = variants.Select(v => (v.label, runs.Where(r => r.label == v.label && r.strategy == st).SelectMany(MergeEffects)
            .Where(e => e.before > 0).Select(e => (e.time / 60, e.after / e.before)).ToList())).ToList();
        SimPlots.Invariant(() => SimPlots.MergeRatios(Path.Combine(b.outDir, merges), $"Income after a merge against before ({st})", points));
        pictures.Add((merges, $"income after/before each merge, {st}"));
        return pictures;
    }

    /// <summary>Whether a run still played at time <paramref name="t"/>: every run does, unless a stop condition ended it earlier.</summary>
    private static bool Plays(Run r, double t) => r.summary.stoppedAt == null || t <= r.rows[^1].time;

    /// <summary>Per milestone, every seed's time as a point, one strip per economy (the target's span shaded).</summary>
    private static List<(string file, string alt)> StripPlots(SimBatch.Settings b, IReadOnlyList<(string label, Economy economy)> variants, List<Run> runs, string st, Targets? target)
    {
        var pictures = new List<(string, string)>();
        foreach (var m in Milestone.names)
        {
            // A milestone that was not reached stays null through the division, so a seed keeps
            // its place in the strip.
            var strips = variants.Select(v => (v.label, runs.Where(r => r.label == v.label).OrderBy(r => r.seed).Select(r => Milestone.Time(m, r.summary, r.rows) / 60).ToList())).ToList();
            // A milestone that no run of any economy reached gets no picture, so the number of
            // images can differ between strategies.
            if (strips.All(x => x.Item2.All(t => t == null)))
            {
                continue;
            }
            // The span is taken from the first constraint with the milestone's name. Without a
            // target or a matching constraint both ends are null.
            var bound = target?.constraints.FirstOrDefault(c => c.name == m);
            var name = $"{SimEconomy.Label(st)}-strip-{m}.png";
            SimPlots.Invariant(() => SimPlots.Strips(Path.Combine(b.outDir, name), $"{Milestone.Title(m)} by seed ({st})", strips, bound?.lo, bound?.hi));
            pictures.Add((name, $"{Milestone.Title(m)} by seed, {st}"));
        }
        return pictures;
    }

    private static (string, string) PriceCurve(string dir, IReadOnlyList<(string label, Economy economy)> variants)
    {
        const string name = "price-curve.png";
        // The horizontal axis counts purchases from 1 while GunPriceAt counts from 0, so the point
        // at 1 is GunPriceAt(0). Each curve has 100 points.
        var curves = variants.Select(v => (v.label, Enumerable.Range(0, 100).Select(i => (double)i + 1).ToArray(), Enumerable.Range(0, 100).Select(i => (double)v.economy.GunPriceAt(i)).ToArray())).ToList();
        SimPlots.Invariant(() => SimPlots.Curves(Path.Combine(dir, name), "Gun price by purchase", "purchase", "price ($, log scale)", curves));
        return (name, "gun price by purchase");
    }

    /// <summary>
    /// Whole dollars with commas between the thousands whatever the machine's language: 1234567
    /// becomes $1,234,567.
    /// </summary>
    private static string Money(double v) => "$" + v.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>
    /// Three or more seeds in an unbroken rising row are shortened to their ends: 1, 2, 3 becomes
    /// 1–3. Two seeds, or a row with a gap such as 1, 2, 4, are written out.
    /// </summary>
    private static string SeedText(IReadOnlyList<int> seeds) =>
        seeds.Count > 2 && seeds.Zip(seeds.Skip(1)).All(p => p.Second == p.First + 1)
            ? $"{seeds[0]}–{seeds[^1]}"
            : string.Join(", ", seeds);

    /// <summary>"; stopped at the goal + 5 min or at 3000 live balls" when the runs had stop conditions.</summary>
    private static string StopText(SimPlan plan)
    {
        var inv = CultureInfo.InvariantCulture;
        // The first planned run speaks for the whole batch. A plan without runs, or one without
        // stop conditions, gives an empty text.
        var e = plan.runs.FirstOrDefault();
        var parts = new List<string>();
        if (e?.stopAfterGoalMinutes is double after)
        {
            parts.Add(string.Create(inv, $"at the goal + {after:0.##} min"));
        }
        if (e?.maxBalls is int balls)
        {
            parts.Add(string.Create(inv, $"at {balls} live balls"));
        }
        return parts.Count == 0 ? "" : "; stopped " + string.Join(" or ", parts);
    }

    /// <summary>Each economy's file as its runs played it, with the file's SHA-256, and what it was made from.</summary>
    internal static Table EconomyTable(SimPlan plan)
    {
        // A null source means the economy started from the defaults; values set on top are added
        // after "with". The hash of the source is shown only when the plan has one.
        var rows = plan.variants.Select(v => new[]
        {
            v.label, "`" + v.economy + "`", v.economySha256,
            (v.source == null ? "the game's defaults" : $"`{v.source}`" + (v.sourceSha256 != null ? $" (sha256 {v.sourceSha256})" : "")) + (v.sets.Length > 0 ? $" with {v.sets}" : ""),
        }).ToList();
        return new(["economy", "file played", "sha256", "made from"], rows);
    }

    /// <summary>
    /// Each row needs as many cells as the head, in the same order, since the writers put out both
    /// as they come. Cells may carry bold and code marks, which each writer treats in its own way.
    /// </summary>
    internal sealed record Table(string[] head, List<string[]> rows);

    /// <summary>A report as a list of parts, written as Markdown and as HTML.</summary>
    private sealed class Report
    {
        /// <summary>
        /// The kind fixes the type of the value: text for h1, h2 and p, a Table for table, a list
        /// of files for img. The writers cast by kind and pass over a kind they have no case for,
        /// so a new one needs a case in both Markdown and Html.
        /// </summary>
        private readonly List<(string kind, object value)> parts = new();

        public void Title(string t) => parts.Add(("h1", t));

        public void Heading(string t) => parts.Add(("h2", t));

        public void Para(string t) => parts.Add(("p", t));

        public void Table(Table t) => parts.Add(("table", t));

        /// <summary>Writes every table as a CSV file of its own (table-01.csv, …; cells as shown) and returns their names.</summary>
        public List<string> WriteTables(string dir)
        {
            var names = new List<string>();
            foreach (var (_, value) in parts.Where(p => p.kind == "table"))
            {
                var t = (Table)value;
                // Numbered in the order in which the tables were added, from table-01.csv, so
                // adding a table in the middle of the report renames those after it.
                var name = $"table-{(names.Count + 1).ToString("00", CultureInfo.InvariantCulture)}.csv";
                static string Cell(string c)
                {
                    // The bold marks go but code marks stay. A cell with a comma, quote or line
                    // break is wrapped in quotes and its own quotes are doubled: a,"b" becomes
                    // "a,""b""".
                    var plain = c.Replace("**", "", StringComparison.Ordinal);
                    return plain.IndexOfAny([',', '"', '\n']) >= 0 ? "\"" + plain.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"" : plain;
                }
                var b = new StringBuilder();
                b.AppendJoin(",", t.head.Select(Cell)).Append('\n');
                foreach (var r in t.rows)
                {
                    b.AppendJoin(",", r.Select(Cell)).Append('\n');
                }
                File.WriteAllText(Path.Combine(dir, name), b.ToString());
                names.Add(name);
            }
            return names;
        }

        public void Images(List<(string file, string alt)> images) => parts.Add(("img", images));

        /// <summary>
        /// Text goes in as it is, marks included, because the callers already write Markdown. Each
        /// part ends with an empty line so that the next one starts a block of its own.
        /// </summary>
        public string Markdown()
        {
            var b = new StringBuilder();
            foreach (var (kind, value) in parts)
            {
                switch (kind)
                {
                    case "h1":
                        b.Append("# ").Append(value).Append("\n\n");
                        break;
                    case "h2":
                        b.Append("## ").Append(value).Append("\n\n");
                        break;
                    case "p":
                        b.Append(value).Append("\n\n");
                        break;
                    case "table":
                        var t = (Table)value;
                        b.Append("| ").AppendJoin(" | ", t.head).Append(" |\n|");
                        // Markdown needs this line of dashes under the head, one group per column,
                        // to recognise a table.
                        b.Append(string.Concat(t.head.Select(_ => "---|"))).Append('\n');
                        foreach (var r in t.rows)
                        {
                            b.Append("| ").AppendJoin(" | ", r).Append(" |\n");
                        }
                        b.Append('\n');
                        break;
                    case "img":
                        foreach (var (file, alt) in (List<(string, string)>)value)
                        {
                            b.Append("![").Append(alt).Append("](").Append(file).Append(")\n");
                        }
                        b.Append('\n');
                        break;
                }
            }
            return b.ToString();
        }

        /// <summary>
        /// Renders the same parts as a page with its own style sheet; the pictures stay separate
        /// files beside it. Text, file names and alternative texts are all encoded on the way in.
        /// </summary>
        public string Html()
        {
            var b = new StringBuilder();
            b.Append("<!DOCTYPE html>\n<html lang=\"en\"><head><meta charset=\"utf-8\"><title>TumbleOrbs economies compared</title>\n");
            b.Append("<style>body{font-family:'DejaVu Sans',sans-serif;margin:16px}table{border-collapse:collapse;margin:8px 0}td,th{border:1px solid #bbb;padding:3px 8px;text-align:right}th{background:#eee}td:first-child{text-align:left}.row{display:flex;flex-wrap:wrap;gap:4px}.row img{width:32%;min-width:0}</style></head><body>\n");
            foreach (var (kind, value) in parts)
            {
                switch (kind)
                {
                    case "h1":
                    case "h2":
                        // The kind is itself the tag's name, which is why both headings share this
                        // branch.
                        b.Append('<').Append(kind).Append('>').Append(Text(value.ToString()!)).Append("</").Append(kind).Append(">\n");
                        break;
                    case "p":
                        b.Append("<p>").Append(Text(value.ToString()!)).Append("</p>\n");
                        break;
                    case "table":
                        var t = (Table)value;
                        b.Append("<table><tr>").Append(string.Concat(t.head.Select(h => "<th>" + Text(h) + "</th>"))).Append("</tr>\n");
                        foreach (var r in t.rows)
                        {
                            b.Append("<tr>").Append(string.Concat(r.Select(c => "<td>" + Text(c) + "</td>"))).Append("</tr>\n");
                        }
                        b.Append("</table>\n");
                        break;
                    case "img":
                        b.Append("<div class=\"row\">");
                        foreach (var (file, alt) in (List<(string, string)>)value)
                        {
                            b.Append("<img src=\"").Append(WebUtility.HtmlEncode(file)).Append("\" alt=\"").Append(WebUtility.HtmlEncode(alt)).Append("\">");
                        }
                        b.Append("</div>\n");
                        break;
                }
            }
            return b.Append("</body></html>\n").ToString();
        }

        /// <summary>Markdown's bold and code marks as HTML, everything else escaped.</summary>
        private static string Text(string s)
        {
            // Encoding comes first; done last, it would also escape the tags added below. It
            // leaves asterisks and backticks alone, so the marks can still be found. The patterns
            // take the shortest match, which keeps two bold words in one line apart.
            var e = WebUtility.HtmlEncode(s);
            e = System.Text.RegularExpressions.Regex.Replace(e, @"\*\*(.+?)\*\*", "<b>$1</b>");
            return System.Text.RegularExpressions.Regex.Replace(e, "`(.+?)`", "<code>$1</code>");
        }
    }
}
