namespace Orvo.ContentService.Storage;

/// <summary>
/// A page of the recognition index as stored: the target it was published as, in which version, whether its
/// publisher has withdrawn it, and (when read for indexing) its stored features.
/// </summary>
public sealed record RecognitionPageRecord(
    long Id, string TargetId, string Name, string ImageUrl, double WidthMeters, double HeightMeters, Guid MarkerGuid,
    int PublicationVersion, bool Withdrawn, byte[]? Features);
