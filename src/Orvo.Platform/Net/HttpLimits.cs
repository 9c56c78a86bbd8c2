namespace Orvo.Platform.Net;

/// <summary>
/// What one request may cost: the largest body it reads (refused while reading, by Content-Length and by
/// counting a chunked body, before it becomes text) and the time the whole exchange may take; and whether a
/// redirect is followed (a redirect's own answer is the outcome otherwise).
/// </summary>
public readonly record struct HttpLimits(long MaxBodyBytes, TimeSpan Timeout, bool FollowRedirects = true)
{
    /// <summary>For requests that ask nothing special: bodies up to 64 MiB, no time limit.</summary>
    public static HttpLimits Default { get; } = new(64L * 1024 * 1024, System.Threading.Timeout.InfiniteTimeSpan);
}
