using System.Globalization;
using System.Text;
using TumbleOrbs.Balance;

namespace TumbleOrbs.Sim;

/// <summary>
/// Finds the value of one economy field that puts the median seed's time to a milestone at a set number of minutes
/// (for example the goal that brings the casual persona to the next map in 35 minutes): it plays both ends of the
/// range, then halves the range a set number of times (on a log scale when the range spans a factor of 4 or more),
/// keeping the half whose ends lie on either side of the aim. A seed that never gets there counts as later than any.
/// </summary>
internal static class Solver
{
    public sealed record Try(string label, double value, double? medianMinutes, Economy economy);

    /// <param name="command">The command line, recorded in each try's plan.</param>
    public static (Try best, List<Try> tries) Solve(SimBatch.Settings b, Economy start, string name, double lo, double hi, string milestone, double aimMinutes, int steps, IReadOnlyList<string> command)
    {
        var tries = new List<Try>();
        var whole = SimEconomy.Evaluate(start, name, "scale(1)") is var t && !t.Contains('.', StringComparison.Ordinal) && !t.Contains('[', StringComparison.Ordinal);
        string Text(double v) => whole ? Math.Round(v).ToString(CultureInfo.InvariantCulture) : Math.Round(v, 5).ToString("R", CultureInfo.InvariantCulture);
        Try Play(double v)
        {
            var text = Text(v);
            var label = SimEconomy.Label($"try{tries.Count + 1} {name}={text}");
            var e = start.TryWith(name, text, out var next, out var error) ? next! : throw new ArgumentException("--set " + error);
            SimBatch.PlayHere(b, "sweep", [(label, e)], command);
            var runs = CompareReport.Load(b, [(label, e)]);
            var median = Milestone.Median(runs.Select(r => Milestone.Time(milestone, r.summary, r.rows)).ToList());
            var tr = new Try(label, double.Parse(text, CultureInfo.InvariantCulture), median / 60, e);
            tries.Add(tr);
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"solve: {name} = {text}: median {Milestone.Title(milestone)} {(tr.medianMinutes is double m ? m.ToString("0.0", CultureInfo.InvariantCulture) + " min" : "never")}"));
            return tr;
        }
        double Gap(Try x) => x.medianMinutes is double m ? m - aimMinutes : double.PositiveInfinity;
        var a = Play(lo);
        var z = Play(hi);
        for (var i = 0; i < steps; i++)
        {
            if (Math.Sign(Gap(a)) == Math.Sign(Gap(z)))
            {
                break;
            }
            var mid = lo > 0 && hi / lo >= 4 ? Math.Sqrt(a.value * z.value) : (a.value + z.value) / 2;
            if (Text(mid) == Text(a.value) || Text(mid) == Text(z.value))
            {
                break;
            }
            var m = Play(mid);
            if (Math.Sign(Gap(m)) == Math.Sign(Gap(a)))
            {
                a = m;
            }
            else
            {
                z = m;
            }
        }
        var best = tries.MinBy(x => Math.Abs(Gap(x)))!;
        return (best, tries);
    }

    public static string Markdown(string name, string milestone, double aimMinutes, Try best, List<Try> tries)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append(string.Create(inv, $"Solving {name} for the median seed's {Milestone.Title(milestone)} at {aimMinutes:0.#} min.\n\n| try | {name} | median minutes |\n|---|---|---|\n"));
        foreach (var t in tries)
        {
            sb.Append(string.Create(inv, $"| {t.label} | {t.value:R} | {(t.medianMinutes is double m ? m.ToString("0.0", inv) : "never")} |\n"));
        }
        sb.Append(string.Create(inv, $"\nClosest: {name} = {best.value:R} ({(best.medianMinutes is double b ? b.ToString("0.0", inv) + " min" : "never")}).\n"));
        return sb.ToString();
    }
}
