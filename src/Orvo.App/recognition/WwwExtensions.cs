using Orvo.Platform.Net;

namespace Orvo.App.Recognition;

/// <summary>The request-succeeded test for image downloads.</summary>
public static class WwwExtensions
{
    /// <summary>True when the download has ended without an error text (an answer below 400, decoded).</summary>
    public static bool IsSuccessful(this ImageDownload download) =>
        download.IsDone && string.IsNullOrEmpty(download.Error);
}
