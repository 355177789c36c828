using TumbleOrbs.Collector.Storage;

namespace TumbleOrbs.Collector.Experiments;

/// <summary>
/// Which economy an opening report is answered with: the running experiment's variant of the player, or none (the
/// baseline, players outside the shares or the limits, and every player when no experiment runs). The running
/// experiment is read from the database at most every <see cref="CacheTime"/>, so an experiment created or ended on
/// one collector reaches the players of every collector within that time.
/// </summary>
public sealed class ExperimentAssignment(ExperimentStore store, TimeProvider time) : IDisposable
{
    public static readonly TimeSpan CacheTime = TimeSpan.FromSeconds(5);

    private readonly SemaphoreSlim refresh = new(1, 1);
    private Experiment? running;
    private long readAt;
    private bool everRead;

    /// <summary>The economy JSON of the player's variant, or null for the defaults.</summary>
    public async Task<string?> EconomyForAsync(string player, string version, string platform, string language, CancellationToken ct)
    {
        var e = await RunningAsync(ct).ConfigureAwait(false);
        // A scheduled end may pass between two reads of the database.
        if (e == null || !e.IsRunning(time.GetUtcNow()) || !e.Matches(version, platform, language))
        {
            return null;
        }
        var g = e.GroupOf(player);
        return g > Experiment.Baseline ? e.variants[g - 1].economyJson : null;
    }

    /// <summary>Forgets the cached experiment, so this collector's next opening reads it again (after a change here).</summary>
    public void Invalidate() => everRead = false;

    public void Dispose() => refresh.Dispose();

    private async Task<Experiment?> RunningAsync(CancellationToken ct)
    {
        if (everRead && time.GetElapsedTime(readAt) < CacheTime)
        {
            return running;
        }
        await refresh.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            if (!everRead || time.GetElapsedTime(readAt) >= CacheTime)
            {
                running = (await store.ExperimentsAsync(ct).ConfigureAwait(false)).FirstOrDefault(x => x.IsRunning(time.GetUtcNow()));
                readAt = time.GetTimestamp();
                everRead = true;
            }
            return running;
        }
        finally
        {
            refresh.Release();
        }
    }
}
