namespace Orvo.Platform.Net;

/// <summary>What came back from one HTTP exchange, before it is handed to the main thread.</summary>
internal readonly record struct HttpOutcome(long ResponseCode, byte[] Body, string Error, bool IsNetworkError, bool IsHttpError)
{
    /// <summary>What the cache should keep once the body has been handled without error.</summary>
    public CacheEntry? ToStore { get; init; }

    /// <summary>The body came from the cache rather than over the network.</summary>
    public bool FromCache { get; init; }

    /// <summary>The network failed and the body is the cache's copy from an earlier answer.</summary>
    public bool IsOfflineCopy { get; init; }

    /// <summary>What every request gets while the network is off.</summary>
    public static HttpOutcome NoNetwork => NetworkFailure(0, "No network connection.");

    public static HttpOutcome NetworkFailure(long responseCode, string error) => new(responseCode, [], error, true, false);
}
