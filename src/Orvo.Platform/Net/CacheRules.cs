using System.Net.Http.Headers;

namespace Orvo.Platform.Net;

/// <summary>What an answer's headers allow the cache to do with it, read once the headers are in.</summary>
internal readonly record struct CacheRules(bool MayStore, TimeSpan FreshFor, string? ETag, DateTimeOffset? LastModified, string? MediaType)
{
    public static CacheRules From(HttpResponseMessage response)
    {
        var control = response.Headers.CacheControl;
        var noStore = control is { NoStore: true };
        // No max-age (or no-cache) means: keep it for offline use, but ask the server before every reuse.
        var freshFor = control is { NoCache: false, MaxAge: { } maxAge } && maxAge > TimeSpan.Zero ? maxAge : TimeSpan.Zero;
        return new(!noStore, freshFor, response.Headers.ETag?.ToString(), response.Content.Headers.LastModified,
            response.Content.Headers.ContentType?.MediaType);
    }

    /// <summary>Adds the stored answer's validators, so the server can answer 304 Not Modified.</summary>
    public static void AddValidators(HttpRequestMessage request, CacheEntry entry)
    {
        if (entry.ETag is { } tag && EntityTagHeaderValue.TryParse(tag, out var parsed)) request.Headers.IfNoneMatch.Add(parsed);
        else if (entry.LastModified is { } modified) request.Headers.IfModifiedSince = modified;
    }
}
