using System.Text;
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
        e.TryWith(name, value, out var next, out var error) ? next! : throw new ArgumentException("--set " + error);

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
            depth += c is '[' or '{' ? 1 : c is ']' or '}' ? -1 : 0;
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
