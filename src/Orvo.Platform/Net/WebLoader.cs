using Orvo.Platform.Core;

namespace Orvo.Platform.Net;

/// <summary>
/// Image downloads over the program's one shared HTTP client, through its cache when one is given (offline,
/// from the cache alone), within its <see cref="PictureLimits"/> (<see cref="PictureLimits.Default"/> unless told
/// otherwise): only so many on their way and decoded at once, each picture and all of them together of a bounded size.
/// </summary>
public sealed class WebLoader : IWebLoader
{
    private readonly HttpCache? _cache;
    private readonly bool _offline;
    private readonly PictureLimits _limits;
    private readonly SemaphoreSlim _downloads;
    private readonly SemaphoreSlim _decodes;
    private readonly PictureBudget _budget;

    public WebLoader(HttpCache? cache = null, bool offline = false, PictureLimits? limits = null)
    {
        _cache = cache;
        _offline = offline;
        _limits = limits ?? PictureLimits.Default;
        _downloads = new SemaphoreSlim(_limits.DownloadsAtOnce);
        _decodes = new SemaphoreSlim(_limits.DecodesAtOnce);
        _budget = new PictureBudget(_limits.MaxHeldBytes);
    }

    /// <summary>The bytes of pixels this loader's pictures hold now (decoded, or in textures not yet released).</summary>
    public long HeldBytes => _budget.HeldBytes;

    public ImageDownload Download(string? url, MainThreadQueue mainThread)
    {
        var download = new ImageDownload(url, _limits, _decodes, _budget);
        download.Start(() => new HttpRequestMessage(HttpMethod.Get, url), mainThread,
            HttpLimits.Default with { MaxBodyBytes = _limits.MaxBodyBytes }, _cache, _offline, _downloads);
        return download;
    }
}
