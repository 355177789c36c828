using TumbleOrbs.Collector.Storage;

namespace TumbleOrbs.Collector;

/// <summary>
/// Creates or migrates the schema before the first request. A database that is down at start-up does not stop the
/// collector: it answers 503 and migrates on the first request that finds the database back.
/// </summary>
public sealed class SchemaStartup(ReportStore store, ILogger<SchemaStartup> log) : IHostedService
{
    public async Task StartAsync(CancellationToken cancellationToken)
    {
        try
        {
            await store.EnsureReadyAsync(cancellationToken).ConfigureAwait(false);
            log.StoringInto(store.kind);
        }
        catch (StoreUnavailableException ex)
        {
            log.UnavailableAtStart(store.kind, ex.Message);
        }
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
