namespace Orvo.Platform.Net;

/// <summary>
/// The rule for video addresses that come from the network (page videos, archive streams): they play only as
/// http or https, before and after every redirect, never moving from https down to http, over at most
/// <see cref="MaxRedirects"/> redirects. A redirect elsewhere (file:, another scheme) could make the player
/// open a local file.
/// </summary>
public static class VideoAddress
{
    public const int MaxRedirects = 5;

    /// <summary>An absolute http or https address.</summary>
    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && IsWeb(uri);

    /// <summary>
    /// Where a redirect from <paramref name="from"/> with this Location leads, or null with the reason when the
    /// rule refuses it. A relative Location is taken against <paramref name="from"/>.
    /// </summary>
    public static Uri? Redirect(Uri from, string? location, out string reason)
    {
        reason = "";
        if (string.IsNullOrWhiteSpace(location) || !Uri.TryCreate(from, location.Trim(), out var target))
        {
            reason = "a redirect without a usable Location";
            return null;
        }

        if (!IsWeb(target))
        {
            reason = $"a redirect to a {target.Scheme}: address";
            return null;
        }

        if (from.Scheme == Uri.UriSchemeHttps && target.Scheme == Uri.UriSchemeHttp)
        {
            reason = "a redirect from https down to http";
            return null;
        }

        return target;
    }

    private static bool IsWeb(Uri uri) => uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps;
}
