using Orvo.Platform.Core;

namespace Orvo.Platform.Net;

/// <summary>
/// Image downloads over the program's one shared HTTP client, through <paramref name="cache"/> when one is given;
/// with <paramref name="offline"/>, from the cache alone.
/// </summary>
public sealed class WebLoader(HttpCache? cache = null, bool offline = false) : IWebLoader
{
    public ImageDownload Download(string? url, MainThreadQueue mainThread)
    {
        var download = new ImageDownload(url);
        download.Start(() => new HttpRequestMessage(HttpMethod.Get, url), mainThread, HttpLimits.Default, cache, offline);
        return download;
    }
}
