using System.Globalization;

namespace TumbleOrbs.Bench;

/// <summary>The measures of one ball count.</summary>
public sealed record Row(
    int n,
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
    Sections sections)
{
    public double ratio => game.median / raw.median;

    public string Line() => string.Create(
        CultureInfo.InvariantCulture,
        $"N={n}: game {game.median:0.000}/{game.p99:0.000} ms, raw {raw.median:0.000}/{raw.p99:0.000} ms, ratio {ratio:0.00}; on board {onBoard}, contacts {contactsEndGame}/{contactsEndRaw}, {allocPerFrame:0} B/frame, {gen0} gen0");
}
