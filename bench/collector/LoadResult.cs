namespace TumbleOrbs.CollectorBench;

/// <summary>One load run's figures. Latencies are in milliseconds; for a paced run they count from the planned send time.</summary>
public sealed record LoadResult(
    string store,
    string mode,
    double seconds,
    long sent,
    long ok,
    long failed,
    double postsPerSecond,
    double p50,
    double p99,
    double max,
    long rowsBefore,
    long rowsAfter)
{
    /// <summary>Posts answered 200 whose row is not in the database (0 is the only acceptable figure).</summary>
    public long lost => ok - (rowsAfter - rowsBefore);
}
