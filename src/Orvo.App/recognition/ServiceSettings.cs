using Orvo.Platform.Net;

namespace Orvo.App.Recognition;

/// <summary>
/// The content service's base address; every request to the service appends a relative path to it.
/// Set once by the host at start-up. Plain http is accepted only on this machine (the embedded service).
/// </summary>
public static class ServiceSettings
{
    public const string DefaultBaseUrl = "https://content.orvo.app/";

    /// <summary>Answers of the marker and videos endpoints larger than this are refused while they are read.</summary>
    public const long MaxAnswerBytes = 4 * 1024 * 1024;

    /// <summary>How long a request to the content service may take before it counts as failed.</summary>
    public static TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>The limits of the marker and videos requests.</summary>
    public static HttpLimits AnswerLimits => new(MaxAnswerBytes, RequestTimeout);

    /// <summary>The limits of analytics uploads: answers are small, the time is the same.</summary>
    public static HttpLimits UploadLimits => new(64 * 1024, RequestTimeout);

    /// <summary>An absolute https address ending in "/" (http only for a loopback host).</summary>
    public static string BaseUrl { get; private set; } = DefaultBaseUrl;

    /// <summary>Checks and sets <see cref="BaseUrl"/>, adding the final "/" when missing.</summary>
    /// <exception cref="ArgumentException">Not an absolute address, or neither https nor http on a loopback host.</exception>
    public static void Configure(string baseUrl)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(baseUrl);
        var text = baseUrl.Trim();
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri))
            throw new ArgumentException($"The content service address '{baseUrl}' is not an absolute URL; pass one such as '{DefaultBaseUrl}'.", nameof(baseUrl));

        var secure = uri.Scheme == Uri.UriSchemeHttps;
        var local = uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback;
        if (!secure && !local)
            throw new ArgumentException(
                $"The content service address '{baseUrl}' is not an https address. Use https://, or http:// only for a service on this machine (127.0.0.1, ::1 or localhost).",
                nameof(baseUrl));

        BaseUrl = text.EndsWith('/') ? text : text + "/";
    }
}
