using TumbleOrbs.Collector.Storage;

namespace TumbleOrbs.Collector.Experiments;

/// <summary>
/// Which economy an opening report is answered with: the running experiment's variant of the player, or none (the
/// baseline, players outside the shares or the limits, players whose post names a build older than the experiment
/// needs or no readable build, and every player when no experiment runs). The running
/// experiment is read from the database at most every <see cref="CacheTime"/>, so an experiment created or ended on
/// one collector reaches the players of every collector within that time.
/// </summary>
public sealed class ExperimentAssignment(ExperimentStore store, TimeProvider time) : IDisposable
{
    public static readonly TimeSpan CacheTime = TimeSpan.FromSeconds(5);

    private readonly SemaphoreSlim refresh = new(1, 1);
    private Running? running;
    private long readAt;
    private bool everRead;

    /// <summary>
    /// The economy JSON of the player's variant (only the fields it sets), or null for the defaults: also when the
    /// build the post carries (<paramref name="version"/>) is older than the experiment needs, or unreadable.
    /// </summary>
    public async Task<string?> EconomyForAsync(string player, string version, string platform, string language, CancellationToken ct)
    {
        var r = await RunningAsync(ct).ConfigureAwait(false);
        // A scheduled end may pass between two reads of the database.
        if (r == null || !r.experiment.IsRunning(time.GetUtcNow()) || !r.experiment.Matches(version, platform, language))
        {
            return null;
        }
        var g = r.experiment.GroupOf(player);
        if (g <= Experiment.Baseline || !GameBuild.Reads(version, r.buildNeeded))
        {
            return null;
        }
        return r.economies[g - 1];
    }

    /// <summary>Forgets the cached experiment, so this collector's next opening reads it again (after a change here).</summary>
    public void Invalidate() => everRead = false;

    public void Dispose() => refresh.Dispose();

    private async Task<Running?> RunningAsync(CancellationToken ct)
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
                var e = (await store.ExperimentsAsync(ct).ConfigureAwait(false)).FirstOrDefault(x => x.IsRunning(time.GetUtcNow()));
                running = e == null ? null : new Running(e, e.BuildNeeded(), e.variants.Select(v => v.ParsedEconomy()?.ToSetFieldsJson() ?? v.economyJson).ToArray());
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

    /// <summary>The running experiment with what each opening needs of it, worked out once per read.</summary>
    private sealed record Running(Experiment experiment, int buildNeeded, string[] economies);
}
