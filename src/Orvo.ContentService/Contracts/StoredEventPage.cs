namespace Orvo.ContentService.Contracts;

/// <summary>One page of stored analytics events, newest first.</summary>
public sealed record StoredEventPage
{
    public int Page { get; init; }
    public int PageSize { get; init; }
    public long TotalCount { get; init; }
    public List<StoredEvent> Events { get; init; } = [];
}
