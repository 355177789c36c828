using System.Text.Json;

namespace TumbleOrbs.Sim;

/// <summary>
/// A run's figures in one small JSON file, which the sweep's report reads back. <c>build</c> is the simulator build
/// that played it (<see cref="SimBuild.id"/>); <c>stoppedAt</c> (game seconds) and <c>stopReason</c> say when and why
/// a stop condition ended play before the set time.
/// </summary>
internal sealed record SimSummary(
    string strategy,
    int seed,
    double seconds,
    double? nextMapReached,
    int nextMapMoney,
    double finalMoney,
    double storedMoney,
    int purchases,
    int merges,
    int gifts,
    int slotsOpened,
    int maxGunLevel,
    double speed,
    double speedAtFullest,
    int fullestBalls,
    long spentOnGuns = 0,
    long spentOnSlots = 0,
    double[]? mergeTimes = null,
    int peakBalls = 0,
    int peakBallsBeforeGoal = 0,
    int liveBallLimit = 0,
    double secondsAboveLimit = 0,
    double[]? gestureTimes = null,
    double[]? affordWaits = null,
    double[]? closedAt = null,
    double[]? closedSeconds = null,
    string? build = null,
    double? stoppedAt = null,
    string? stopReason = null)
{
    private static readonly JsonSerializerOptions options = new() { WriteIndented = true };

    public static SimSummary Of(SimResult r) => new(
        r.settings.strategy, r.settings.seed, r.settings.seconds, r.nextMapReached, r.nextMapMoney,
        r.samples[^1].money, r.storedMoney, r.counters.purchases, r.counters.merges, r.counters.gifts,
        r.counters.slotsOpened, r.samples.Max(x => x.maxGunLevel), r.speed, r.speedAtFullest, r.fullestBalls,
        r.counters.spentOnGuns, r.counters.spentOnSlots, r.counters.mergeTimes.ToArray(),
        r.peakBalls, r.peakBallsBeforeGoal, r.settings.economy.liveBallLimit, r.secondsAboveLimit,
        r.counters.gestureTimes.ToArray(), r.counters.affordWaits.ToArray(),
        r.counters.closes.Select(c => c.at).ToArray(), r.counters.closes.Select(c => c.away).ToArray(),
        SimBuild.id, r.stoppedAt, r.stopReason);

    public static void Write(string path, SimResult r) => File.WriteAllText(path, JsonSerializer.Serialize(Of(r), options));

    public static SimSummary? Read(string path) =>
        File.Exists(path) ? JsonSerializer.Deserialize<SimSummary>(File.ReadAllText(path)) : null;
}
