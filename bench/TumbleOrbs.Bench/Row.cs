/*
 * One line of a benchmark table: the timings, contact counts and memory figures of a run with a
 * given number of balls. Line turns them into text, adding the parts for the run without sensors
 * and for the twin world only when those were measured.
 */
using System.Globalization;

namespace TumbleOrbs.Bench;

/// <summary>The measures of one ball count.</summary>
public sealed record Row(
    int n,
    string mode,
    StepStats game,
    StepStats raw,
    int onBoard,
    int contactsCopyGame,
    int contactsCopyRaw,
    int contactsEndGame,
    int contactsEndRaw,
    double allocPerFrame,
    int gen0,
    double settleMsPerFrame,
    double bytesPerBall,
    TwinCheck? twin,
    Sections sections,
    StepStats? solidOnly = null)
{
    /// <summary>
    /// A value of 2.00 means the game's median is twice the raw one; a raw median of zero gives
    /// infinity or NaN, not an exception.
    /// </summary>
    public double ratio => game.median / raw.median;

    public string Line()
    {
        var inv = CultureInfo.InvariantCulture;
        var line = string.Create(inv, $"N={n} ({mode}): game {game.median:0.000}/{game.p99:0.000} ms, raw {raw.median:0.000}/{raw.p99:0.000} ms, ratio {ratio:0.00}{(solidOnly is { } so ? string.Create(inv, $", raw without sensors {so.median:0.000} ms") : "")}; on board {onBoard}, contacts {contactsEndGame}/{contactsEndRaw}, {allocPerFrame:0} B/frame, {gen0} gen0");
        if (twin is { } t)
        {
            line += string.Create(inv, $"; twin bodies equal {t.equalBodies}/{t.pairs}, max apart {t.maxDistance:0.####}, same body order {t.sameBodyOrder}, same contact order {t.sameContactOrder}; mirrored +{t.bodiesAdded}/-{t.bodiesRemoved} bodies, +{t.fixturesAdded}/-{t.fixturesRemoved} fixtures, {t.teleports} teleports");
        }
        return line;
    }
}
