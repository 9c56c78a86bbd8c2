namespace Orvo.ContentService.Storage;

/// <summary>A stored marker with its live content items in placement order.</summary>
public sealed record MarkerRecord(
    int Id, DateTime CreatedAt, DateTime? DeletedAt, DateTime? UpdatedAt, IReadOnlyList<ContentRecord> Content);
