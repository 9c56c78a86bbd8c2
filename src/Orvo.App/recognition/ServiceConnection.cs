using Orvo.Platform.Net;

namespace Orvo.App.Recognition;

/// <summary>The content service as one engine reaches it: its base address and the limits of its requests.</summary>
public sealed class ServiceConnection
{
    /// <summary>An absolute https address ending in "/" (http only for a loopback host).</summary>
    public string BaseUrl { get; private set; } = ServiceSettings.DefaultBaseUrl;

    /// <summary>How long a request to the content service may take before it counts as failed.</summary>
    public TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>The limits of the marker and target list requests.</summary>
    public HttpLimits AnswerLimits => new(ServiceSettings.MaxAnswerBytes, RequestTimeout);

    /// <summary>The limits of the archive's list of videos.</summary>
    public HttpLimits ArchiveLimits => new(ServiceSettings.MaxArchiveAnswerBytes, RequestTimeout);

    /// <summary>
    /// The limits of analytics uploads; a redirect is not followed: the events go to the service's address only,
    /// and only its own answer counts.
    /// </summary>
    public HttpLimits UploadLimits => new(ServiceSettings.MaxUploadAnswerBytes, RequestTimeout, FollowRedirects: false);

    /// <summary>Checks and sets <see cref="BaseUrl"/>, adding the final "/" when missing.</summary>
    /// <exception cref="ArgumentException">Not an absolute address, or neither https nor http on a loopback host.</exception>
    public void Configure(string baseUrl) => BaseUrl = ServiceSettings.Check(baseUrl);
}
