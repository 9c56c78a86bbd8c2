namespace Orvo.ContentService.Storage;

/// <summary>
/// A stored content item. <see cref="VideoStreams"/> maps a language suffix ("Eng", "De", ...) to a stream address;
/// it is empty for items without a video.
/// </summary>
public sealed record ContentRecord(
    int Id,
    DateTime CreatedAt,
    DateTime? DeletedAt,
    DateTime? UpdatedAt,
    int ContentType,
    string? ThumbnailUrl,
    double Top,
    double Left,
    double Width,
    double AspectRatio,
    IReadOnlyDictionary<string, string> VideoStreams,
    IReadOnlyList<ImageRecord> Images,
    string? LinkUrl);
