namespace Orvo.ContentService.Storage;

/// <summary>A stored gallery image.</summary>
public sealed record ImageRecord(
    int Id, DateTime CreatedAt, DateTime? DeletedAt, DateTime? UpdatedAt, string ImageUrl, string? Description, string? DescriptionDe = null);
