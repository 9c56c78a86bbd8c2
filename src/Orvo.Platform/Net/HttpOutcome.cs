namespace Orvo.Platform.Net;

/// <summary>What came back from one HTTP exchange, before it is handed to the main thread.</summary>
internal readonly record struct HttpOutcome(long ResponseCode, byte[] Body, string Error, bool IsNetworkError, bool IsHttpError)
{
    public static HttpOutcome NetworkFailure(long responseCode, string error) => new(responseCode, [], error, true, false);
}
