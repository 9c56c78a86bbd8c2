using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.Options;
using Orvo.ContentService.Contracts;

namespace Orvo.ContentService.Hosting;

/// <summary>
/// The recognition endpoint's limit per client address: <see cref="ContentServiceOptions.RecognitionQueriesPerSecond"/>
/// pictures a second (a token bucket, so a short burst passes), the rest refused at once with 429 and a body that says why.
/// </summary>
public sealed class RecognitionRateLimit(IOptions<ContentServiceOptions> options) : IRateLimiterPolicy<string>
{
    public const string PolicyName = "recognition";

    public Func<OnRejectedContext, CancellationToken, ValueTask>? OnRejected { get; } = async (context, cancellationToken) =>
    {
        var response = context.HttpContext.Response;
        response.StatusCode = StatusCodes.Status429TooManyRequests;
        response.Headers.RetryAfter = "1";
        await response.WriteAsJsonAsync(ServiceResponse<int>.Failure(StatusCodes.Status429TooManyRequests,
            "Refused: too many pictures from this address; send at most a few a second."),
            ContentJsonContext.Default.ServiceResponseInt32, cancellationToken: cancellationToken);
    };

    public RateLimitPartition<string> GetPartition(HttpContext httpContext)
    {
        var perSecond = Math.Max(1, options.Value.RecognitionQueriesPerSecond);
        return RateLimitPartition.GetTokenBucketLimiter(httpContext.Connection.RemoteIpAddress?.ToString() ?? "", _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = perSecond,
            TokensPerPeriod = perSecond,
            ReplenishmentPeriod = TimeSpan.FromSeconds(1),
            QueueLimit = 0,
            AutoReplenishment = true,
        });
    }
}
