/*
 * Registers a fixed-window rate limit with one window per remote address, and writes the answer to
 * refused requests. It takes effect on endpoints that name PolicyName, once UseRateLimiter is in
 * the pipeline.
 */
using System.Threading.RateLimiting;
using Microsoft.Extensions.Options;
using Orvo.ContentService.Contracts;

namespace Orvo.ContentService.Hosting;

/// <summary>
/// The analytics bundle endpoint's limit per client address: <see cref="ContentServiceOptions.AnalyticsBundlesPerMinute"/>
/// bundles in each minute, the rest refused at once with 429 and a body that says why.
/// </summary>
public static class BundleRateLimit
{
    public const string PolicyName = "analytics-bundles";

    public static IServiceCollection AddBundleRateLimit(this IServiceCollection services) =>
        services.AddRateLimiter(limiter =>
        {
            limiter.AddPolicy(PolicyName, http =>
            {
                var perMinute = http.RequestServices.GetRequiredService<IOptions<ContentServiceOptions>>().Value.AnalyticsBundlesPerMinute;
                // The factory runs only when an address has no limiter yet, so an existing one
                // keeps the limit it was made with. Zero or negative settings count as 1, and
                // requests without an address share one window.
                return RateLimitPartition.GetFixedWindowLimiter(http.Connection.RemoteIpAddress?.ToString() ?? "",
                    _ => new FixedWindowRateLimiterOptions { PermitLimit = Math.Max(1, perMinute), Window = TimeSpan.FromMinutes(1), QueueLimit = 0 });
            });
            // This handler belongs to the whole limiter, not to the policy: refusals of a policy
            // added later would get the bundle message too.
            limiter.OnRejected = async (context, cancellationToken) =>
            {
                var response = context.HttpContext.Response;
                response.StatusCode = StatusCodes.Status429TooManyRequests;
                // Rounded up, so 12.3 seconds become 13 and the client does not return before the
                // window ends.
                if (context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter))
                    response.Headers.RetryAfter = ((int)Math.Ceiling(retryAfter.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
                await response.WriteAsJsonAsync(ServiceResponse<int>.Failure(StatusCodes.Status429TooManyRequests,
                    "Refused: too many analytics bundles from this address; try again in a minute."),
                    ContentJsonContext.Default.ServiceResponseInt32, cancellationToken: cancellationToken);
            };
        });
}
