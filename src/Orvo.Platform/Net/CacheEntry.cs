namespace Orvo.Platform.Net;

/// <summary>
/// One stored answer of the HTTP cache: the body and what HTTP says about it (validators, how long it is
/// fresh). <see cref="StoredAt"/> is when the answer was last fetched or revalidated.
/// </summary>
public sealed record CacheEntry(string Url, string? ETag, DateTimeOffset? LastModified, DateTimeOffset StoredAt, TimeSpan FreshFor, byte[] Body)
{
    public bool IsFresh(DateTimeOffset now) => now >= StoredAt && now - StoredAt < FreshFor;

    public bool HasValidator => ETag is not null || LastModified is not null;
}
