using System.Globalization;
using TumbleOrbs.Balance;
using TumbleOrbs.Collector.Reporting;

namespace TumbleOrbs.Collector.Experiments;

/// <summary>
/// Reads a new experiment from the admin form: a name, the baseline's share, optional limits, and up to
/// <see cref="MaxVariants"/> variants (fields variantN_name, variantN_share, variantN_economy). Each variant's economy
/// is checked by the game's own parser, so an experiment can never hand out an economy the game would refuse.
/// </summary>
public static class ExperimentForm
{
    public const int MaxVariants = 3;

    /// <summary>The latest scheduled end, in days from the start.</summary>
    public const int MaxDays = 365;

    /// <summary>
    /// The experiment the form describes, begun at <paramref name="now"/>, or why it cannot be made.
    /// <paramref name="maxValueLength"/> is the longest value a post may carry: a longer limit could never match.
    /// </summary>
    public static (Experiment? experiment, string? error) Parse(IFormCollection form, DateTimeOffset now, int maxValueLength)
    {
        var name = form["name"].ToString().Trim();
        if (name.Length is 0 or > 64)
        {
            return (null, "The experiment needs a name of 1 to 64 characters.");
        }
        if (Unprintable(name) is { } inName)
        {
            return (null, $"The experiment's name holds the invisible or control character U+{(int)inName:X4}: a name is shown on the page and in the log as written, so it takes printable characters only.");
        }
        var limits = new List<string>();
        foreach (var (field, label) in new[] { ("only_version", "version"), ("only_platform", "platform"), ("only_language", "language") })
        {
            var value = form[field].ToString().Trim();
            if (value.Length > maxValueLength)
            {
                return (null, $"The {label} limit is {value.Length} characters long; a post's values are at most {maxValueLength}, so it could never match.");
            }
            if (GamePostReader.ControlCharacter(value) is { } inLimit)
            {
                return (null, $"The {label} limit holds the control character U+{(int)inLimit:X4}, which no post may carry, so it could never match.");
            }
            limits.Add(value);
        }
        if (!Percent(form["baseline"], out var baseline) || baseline < 1)
        {
            return (null, "The baseline's share must be a whole number of percent from 1 to 100.");
        }
        var variants = new List<Variant>();
        for (var i = 1; i <= MaxVariants; i++)
        {
            var vName = form[$"variant{i}_name"].ToString().Trim();
            var vShare = form[$"variant{i}_share"].ToString();
            var vEconomy = form[$"variant{i}_economy"].ToString();
            if (vName.Length == 0 && vEconomy.Trim().Length == 0)
            {
                continue;
            }
            if (vName.Length is 0 or > 32 || vName == "baseline" || variants.Any(v => v.name == vName))
            {
                return (null, $"Variant {i} needs a name of 1 to 32 characters, not \"baseline\" and not used by another variant.");
            }
            if (Unprintable(vName) is { } inVariant)
            {
                return (null, $"The name of variant {i} holds the invisible or control character U+{(int)inVariant:X4}; names take printable characters only.");
            }
            if (!Percent(vShare, out var share) || share < 1)
            {
                return (null, $"The share of variant {vName} must be a whole number of percent from 1 to 100.");
            }
            var vUpTo = form[$"variant{i}_up_to"].ToString().Trim();
            var upTo = share;
            if (vUpTo.Length > 0 && (!Percent(vUpTo, out upTo) || upTo < share))
            {
                return (null, $"The share variant {vName} may be ramped to must be a whole number of percent from its share ({share}) to 100, or empty.");
            }
            if (!Economy.TryParse(vEconomy, out var economy, out var why) || economy == null)
            {
                return (null, $"The economy of variant {vName} is not one the game takes: {why}");
            }
            variants.Add(new Variant(vName, share, economy.ToCompactJson(), upTo));
        }
        if (variants.Count == 0)
        {
            return (null, "An experiment needs at least one variant.");
        }
        var primary = form["primary"].ToString().Trim();
        if (primary.Length == 0)
        {
            primary = ExperimentComparison.DefaultMeasure;
        }
        if (!ExperimentComparison.Measures.Any(m => m.key == primary))
        {
            return (null, "The objective must be one of: " + string.Join(", ", ExperimentComparison.Measures.Select(m => m.key)) + ".");
        }
        DateTimeOffset? end = null;
        var days = form["ends_in_days"].ToString().Trim();
        if (days.Length > 0)
        {
            if (!int.TryParse(days, NumberStyles.Integer, CultureInfo.InvariantCulture, out var d) || d is < 1 or > MaxDays)
            {
                return (null, $"The scheduled end must be a whole number of days from 1 to {MaxDays}, or empty to end it by hand.");
            }
            end = now.AddDays(d);
        }
        var total = baseline + variants.Sum(v => v.range);
        if (total > 100)
        {
            return (null, $"The baseline and the variants (at the shares they may be ramped to) together take {total} % of the players; at most 100 %.");
        }
        return (new Experiment(
            0,
            name,
            now,
            end,
            baseline,
            limits[0],
            limits[1],
            limits[2],
            variants,
            primary), null);
    }

    /// <summary>
    /// The first control character (BEL, newline ...) or invisible format character (such as U+202E, which turns
    /// the text after it around on screen) of <paramref name="text"/>, if any.
    /// </summary>
    internal static char? Unprintable(string text)
    {
        foreach (var c in text)
        {
            if (char.GetUnicodeCategory(c) is UnicodeCategory.Control or UnicodeCategory.Format)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>
    /// Blank text and "12.5" fail; 0 passes, so callers refuse it themselves.
    /// </summary>
    private static bool Percent(string? text, out int value) =>
        int.TryParse((text ?? "").Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out value) && value is >= 0 and <= 100;
}
