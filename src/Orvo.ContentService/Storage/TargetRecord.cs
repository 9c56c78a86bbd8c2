namespace Orvo.ContentService.Storage;

/// <summary>A stored recognition target: one printed page and the marker GUID it carries.</summary>
public sealed record TargetRecord(
    string TargetId, string Name, string ImageUrl, double WidthMeters, double HeightMeters, Guid MarkerGuid, string? NameDe = null);
