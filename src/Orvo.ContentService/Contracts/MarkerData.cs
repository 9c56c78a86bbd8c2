namespace Orvo.ContentService.Contracts;

/// <summary>A marker on the wire: the content items of one printed page, in placement order.</summary>
public sealed record MarkerData
{
    public int Id { get; init; }
    public DateTime CreatedAt { get; init; }
    public DateTime? DeletedAt { get; init; }
    public DateTime? UpdatedAt { get; init; }
    public List<ContentItem> Content { get; init; } = [];
}
