using TumbleOrbs.Collector.Admin;
using TumbleOrbs.Collector.Storage;

namespace TumbleOrbs.Collector;

/// <summary>
/// Creates or migrates the schema before the first request. A database that is down at start-up does not stop the
/// collector (it answers 503 and migrates on the first request that finds the database back), unless
/// Collector:RequireDatabase is set: then the start fails at once.
/// </summary>
public sealed class SchemaStartup(StoreDatabase store, AdminSessions sessions, CollectorOptions options, ILogger<SchemaStartup> log) : IHostedService
{
    public async Task StartAsync(CancellationToken cancellationToken)
    {
        try
        {
            await store.EnsureReadyAsync(cancellationToken).ConfigureAwait(false);
            await sessions.SyncPasswordAsync(cancellationToken).ConfigureAwait(false);
            log.StoringInto(store.where);
            foreach (var note in store.migrationNotes)
            {
                log.MigrationNote(note);
            }
        }
        catch (StoreUnavailableException ex)
        {
            if (options.RequireDatabase)
            {
                throw new SettingException($"{CollectorOptions.SectionName}:{nameof(CollectorOptions.RequireDatabase)}", $"{store.kind} is not available at start-up ({ex.Message})");
            }
            log.UnavailableAtStart(store.kind, ex.Message);
        }
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
