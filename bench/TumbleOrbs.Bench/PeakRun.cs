using TumbleOrbs.Game.Content;

namespace TumbleOrbs.Bench;

/// <summary>The game's frames against a fresh raw Aether copy at the stress peak.</summary>
public sealed record PeakRun(
    PeakRun.RawCopy copy,
    bool sameAsFirstRun,
    int replays,
    int window,
    Stats gameStep,
    Stats gameAll,
    double perStep,
    Stats raw,
    double rawBytesPerStep,
    Stats worldAlone,
    Stats rawAfter,
    TumbleOrbs.Platform.Profiling.FrameProfile profile,
    long steps)
{
    public string Summary() => FormattableString.Invariant(
        $"peak: {copy.census} (same as first run: {sameAsFirstRun}), {copy.bodies} bodies, {copy.fixtures} fixtures, contacts {copy.contactsGame}/{copy.contactsRaw}; game step-frame median {gameStep.median:0.000} ms, raw {raw.median:0.000} ms, ratio {gameStep.median / raw.median:0.00}; raw {rawBytesPerStep:0} B/step");

    /// <summary>What the raw copy was made of.</summary>
    public sealed record RawCopy(SceneCensus census, int bodies, int fixtures, int pushed, int contactsGame, int contactsRaw);
}
