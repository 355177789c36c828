namespace TumbleOrbs.Sim;

/// <summary>
/// The wall of a run: the longest stretch of play the player's worth takes to grow by a share (10 % by default).
/// Worth is the money plus what the player's guns and slots cost, which is the money that reached them by sales,
/// earnings while closed and rewards (<see cref="SimSample.earned"/>): a purchase turns money into guns and leaves it
/// unchanged, so it grows only with what comes in. Walls are measured up to the goal (after it the player moves on);
/// a stretch still growing when the run ends counts with the time it has taken so far (<c>open</c>).
/// </summary>
internal static class Walls
{
    public const double defaultShare = 0.10;

    /// <summary>The longest wall: where it began (seconds), how long it took, and whether it was still open at the end.</summary>
    public static (double start, double seconds, bool open) Of(IReadOnlyList<SimSample> rows, double share, double? goalAt)
    {
        var end = goalAt ?? (rows.Count > 0 ? rows[^1].time : 0);
        var best = (start: 0.0, seconds: 0.0, open: false);
        var j = 0;
        for (var i = 0; i < rows.Count && rows[i].time < end; i++)
        {
            var from = rows[i].earned;
            if (from <= 0)
            {
                continue;
            }
            var want = from * (1 + share);
            j = Math.Max(j, i);
            while (j < rows.Count && rows[j].time <= end && rows[j].earned < want * (1 - 1e-9))
            {
                j++;
            }
            var reached = j < rows.Count && rows[j].time <= end;
            var took = (reached ? rows[j].time : end) - rows[i].time;
            if (took > best.seconds)
            {
                best = (rows[i].time, took, !reached);
            }
        }
        return best;
    }
}

/// <summary>The live balls of a run before its goal (all of it when never reached): the peak and the 95th percentile of the seconds.</summary>
internal static class BallFigures
{
    public static (int peak, int p95) Of(CompareReport.Run r)
    {
        var end = r.summary.nextMapReached ?? double.PositiveInfinity;
        var counts = r.rows.Where(x => x.time <= end).Select(x => x.liveBalls).Order().ToList();
        var peak = r.summary.peakBallsBeforeGoal > 0 ? r.summary.peakBallsBeforeGoal : counts.Count == 0 ? 0 : counts[^1];
        var p95 = counts.Count == 0 ? 0 : counts[Math.Min(counts.Count - 1, (int)Math.Ceiling(0.95 * counts.Count) - 1)];
        return (peak, p95);
    }
}
