/*
 * Draws the simulator's charts as PNG files. Each chart method takes a fresh plot from NewPlot,
 * adds its series, sets ticks and limits by hand, and saves at one shared size. Log scales are
 * made here rather than by the plot: values pass through Log (or Math.Log2 for merge ratios)
 * before they are added, and manual ticks at whole exponents carry the readable amounts. WriteRun
 * switches the culture through Invariant itself; the other public charts do not, so their caller
 * wraps them, as SimReport does with Money.
 */
using System.Globalization;
using ScottPlot;

namespace TumbleOrbs.Sim;

/// <summary>
/// The run's pictures, PNG, drawn with ScottPlot in DejaVu Sans with invariant-culture tick labels: money over time
/// with the next-map goal, the highest gun level, live balls, and a histogram of the levels bought.
/// </summary>
internal static class SimPlots
{
    public const int width = 640, height = 400;

    /// <summary>
    /// The order is a contract: WriteRun picks each file by index, and SimReport loops over the
    /// same names for its image tags. A name added here also needs a chart drawn in WriteRun.
    /// </summary>
    public static readonly string[] runFiles = ["money.png", "gun-level.png", "balls.png", "bought-levels.png"];

    public static void WriteRun(string dir, SimResult r)
    {
        var label = $"{r.settings.strategy}, seed {r.settings.seed.ToString(CultureInfo.InvariantCulture)}";
        var s = r.samples;
        // Samples hold seconds and the charts show minutes, so 90 s becomes 1.5. The array is the
        // x axis of the three time charts, and each y array has one value per sample to match it.
        var minutes = s.Select(x => x.time / 60).ToArray();
        Invariant(() =>
        {
            Money(Path.Combine(dir, runFiles[0]), $"Money ({label})", [(label, minutes, s.Select(x => x.money).ToArray())], r.nextMapMoney, r.nextMapReached);
            Line(Path.Combine(dir, runFiles[1]), $"Highest gun level ({label})", "level", minutes, s.Select(x => (double)x.maxGunLevel).ToArray());
            Line(Path.Combine(dir, runFiles[2]), $"Live balls ({label})", "balls", minutes, s.Select(x => (double)x.liveBalls).ToArray());
            Histogram(Path.Combine(dir, runFiles[3]), $"Levels of bought guns ({label})", r.counters.boughtLevels);
        });
    }

    /// <summary>Several runs' money curves in one plot, with the goal line.</summary>
    public static void Money(string path, string title, IReadOnlyList<(string label, double[] minutes, double[] money)> runs, int goal, double? reached = null)
    {
        // Money spans from a few dollars to the goal: a log scale shows the early game and the goal together.
        var plot = NewPlot(title, "game time (min)", "money ($, log scale)");
        foreach (var (label, x, y) in runs)
        {
            var line = plot.Add.Scatter(x, y.Select(Log).ToArray());
            line.MarkerSize = 0;
            line.LineWidth = 2;
            line.LegendText = label;
        }
        // A goal of 0 or less means there is none, and the line with its legend entry is left out.
        if (goal > 0)
        {
            var g = plot.Add.HorizontalLine(Log(goal));
            g.LinePattern = LinePattern.Dashed;
            g.Color = Colors.DarkRed;
            g.LegendText = "next map " + goal.ToString("N0", CultureInfo.InvariantCulture);
        }
        // The time arrives in seconds, unlike the curves' x values, which are already minutes.
        if (reached is double t)
        {
            var v = plot.Add.VerticalLine(t / 60);
            v.LinePattern = LinePattern.Dotted;
            v.Color = Colors.DarkRed;
        }
        // The axis height in powers of ten comes from the goal, and is at least 6, which is 1M.
        // Log adds 1 before the logarithm, so a goal of 1,000,000 gives about 6.0000004 and rounds
        // up to 7.
        var top = Math.Max(6, (int)Math.Ceiling(Log(goal)));
        var ticks = Enumerable.Range(0, top + 1).Select(k => (double)k).ToArray();
        // Positions are exponents, so the labels must be computed: 0, 1, 2, 3 and 6 read 1, 10,
        // 100, 1k and 1M.
        plot.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericManual(ticks, ticks.Select(k => Dollars(Math.Pow(10, k))).ToArray());
        plot.Axes.SetLimitsY(0, top + 0.3);
        plot.ShowLegend(Alignment.LowerRight);
        plot.SavePng(path, width, height);
    }

    /// <summary>log10 of money + 1, so $0 sits at 0.</summary>
    private static double Log(double money) => Math.Log10(Math.Max(0, money) + 1);

    /// <summary>
    /// The arms are tried from the top, so the larger limit has to come first. 1,500 gives "1.5k"
    /// and 10,000,000 gives "10M".
    /// </summary>
    private static string Dollars(double v) => v switch
    {
        >= 1e6 => (v / 1e6).ToString("0.#", CultureInfo.InvariantCulture) + "M",
        >= 1e3 => (v / 1e3).ToString("0.#", CultureInfo.InvariantCulture) + "k",
        _ => v.ToString("0", CultureInfo.InvariantCulture),
    };

    private static void Line(string path, string title, string yLabel, double[] x, double[] y)
    {
        var plot = NewPlot(title, "game time (min)", yLabel);
        var line = plot.Add.Scatter(x, y);
        line.MarkerSize = 0;
        line.LineWidth = 2;
        // DefaultIfEmpty keeps Max from throwing when there are no samples. The floor of 1 keeps
        // the axis from having no height when all values are 0: it then runs to 1.1, while a
        // maximum of 10 gives 11.
        plot.Axes.SetLimitsY(0, Math.Max(1, y.DefaultIfEmpty(0).Max()) * 1.1);
        plot.SavePng(path, width, height);
    }

    private static void Histogram(string path, string title, IReadOnlyList<int> levels)
    {
        var plot = NewPlot(title, "gun level", "guns bought");
        // Bought levels count from 0, so topLevel + 1 slots are needed to hold them.
        var counts = new double[BoardView.topLevel + 1];
        foreach (var l in levels)
        {
            // Clamping puts a level outside the range into the first or last bar instead of
            // throwing on the index.
            counts[Math.Clamp(l, 0, BoardView.topLevel)]++;
        }
        // Bars are placed from 1, so stored level 0 is shown as gun level 1, the same shift
        // SimSample.maxGunLevel makes.
        var positions = Enumerable.Range(1, counts.Length).Select(i => (double)i).ToArray();
        plot.Add.Bars(positions, counts);
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(positions, positions.Select(p => p.ToString(CultureInfo.InvariantCulture)).ToArray());
        plot.Axes.Margins(bottom: 0);
        plot.SavePng(path, width, height);
    }

    /// <summary>
    /// One median line with its min–max band per economy, over game minutes; money-like values on a log scale, where
    /// each economy's next-map goal (<paramref name="goals"/>, 0 for none) is a dashed line in that economy's colour.
    /// </summary>
    public static void Bands(string path, string title, string yLabel, IReadOnlyList<(string label, double[] minutes, double[] median, double[] low, double[] high)> bands, bool log, IReadOnlyList<int> goals)
    {
        var plot = NewPlot(title, "game time (min)", yLabel);
        // One function serves the low, median and high values, so the band and its line share a
        // scale. On a linear axis it returns the value unchanged.
        Func<double, double> f = log ? Log : v => v;
        var palette = new ScottPlot.Palettes.Category10();
        // Tracks the highest plotted value in axis units, which are exponents when log is set.
        // Starting at 1 gives the axis some height even without bands.
        var top = 1.0;
        for (var i = 0; i < bands.Count; i++)
        {
            var (label, x, med, lo, hi) = bands[i];
            var colour = palette.GetColor(i);
            var fill = plot.Add.FillY(x, lo.Select(f).ToArray(), hi.Select(f).ToArray());
            fill.FillStyle.Color = colour.WithAlpha(0.18);
            fill.LineStyle.Width = 0;
            var line = plot.Add.Scatter(x, med.Select(f).ToArray());
            line.MarkerSize = 0;
            line.LineWidth = 2;
            line.Color = colour;
            line.LegendText = label;
            top = Math.Max(top, hi.Select(f).DefaultIfEmpty(0).Max());
        }
        if (log)
        {
            // Goals pair with bands by index, for the line's colour and label alike. The loop ends
            // at the shorter list, so bands beyond the goals get no goal line.
            for (var i = 0; i < bands.Count && i < goals.Count; i++)
            {
                var goal = goals[i];
                if (goal <= 0)
                {
                    continue;
                }
                var g = plot.Add.HorizontalLine(Log(goal));
                g.LinePattern = LinePattern.Dashed;
                g.Color = palette.GetColor(i);
                g.LegendText = bands[i].label + ": next map " + goal.ToString("N0", CultureInfo.InvariantCulture);
                top = Math.Max(top, Log(goal));
            }
            // Rounds up to a whole power of ten, at least 3 (1k). A top of 4.2 gives 5: ticks from
            // 1 to 100k, with the axis ending at 5.3.
            var n = Math.Max(3, (int)Math.Ceiling(top));
            var ticks = Enumerable.Range(0, n + 1).Select(k => (double)k).ToArray();
            plot.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericManual(ticks, ticks.Select(k => Dollars(Math.Pow(10, k))).ToArray());
            plot.Axes.SetLimitsY(0, n + 0.3);
        }
        else
        {
            plot.Axes.SetLimitsY(0, top * 1.1);
        }
        plot.ShowLegend(Alignment.UpperLeft);
        plot.SavePng(path, width, height);
    }

    /// <summary>
    /// Each merge as a point: its game minute against the income after it divided by the income before it, on a log
    /// scale (a halving and a doubling lie as far from "no change"); the legend stands beside the plot, not on it.
    /// </summary>
    public static void MergeRatios(string path, string title, IReadOnlyList<(string label, List<(double minute, double ratio)> points)> sets)
    {
        var plot = NewPlot(title, "game time of the merge (min)", "income after / before (log scale)");
        var palette = new ScottPlot.Palettes.Category10();
        // A ratio of 0 has no finite logarithm, so such merges count neither for the limits here
        // nor among the points below.
        var all = sets.SelectMany(s => s.points).Select(p => p.ratio).Where(r => r > 0).ToList();
        // The range covers at least a halving to a doubling, -1 to 1, even with no points. Ratios
        // from 0.3 to 5 have logarithms of about -1.74 and 2.32, giving -2 to 3 and ticks from
        // ×0.25 to ×8.
        var lo = Math.Floor(Math.Log2(Math.Min(0.5, all.DefaultIfEmpty(1).Min())));
        var hi = Math.Ceiling(Math.Log2(Math.Max(2, all.DefaultIfEmpty(1).Max())));
        for (var i = 0; i < sets.Count; i++)
        {
            var (label, points) = sets[i];
            var shown = points.Where(p => p.ratio > 0).ToList();
            if (shown.Count == 0)
            {
                continue;
            }
            var dots = plot.Add.ScatterPoints(shown.Select(p => p.minute).ToArray(), shown.Select(p => Math.Log2(p.ratio)).ToArray());
            // The colour follows the set's place in the list, so a skipped set does not shift the
            // colours of those after it.
            dots.Color = palette.GetColor(i % 10);
            dots.MarkerSize = 5;
            dots.LegendText = label;
        }
        // A ratio of 1 has logarithm 0, so unchanged income lies on this line.
        var one = plot.Add.HorizontalLine(0);
        one.LinePattern = LinePattern.Dashed;
        one.Color = Colors.DarkRed;
        one.LegendText = "no change";
        var ticks = Enumerable.Range((int)lo, (int)(hi - lo) + 1).Select(k => (double)k).ToArray();
        plot.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericManual(ticks, ticks.Select(k => "×" + Math.Pow(2, k).ToString("0.###", CultureInfo.InvariantCulture)).ToArray());
        plot.Axes.SetLimitsY(lo - 0.2, hi + 0.2);
        plot.ShowLegend(Edge.Right);
        plot.SavePng(path, width, height);
    }

    /// <summary>
    /// One strip per economy: every seed's time to a milestone as a point (seeds that never got there at the top, in
    /// grey), the median as a bar, an optional target span shaded; the legend stands beside the plot.
    /// </summary>
    public static void Strips(string path, string title, IReadOnlyList<(string label, List<double?> minutes)> strips, double? fromMinutes, double? toMinutes)
    {
        var plot = NewPlot(title, "economy", "minutes of play");
        var palette = new ScottPlot.Palettes.Category10();
        // This is the height of the grey points for seeds that never got there, 8% above the
        // longest time. With no times at all it is 60 * 1.08 = 64.8.
        var top = strips.SelectMany(s => s.minutes).Where(m => m != null).Select(m => m!.Value).DefaultIfEmpty(60).Max() * 1.08;
        if (fromMinutes is double a && toMinutes is double b)
        {
            var band = plot.Add.VerticalSpan(a, b);
            band.FillStyle.Color = Colors.Green.WithAlpha(0.18);
            band.LegendText = string.Create(CultureInfo.InvariantCulture, $"target {a:0.#}–{b:0.#} min");
            // Keeps the grey points above the target span too: with a longest time of 50 and a
            // span ending at 60, the height goes from 54 to 63.
            top = Math.Max(top, b * 1.05);
        }
        for (var i = 0; i < strips.Count; i++)
        {
            var (label, minutes) = strips[i];
            var seen = minutes.Where(m => m != null).Select(m => m!.Value).ToList();
            // Spreads points sideways so that close times stay apart. The offsets repeat every
            // five points: -0.25, -0.125, 0, 0.125 and 0.25 around the strip's centre.
            var xs = seen.Select((_, k) => i + 0.25 * ((k % 5) - 2) / 2.0).ToArray();
            var dots = plot.Add.ScatterPoints(xs, seen.ToArray());
            dots.Color = palette.GetColor(i % 10);
            dots.MarkerSize = 7;
            dots.LegendText = label;
            var never = minutes.Count - seen.Count;
            if (never > 0)
            {
                // Points at one height would cover each other, so each stands 0.08 to the right of
                // the last, starting at the centre.
                var miss = plot.Add.ScatterPoints(Enumerable.Range(0, never).Select(k => i + 0.08 * k).ToArray(), Enumerable.Repeat(top, never).ToArray());
                miss.Color = Colors.Gray;
                miss.MarkerSize = 7;
            }
            // The median is taken in seconds and divided back to minutes below. A null times 60
            // stays null, so seeds that never got there remain in the list; when no median comes
            // back, no bar is drawn.
            if (Milestone.Median(minutes.Select(m => m * 60).ToList()) is double med)
            {
                var bar = plot.Add.Line(i - 0.3, med / 60, i + 0.3, med / 60);
                bar.Color = Colors.Black;
                bar.LineWidth = 2;
            }
        }
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(
            Enumerable.Range(0, strips.Count).Select(i => (double)i).ToArray(), strips.Select(s => s.label).ToArray());
        // Strip centres lie at 0 to Count - 1, so these limits leave 0.6 on either side, enough
        // for the median bars' 0.3.
        plot.Axes.SetLimitsX(-0.6, strips.Count - 0.4);
        plot.Axes.SetLimitsY(0, top * 1.05);
        plot.ShowLegend(Edge.Right);
        plot.SavePng(path, width, height);
    }

    /// <summary>Curves over a count (the gun price by purchase), money on a log scale.</summary>
    public static void Curves(string path, string title, string xLabel, string yLabel, IReadOnlyList<(string label, double[] x, double[] y)> curves)
    {
        var plot = NewPlot(title, xLabel, yLabel);
        var top = 3.0;
        foreach (var (label, x, y) in curves)
        {
            var line = plot.Add.Scatter(x, y.Select(Log).ToArray());
            line.MarkerSize = 0;
            line.LineWidth = 2;
            line.LegendText = label;
            // Max throws on an empty sequence, so each curve needs at least one point.
            top = Math.Max(top, y.Select(Log).Max());
        }
        var n = (int)Math.Ceiling(top);
        var ticks = Enumerable.Range(0, n + 1).Select(k => (double)k).ToArray();
        plot.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericManual(ticks, ticks.Select(k => Dollars(Math.Pow(10, k))).ToArray());
        plot.Axes.SetLimitsY(0, n + 0.3);
        plot.ShowLegend(Alignment.UpperLeft);
        plot.SavePng(path, width, height);
    }

    private static Plot NewPlot(string title, string x, string y)
    {
        var plot = new Plot();
        plot.Font.Set("DejaVu Sans");
        plot.Title(title);
        plot.XLabel(x);
        plot.YLabel(y);
        return plot;
    }

    /// <summary>Tick labels follow the current culture: draw under the invariant one.</summary>
    public static void Invariant(Action draw)
    {
        // The culture belongs to the current thread's flow, so draw should do its formatting
        // before it returns.
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            draw();
        }
        finally
        {
            // Runs even when draw throws, so a failed chart does not leave the caller under the
            // invariant culture.
            CultureInfo.CurrentCulture = before;
        }
    }
}
