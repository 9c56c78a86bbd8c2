namespace Orvo.ContentService.Storage;

/// <summary>A stored video of the archive.</summary>
public sealed record ArchiveVideoRecord(string? ThumbnailUrl, string StreamUrlEng, string DescriptionEng, int DurationSeconds, string? DescriptionDe = null);
