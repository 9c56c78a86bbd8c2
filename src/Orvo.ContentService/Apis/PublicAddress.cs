namespace Orvo.ContentService.Apis;

/// <summary>
/// Turns stored addresses into the absolute ones the app needs. Stored addresses of the service's own files are
/// relative ("media/videos/x.mp4"); they are resolved against the configured public base address, or else against
/// the scheme and host the request came in on. Addresses that are already absolute http(s) stay as they are.
/// </summary>
internal sealed class PublicAddress(string baseAddress)
{
    public string BaseAddress { get; } = baseAddress;

    public static PublicAddress For(HttpRequest request, ContentServiceOptions options)
    {
        var configured = options.PublicBaseUrl;
        if (!string.IsNullOrWhiteSpace(configured))
            return new PublicAddress(configured.EndsWith('/') ? configured : configured + "/");
        return new PublicAddress($"{request.Scheme}://{request.Host.ToUriComponent()}{request.PathBase.ToUriComponent()}/");
    }

    public string? Resolve(string? stored)
    {
        if (string.IsNullOrEmpty(stored))
            return stored;
        if (stored.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || stored.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
            return stored;
        return BaseAddress + stored.TrimStart('/');
    }
}
