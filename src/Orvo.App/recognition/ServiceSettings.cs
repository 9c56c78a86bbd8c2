using Orvo.Platform.Core;
using Orvo.Platform.Net;

namespace Orvo.App.Recognition;

/// <summary>
/// The content service's base address; every request to the service appends a relative path to it. Each engine
/// has its own (<see cref="Of"/>), set once by the host at start-up; the static members act on the calling thread's
/// engine. Plain http is accepted only on this machine (the embedded service).
/// </summary>
public static class ServiceSettings
{
    public const string DefaultBaseUrl = "https://content.orvo.app/";

    /// <summary>Answers of the marker and target list endpoints larger than this are refused while they are read.</summary>
    public const long MaxAnswerBytes = 4 * 1024 * 1024;

    /// <summary>The archive's list is every video of the publication: 100,000 of them are about 19 MB.</summary>
    public const long MaxArchiveAnswerBytes = 32 * 1024 * 1024;

    /// <summary>Answers to analytics uploads are small.</summary>
    public const long MaxUploadAnswerBytes = 64 * 1024;

    /// <summary>How long a request to the content service may take before it counts as failed.</summary>
    public static TimeSpan RequestTimeout
    {
        get => Current.RequestTimeout;
        set => Current.RequestTimeout = value;
    }

    /// <summary>The limits of the marker and videos requests.</summary>
    public static HttpLimits AnswerLimits => Current.AnswerLimits;

    /// <summary>The limits of analytics uploads: answers are small, the time is the same.</summary>
    public static HttpLimits UploadLimits => Current.UploadLimits;

    /// <summary>An absolute https address ending in "/" (http only for a loopback host).</summary>
    public static string BaseUrl => Current.BaseUrl;

    /// <summary>Checks and sets <see cref="BaseUrl"/>, adding the final "/" when missing.</summary>
    /// <exception cref="ArgumentException">Not an absolute address, or neither https nor http on a loopback host.</exception>
    public static void Configure(string baseUrl) => Current.Configure(baseUrl);

    /// <summary>The content service as <paramref name="engine"/> reaches it.</summary>
    public static ServiceConnection Of(Engine engine) => AppParts.Of(engine).Service;

    /// <summary><paramref name="baseUrl"/> as <see cref="Configure"/> takes it, with the final "/".</summary>
    /// <exception cref="ArgumentException">Not an absolute address, or neither https nor http on a loopback host.</exception>
    public static string Check(string baseUrl)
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

        return text.EndsWith('/') ? text : text + "/";
    }

    private static ServiceConnection Current => Of(Engine.Current);
}
