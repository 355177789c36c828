namespace TumbleOrbs.Collector.Experiments;

/// <summary>
/// What one player's posts showed during an experiment from their exposure on (their first opening under
/// <see cref="economy"/>; "" when counted from their first post, for games that do not name their economy);
/// <paramref name="bestGun"/> is -1 when no gun event came. <paramref name="openings"/> counts new game processes
/// (an opening whose "vl_process_start" is not "0"), not the start-up a next map runs again.
/// </summary>
public sealed record PlayerActivity(string player, long purchases, long merges, long bestGun, long nextMaps, long openings, long days)
{
    /// <summary>
    /// The <see cref="economy"/> of the one row of a player whose posts all come from builds older than the
    /// experiment needs (or name no readable build): a control character, which no post may carry.
    /// </summary>
    public const string TooOldBuild = "\u0001too old";

    /// <summary>The economy identifier the player was seen playing, as the game reports it ("default" for the game's own).</summary>
    public string economy { get; init; } = "";

    /// <summary>Game seconds the next-map reports carried, summed (each is the time that map took).</summary>
    public long nextMapSeconds { get; init; }

    /// <summary>Money the player's sales brought in.</summary>
    public long money { get; init; }

    /// <summary>Ad showings reported.</summary>
    public long ads { get; init; }

    /// <summary>Seconds from the first to the last post of each day, summed over the days.</summary>
    public double playSeconds { get; init; }

    /// <summary>The first UTC day with a post from the exposure on.</summary>
    public DateOnly firstDay { get; init; }

    public bool backOnDay1 { get; init; }

    public bool backOnDay7 { get; init; }

    /// <summary>The player's bucket in the experiment (<see cref="Experiment.Bucket"/>) when known, else -1: it fixes their group.</summary>
    public int bucket { get; init; } = -1;

    /// <summary>Openings per day with posts: how often the player starts the game on a day they play.</summary>
    public double sessionsPerDay => days == 0 ? 0 : (double)openings / days;
}
