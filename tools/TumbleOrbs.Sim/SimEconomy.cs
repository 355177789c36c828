using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using TumbleOrbs.Balance;
using TumbleOrbs.Game.Level;

namespace TumbleOrbs.Sim;

/// <summary>
/// The economy a run plays by, from the command line: a file (or the defaults) with <c>--set name=value</c> laid
/// over it; for a sweep, lists of values (<c>name=a,b,c</c>) make one variant per value, or a grid over two names.
/// Every problem is one line that names the option and the field.
/// </summary>
internal static class SimEconomy
{
    public static Economy Resolve(string? file, IReadOnlyList<string> sets)
    {
        var economy = Economy.Defaults;
        if (file != null && !EconomySource.TryLoadFile(file, out economy, out var error))
        {
            throw new ArgumentException(error);
        }
        foreach (var pair in sets)
        {
            var (name, values) = Split(pair);
            if (values.Count != 1)
            {
                throw new ArgumentException($"--set {name}: one value here, not a list");
            }
            economy = With(economy!, name, values[0]);
        }
        return economy!;
    }

    /// <summary>One economy per value of the listed names (a grid over two), each with its label ("gunPriceStep=1.05").</summary>
    public static List<(string label, Economy economy)> Variants(Economy start, IReadOnlyList<string> sets)
    {
        var fixedOnes = new List<(string name, string value)>();
        var lists = new List<(string name, List<string> values)>();
        foreach (var pair in sets)
        {
            var (name, values) = Split(pair);
            if (values.Count == 1)
            {
                fixedOnes.Add((name, values[0]));
            }
            else
            {
                lists.Add((name, values));
            }
        }
        if (lists.Count > 2)
        {
            throw new ArgumentException("--set: lists for at most two names (a grid)");
        }
        var economy = start;
        foreach (var (name, value) in fixedOnes)
        {
            economy = With(economy, name, value);
        }
        var result = new List<(string, Economy)>();
        if (lists.Count == 0)
        {
            result.Add((fixedOnes.Count == 0 ? "economy" : Label(string.Join(" ", fixedOnes.Select(f => $"{f.name}={f.value}"))), economy));
            return result;
        }
        var first = lists[0];
        var second = lists.Count > 1 ? lists[1] : (name: "", values: [""]);
        foreach (var a in first.values)
        {
            foreach (var b in second.values)
            {
                var e = With(economy, first.name, a);
                var label = $"{first.name}={a}";
                if (second.name.Length > 0)
                {
                    e = With(e, second.name, b);
                    label += $" {second.name}={b}";
                }
                result.Add((label, e));
            }
        }
        return result;
    }

    /// <summary>
    /// Variants drawn over any number of names given as ranges (<c>name=LO..HI</c>; <c>name=LO...HI</c> draws on a log
    /// scale): <paramref name="mode"/> "lhs" takes a Latin hypercube (each name's range cut into <paramref name="count"/>
    /// strata, each stratum used once, the pairing shuffled), "random" independent even draws. Fixed values apply to
    /// all. Labels are short (v01, v02, …); the report lists each one's values. Draws repeat for the same seed.
    /// </summary>
    public static List<(string label, Economy economy)> Sample(Economy start, IReadOnlyList<string> sets, string mode, int count, int seed = 1)
    {
        if (mode is not ("lhs" or "random") || count < 1)
        {
            throw new ArgumentException($"--sample takes lhs:N or random:N, not '{mode}:{count}'");
        }
        var economy = start;
        var ranges = new List<(string name, double lo, double hi, bool log, bool whole)>();
        foreach (var pair in sets)
        {
            var (name, values) = Split(pair);
            var range = values.Count == 1 ? values[0].Split("..", 2) : [];
            if (range.Length != 2)
            {
                economy = values.Count == 1 ? With(economy, name, values[0]) : throw new ArgumentException($"--set {name}: with --sample give a range LO..HI or one value, not a list");
                continue;
            }
            var log = range[1].StartsWith('.');
            var hiText = log ? range[1][1..] : range[1];
            var lo = Parse(name, range[0]);
            var hi = Parse(name, hiText);
            if (hi < lo || (log && lo <= 0))
            {
                throw new ArgumentException($"--set {name}: the range {values[0]} runs backwards or (on a log scale) from 0");
            }
            // A whole-number field stays whole; a range written with a decimal point is never rounded to whole numbers.
            var whole = Current(economy, name) is JsonValue v && IsWhole(v) && !range[0].Contains('.', StringComparison.Ordinal) && !hiText.Contains('.', StringComparison.Ordinal);
            ranges.Add((name, lo, hi, log, whole));
        }
        if (ranges.Count == 0)
        {
            throw new ArgumentException("--sample needs at least one --set name=LO..HI");
        }
        var rng = new Random(seed);
        var strata = ranges.Select(_ => Enumerable.Range(0, count).OrderBy(_ => rng.Next()).ToArray()).ToList();
        var result = new List<(string, Economy)>();
        for (var i = 0; i < count; i++)
        {
            var e = economy;
            for (var k = 0; k < ranges.Count; k++)
            {
                var (name, lo, hi, log, whole) = ranges[k];
                var u = mode == "lhs" ? (strata[k][i] + rng.NextDouble()) / count : rng.NextDouble();
                var x = log ? Math.Exp(Math.Log(lo) + u * (Math.Log(hi) - Math.Log(lo))) : lo + u * (hi - lo);
                var text = whole ? Math.Round(x).ToString(CultureInfo.InvariantCulture) : Math.Round(x, 4).ToString("R", CultureInfo.InvariantCulture);
                e = With(e, name, text);
            }
            result.Add(($"v{(i + 1).ToString("00", CultureInfo.InvariantCulture)}", e));
        }
        return result;
    }

    /// <summary>A label that is also a folder name: letters, digits and . = _ - kept, anything else as "_".</summary>
    public static string Label(string text)
    {
        var b = new StringBuilder();
        foreach (var c in text)
        {
            b.Append(char.IsAsciiLetterOrDigit(c) || c is '.' or '=' or '_' or '-' ? c : '_');
        }
        return b.Length == 0 ? "economy" : b.ToString();
    }

    private static Economy With(Economy e, string name, string value) =>
        e.TryWith(name, Evaluate(e, name, value), out var next, out var error) ? next! : throw new ArgumentException("--set " + error);

    /// <summary>
    /// A value as an expression over the economy it changes: <c>scale(F)</c> (or <c>*F</c>) multiplies the field's
    /// current number or every entry of its list by F (whole-number fields stay whole); <c>geom(A,R)</c> and
    /// <c>geom(A,R,FLOOR)</c> fill a list with A, A·R, A·R², … (never below FLOOR; whole numbers for whole-number
    /// lists). Anything else is the value's JSON text.
    /// </summary>
    internal static string Evaluate(Economy e, string name, string value)
    {
        var v = value.Trim();
        var scale = v.StartsWith('*') ? v[1..] : v.StartsWith("scale(", StringComparison.Ordinal) && v.EndsWith(')') ? v[6..^1] : null;
        var geom = v.StartsWith("geom(", StringComparison.Ordinal) && v.EndsWith(')') ? v[5..^1] : null;
        if (scale == null && geom == null)
        {
            return value;
        }
        var current = Current(e, name) ?? throw new ArgumentException($"--set {name}: no such field");
        var whole = current is JsonArray a0 ? a0.All(IsWhole) : IsWhole(current);
        string Number(double d) => whole ? Math.Round(d).ToString(CultureInfo.InvariantCulture) : d.ToString("G6", CultureInfo.InvariantCulture);
        if (scale != null)
        {
            var f = Parse(name, scale);
            return current switch
            {
                JsonArray list => "[" + string.Join(",", list.Select(n => Number(n!.GetValue<double>() * f))) + "]",
                JsonValue one => Number(one.GetValue<double>() * f),
                _ => throw new ArgumentException($"--set {name}: scale() takes a number or a list of numbers"),
            };
        }
        var args = geom!.Split(',').Select(x => Parse(name, x)).ToArray();
        if (current is not JsonArray target || args.Length is < 2 or > 3)
        {
            throw new ArgumentException($"--set {name}: geom(start, ratio[, floor]) fills a list");
        }
        var floor = args.Length == 3 ? args[2] : double.NegativeInfinity;
        var x = args[0];
        var values = new List<string>();
        for (var i = 0; i < target.Count; i++)
        {
            values.Add(Number(Math.Max(floor, x)));
            x *= args[1];
        }
        return "[" + string.Join(",", values) + "]";
    }

    private static bool IsWhole(JsonNode? n) => n is JsonValue v && v.TryGetValue(out double d) && d == Math.Floor(d) && !v.ToJsonString().Contains('.', StringComparison.Ordinal);

    private static double Parse(string name, string text) =>
        double.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d)
            ? d
            : throw new ArgumentException($"--set {name}: '{text.Trim()}' is not a number");

    /// <summary>The field's current value: a whole field, one list entry (<c>name[3]</c>) or one kind (<c>name.gold</c>).</summary>
    private static JsonNode? Current(Economy e, string name)
    {
        var obj = JsonNode.Parse(e.ToCompactJson())!.AsObject();
        var bracket = name.IndexOf('[', StringComparison.Ordinal);
        var dot = name.IndexOf('.', StringComparison.Ordinal);
        if (bracket > 0 && name.EndsWith(']') && int.TryParse(name[(bracket + 1)..^1], NumberStyles.None, CultureInfo.InvariantCulture, out var i))
        {
            return obj[name[..bracket]] is JsonArray list && i < list.Count ? list[i] : null;
        }
        if (dot > 0)
        {
            return obj[name[..dot]] is JsonObject table ? table[name[(dot + 1)..]] : null;
        }
        return obj[name];
    }

    /// <summary>"name=a,b,c": the name and its values, split at the commas outside brackets and braces.</summary>
    internal static (string name, List<string> values) Split(string pair)
    {
        var eq = pair.IndexOf('=', StringComparison.Ordinal);
        if (eq <= 0 || eq == pair.Length - 1)
        {
            throw new ArgumentException($"--set takes name=value, not '{pair}'");
        }
        var name = pair[..eq].Trim();
        var values = new List<string>();
        var depth = 0;
        var start = eq + 1;
        for (var i = start; i < pair.Length; i++)
        {
            var c = pair[i];
            depth += c is '[' or '{' or '(' ? 1 : c is ']' or '}' or ')' ? -1 : 0;
            if (c == ',' && depth == 0)
            {
                values.Add(pair[start..i].Trim());
                start = i + 1;
            }
        }
        values.Add(pair[start..].Trim());
        if (values.Any(v => v.Length == 0))
        {
            throw new ArgumentException($"--set {name}: an empty value in '{pair}'");
        }
        return (name, values);
    }
}
