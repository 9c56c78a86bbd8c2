namespace Orvo.ContentService.Publishing;

/// <summary>
/// One printed page of a published version: its target and marker, its picture on disk (<see cref="ImageFile"/>) and
/// the stored, service-relative address it is served at (<see cref="ImagePath"/>).
/// </summary>
public sealed record PublishedPage(string TargetId, Guid MarkerGuid, string ImageFile, string ImagePath);
