using TumbleOrbs.Balance;

namespace TumbleOrbs.Sim;

/// <summary>One run's parameters.</summary>
internal sealed record SimSettings
{
    public string strategy { get; init; } = "greedy";

    /// <summary>The goal strategy's horizon, minutes.</summary>
    public double goalMinutes { get; init; } = GoalStrategy.defaultMinutes;
    public int seed { get; init; } = 1;

    /// <summary>The balance numbers the game plays by.</summary>
    public Economy economy { get; init; } = Economy.Defaults;

    /// <summary>Game time to play, seconds.</summary>
    public double seconds { get; init; } = 3600;

    /// <summary>Seconds per frame; the desktop runs at 1/60.</summary>
    public float frameTime { get; init; } = 1f / 60f;

    /// <summary>
    /// Spread of the frame times as a fraction of <see cref="frameTime"/> (0.3: ±30 %), drawn from a source of its
    /// own seeded by the run's seed, so a run's frames vary as a window's do and still repeat.
    /// </summary>
    public float frameJitter { get; init; }

    /// <summary>Game seconds between CSV rows.</summary>
    public double sampleEvery { get; init; } = 1;

    /// <summary>Where the CSV, the plots and the summary go; null writes nothing.</summary>
    public string? outDir { get; init; }

    /// <summary>Also write a replay of the run here.</summary>
    public string? recordPath { get; init; }

    /// <summary>Keep the store in this SQLite file (with its writer thread) instead of in memory.</summary>
    public string? storePath { get; init; }

    /// <summary>
    /// When set, the game is online and posts its reports through this client (the collector's load figures count
    /// them); otherwise it plays offline, as a replay does.
    /// </summary>
    public TumbleOrbs.Platform.Http.IHttpFormClient? http { get; init; }

    /// <summary>Stop this many game minutes after the money first covers the next map (null plays the whole time).</summary>
    public double? stopAfterGoalMinutes { get; init; }

    /// <summary>Stop once this many balls are live on the board (null: no limit); the run is reported as stopped.</summary>
    public int? maxBalls { get; init; }

    public bool plots { get; init; } = true;

    public bool progress { get; init; }
}
