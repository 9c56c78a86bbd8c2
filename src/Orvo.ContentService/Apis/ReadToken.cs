using System.Security.Cryptography;
using System.Text;

namespace Orvo.ContentService.Apis;

/// <summary>
/// The analytics read token (<see cref="ContentServiceOptions.AnalyticsReadToken"/>) as requests present it: as a
/// bearer token, or, for the dashboard in a browser, as a cookie derived from it.
/// </summary>
public static class ReadToken
{
    /// <summary>Whether the request's Authorization header is "Bearer" and the token; compared in constant time.</summary>
    public static bool InBearer(HttpRequest request, string token)
    {
        var header = request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        return header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase) && Matches(header[scheme.Length..].Trim(), token);
    }

    /// <summary>
    /// Whether <paramref name="candidate"/> is <paramref name="expected"/>. Both are hashed first, so the comparison
    /// takes the same time whatever the candidate's length: a wrong guess tells nothing of the token, not even how long it is.
    /// </summary>
    public static bool Matches(string? candidate, string expected) =>
        candidate is not null && CryptographicOperations.FixedTimeEquals(
            SHA256.HashData(Encoding.UTF8.GetBytes(candidate)), SHA256.HashData(Encoding.UTF8.GetBytes(expected)));

    /// <summary>
    /// The dashboard's cookie value: a keyed hash of the token, so the cookie opens the dashboard and nothing else
    /// (it is no bearer token for the events).
    /// </summary>
    public static string CookieValue(string token) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(token), "orvo-dashboard"u8));
}
