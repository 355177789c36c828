using Microsoft.Extensions.Diagnostics.HealthChecks;
using TumbleOrbs.Collector.Storage;

namespace TumbleOrbs.Collector;

/// <summary>For load balancers (ASP.NET Core's health checks at /health): healthy while this collector can reach its database.</summary>
public sealed class DatabaseHealthCheck(SettingsStore settings) : IHealthCheck
{
    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        try
        {
            await settings.GetAsync(cancellationToken).ConfigureAwait(false);
            return HealthCheckResult.Healthy("ok");
        }
        catch (StoreUnavailableException ex)
        {
            return HealthCheckResult.Unhealthy(StoreDatabase.UnavailableText, ex);
        }
    }
}
