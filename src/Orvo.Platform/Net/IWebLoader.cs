using Orvo.Platform.Core;

namespace Orvo.Platform.Net;

/// <summary>
/// Downloads images for routines: the download starts at once and completes, decoded, on the thread that
/// drains <paramref name="mainThread"/> (pass <c>engine.MainThread</c>). Failures never throw.
/// </summary>
public interface IWebLoader
{
    ImageDownload Download(string? url, MainThreadQueue mainThread);
}
