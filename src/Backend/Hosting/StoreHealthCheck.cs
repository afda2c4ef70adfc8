/*
 * Turns one ping of the store into a health answer: success is healthy, and a failure becomes an
 * unhealthy result with its reason.
 */
using Backend.Storage;
using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Backend.Hosting;

/// <summary>Ready while the store takes a statement through its writer within the check's time.</summary>
public sealed class StoreHealthCheck(IBackendStore store) : IHealthCheck
{
    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        try
        {
            await store.PingAsync(cancellationToken);
            return HealthCheckResult.Healthy();
        }
        catch (OperationCanceledException)
        {
            // This catch must stand before the general one, which would otherwise report a
            // cancelled ping as a failure of the store.
            return HealthCheckResult.Unhealthy("the store did not answer in time");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return HealthCheckResult.Unhealthy("the store failed: " + e.Message);
        }
    }
}
