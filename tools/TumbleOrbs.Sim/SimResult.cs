using TumbleOrbs.Platform.Replay;

namespace TumbleOrbs.Sim;

/// <summary>What one run produced: its rows, counters, speed and the state the game stored at the end.</summary>
internal sealed record SimResult
{
    public required SimSettings settings { get; init; }
    public required IReadOnlyList<SimSample> samples { get; init; }
    public required SimCounters counters { get; init; }
    public required int nextMapMoney { get; init; }

    /// <summary>Game time the money first covered the next map, seconds; null if it never did.</summary>
    public double? nextMapReached { get; init; }

    /// <summary>Game seconds per wall second over the whole run.</summary>
    public required double speed { get; init; }

    /// <summary>Game seconds per wall second over the ten game seconds with the most live balls, and that count.</summary>
    public required double speedAtFullest { get; init; }

    public required int fullestBalls { get; init; }

    /// <summary>The most live balls in any frame, over the run and before the goal (all of it when never reached).</summary>
    public int peakBalls { get; init; }

    /// <inheritdoc cref="peakBalls"/>
    public int peakBallsBeforeGoal { get; init; }

    /// <summary>Game seconds with more live balls than the economy's live-ball limit (0 when it has none).</summary>
    public double secondsAboveLimit { get; init; }

    /// <summary>The money total in the level the game itself stored last.</summary>
    public required double storedMoney { get; init; }

    public required ReplayEnd end { get; init; }

    /// <summary>Game time a stop condition ended play before the set time, seconds; null when it played the whole time.</summary>
    public double? stoppedAt { get; init; }

    /// <summary>Why play stopped early, in words ("goal + 5 min", "3000 live balls"); null when it did not.</summary>
    public string? stopReason { get; init; }
}
