namespace Orvo.ContentService.Contracts;

/// <summary>An analytics event as stored: ids grow in arrival order, within a bundle in the bundle's order.</summary>
public sealed record StoredEvent
{
    public long Id { get; init; }
    public long BundleId { get; init; }
    public string Name { get; init; } = "";
    public DateTime ReceivedAt { get; init; }
    public List<DataInfo> Data { get; init; } = [];

    /// <summary>The id the client gave the event; null for events of clients that give none.</summary>
    public string? EventId { get; init; }
}
