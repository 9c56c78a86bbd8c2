/*
 * Pings the content store and turns the outcome into a health result, which /health reports under
 * the name "content-store".
 */
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Orvo.ContentService.Storage;

namespace Orvo.ContentService.Hosting;

/// <summary>Healthy while the database answers.</summary>
internal sealed class ContentStoreHealthCheck(IContentStore store) : IHealthCheck
{
    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        try
        {
            await store.PingAsync(cancellationToken);
            return HealthCheckResult.Healthy();
        }
        catch (Exception e)
        {
            // The exception is handed on inside the result, so a failed ping counts as an answer
            // of this check and is not thrown.
            return HealthCheckResult.Unhealthy("The content database does not answer.", e);
        }
    }
}
