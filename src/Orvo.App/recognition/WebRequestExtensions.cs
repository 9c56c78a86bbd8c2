using Orvo.Platform.Net;

namespace Orvo.App.Recognition;

/// <summary>The request-succeeded test for HTTP requests.</summary>
public static class WebRequestExtensions
{
    /// <summary>True when the request ended with an answer whose HTTP status is below 400.</summary>
    public static bool IsSuccessful(this WebRequest request) =>
        request.IsDone && !request.IsNetworkError && !request.IsHttpError;
}
