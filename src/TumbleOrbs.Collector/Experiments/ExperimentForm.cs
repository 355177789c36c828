/*
 * Turns the posted fields into an unsaved Experiment, or into one error text for the first rule
 * broken. Parse checks the name, the baseline, each variant slot and then the sum of shares, with
 * Percent reading every share. Nothing is stored here and no state is kept between calls.
 */
using System.Globalization;
using TumbleOrbs.Game.Level;

namespace TumbleOrbs.Collector.Experiments;

/// <summary>
/// Reads a new experiment from the admin form: a name, the baseline's share, optional limits, and up to
/// <see cref="MaxVariants"/> variants (fields variantN_name, variantN_share, variantN_economy). Each variant's economy
/// is checked by the game's own parser, so an experiment can never hand out an economy the game would refuse.
/// </summary>
public static class ExperimentForm
{
    public const int MaxVariants = 3;

    /// <summary>
    /// Exactly one half of the returned pair is non-null.
    /// </summary>
    public static (Experiment? experiment, string? error) Parse(IFormCollection form)
    {
        var name = form["name"].ToString().Trim();
        if (name.Length is 0 or > 64)
        {
            return (null, "The experiment needs a name of 1 to 64 characters.");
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
            // A share typed without a name or economy does not count as a variant. Skipped slots
            // leave no gap: if only slot 2 is filled, its variant is first in the list and so
            // becomes group 1.
            if (vName.Length == 0 && vEconomy.Trim().Length == 0)
            {
                continue;
            }
            // Names compare by exact case after trimming.
            if (vName.Length is 0 or > 32 || vName == "baseline" || variants.Any(v => v.name == vName))
            {
                return (null, $"Variant {i} needs a name of 1 to 32 characters, not \"baseline\" and not used by another variant.");
            }
            if (!Percent(vShare, out var share) || share < 1)
            {
                return (null, $"The share of variant {vName} must be a whole number of percent from 1 to 100.");
            }
            if (!Economy.TryParse(vEconomy, out var economy, out var why) || economy == null)
            {
                return (null, $"The economy of variant {vName} is not one the game takes: {why}");
            }
            // Keeps the parsed economy written out again, not the typed text; players are later
            // handed this string as it stands.
            variants.Add(new Variant(vName, share, economy.ToCompactJson()));
        }
        if (variants.Count == 0)
        {
            return (null, "An experiment needs at least one variant.");
        }
        // GroupOf stacks the shares over buckets 0-99, so a sum above 100 would cut the last
        // variant short: with 50, 30 and 30 it would get only buckets 80-99.
        var total = baseline + variants.Sum(v => v.sharePercent);
        if (total > 100)
        {
            return (null, $"The baseline and the variants together take {total} % of the players; at most 100 %.");
        }
        return (new Experiment(
            0,
            name,
            DateTimeOffset.UtcNow,
            null,
            baseline,
            form["only_version"].ToString().Trim(),
            form["only_platform"].ToString().Trim(),
            form["only_language"].ToString().Trim(),
            variants), null);
    }

    /// <summary>
    /// Blank text and "12.5" fail; 0 passes, so callers refuse it themselves.
    /// </summary>
    private static bool Percent(string? text, out int value) =>
        int.TryParse((text ?? "").Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out value) && value is >= 0 and <= 100;
}
