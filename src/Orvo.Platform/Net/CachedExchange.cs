namespace Orvo.Platform.Net;

/// <summary>
/// A GET through the <see cref="HttpCache"/>, after HTTP's rules: a fresh entry answers without the network;
/// a stale one is sent along as If-None-Match / If-Modified-Since and a 304 reuses its body; when the network
/// fails (or the server does, with 5xx), the stored body stands in and the outcome says so. With the network
/// off, every stored body is such a stand-in.
/// </summary>
internal static class CachedExchange
{
    public static async Task<HttpOutcome> SendAsync(HttpCache cache, string url, Func<HttpRequestMessage> build, HttpLimits limits,
        bool offline, CancellationToken cancel)
    {
        var entry = cache.Find(url);
        if (offline)
        {
            if (entry is null) return HttpOutcome.NoNetwork;
            cache.Touch(url);
            return new HttpOutcome(200, entry.Body, "", false, false) { FromCache = true, IsOfflineCopy = true };
        }

        if (entry is not null && entry.IsFresh(cache.Now))
        {
            cache.Touch(url);
            return new HttpOutcome(200, entry.Body, "", false, false) { FromCache = true };
        }

        CacheRules rules = default;
        var outcome = await HttpTransport.SendAsync(() =>
        {
            var message = build();
            if (entry is not null) CacheRules.AddValidators(message, entry);
            return message;
        }, limits, cancel, response => rules = CacheRules.From(response)).ConfigureAwait(false);
        var now = cache.Now;

        if (entry is not null && outcome.ResponseCode == 304)
        {
            var renewed = entry with
            {
                ETag = rules.ETag ?? entry.ETag,
                LastModified = rules.LastModified ?? entry.LastModified,
                StoredAt = now,
                FreshFor = rules.FreshFor,
            };
            return new HttpOutcome(200, entry.Body, "", false, false) { FromCache = true, ToStore = renewed };
        }

        if (outcome is { ResponseCode: 200, IsNetworkError: false, IsHttpError: false })
        {
            return rules.MayStore
                ? outcome with { ToStore = new CacheEntry(url, rules.ETag, rules.LastModified, now, rules.FreshFor, outcome.Body) { MediaType = rules.MediaType } }
                : outcome;
        }

        if (entry is null || cancel.IsCancellationRequested) return outcome;
        if ((outcome.IsNetworkError && outcome.ResponseCode == 0) || outcome.ResponseCode >= 500)
            return new HttpOutcome(200, entry.Body, "", false, false) { FromCache = true, IsOfflineCopy = true };
        // Gone at the server: the copy must not come back when the network does not.
        if (outcome.ResponseCode is 404 or 410) cache.Remove(url);
        return outcome;
    }
}
