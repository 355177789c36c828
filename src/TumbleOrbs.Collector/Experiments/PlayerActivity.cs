namespace TumbleOrbs.Collector.Experiments;

/// <summary>What one player's posts showed during an experiment; <paramref name="bestGun"/> is -1 when no gun event came.</summary>
public sealed record PlayerActivity(string player, long purchases, long merges, long bestGun, long nextMaps, long openings, long days)
{
    /// <summary>Openings per day with posts: how often the player starts the game on a day they play.</summary>
    public double sessionsPerDay => days == 0 ? 0 : (double)openings / days;
}
