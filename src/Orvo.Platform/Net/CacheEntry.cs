namespace Orvo.Platform.Net;

/// <summary>
/// One stored answer of the HTTP cache: the body and what HTTP says about it (validators, how long it is
/// fresh). <see cref="StoredAt"/> is when the answer was last fetched or revalidated; <see cref="Url"/> is the
/// address it was fetched from.
/// </summary>
public sealed record CacheEntry(string Url, string? ETag, DateTimeOffset? LastModified, DateTimeOffset StoredAt, TimeSpan FreshFor, byte[] Body)
{
    /// <summary>The answer's media type ("application/json", "image/png"); nothing when it named none.</summary>
    public string? MediaType { get; init; }

    /// <summary>Text that may carry absolute addresses of the service it came from (JSON, text).</summary>
    public bool IsText => MediaType is { } type && (type.StartsWith("text/", StringComparison.OrdinalIgnoreCase)
        || type.EndsWith("json", StringComparison.OrdinalIgnoreCase));

    public bool IsFresh(DateTimeOffset now) => now >= StoredAt && now - StoredAt < FreshFor;

    public bool HasValidator => ETag is not null || LastModified is not null;
}
