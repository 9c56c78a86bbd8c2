using System.Security.Cryptography;
using System.Text;
using Orvo.ContentService.Apis;

namespace Orvo.ContentService.Studio;

/// <summary>
/// Who may use the publisher's API: a request with the publisher token as a bearer token, or the studio in a
/// browser, which holds a cookie derived from the token (never the token itself) and marks its requests with a
/// header that a page of another site cannot send without asking first.
/// </summary>
public static class PublisherAccess
{
    public const string CookieName = "orvo_studio";
    public const string StudioHeader = "X-Orvo-Studio";

    public static bool IsConfigured(ContentServiceOptions options) => options.PublisherToken.Length > 0;

    public static bool Admits(HttpRequest request, ContentServiceOptions options) =>
        IsConfigured(options) && (ReadToken.InBearer(request, options.PublisherToken)
                                  || (request.Headers.ContainsKey(StudioHeader) && HasCookie(request, options)));

    public static bool HasCookie(HttpRequest request, ContentServiceOptions options) =>
        IsConfigured(options) && ReadToken.Matches(request.Cookies[CookieName], CookieValue(options.PublisherToken));

    /// <summary>A keyed hash of the token: it opens the studio and nothing else.</summary>
    public static string CookieValue(string token) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(token), "orvo-studio"u8));
}
