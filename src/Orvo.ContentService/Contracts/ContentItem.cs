namespace Orvo.ContentService.Contracts;

/// <summary>
/// One content item on the wire. Every key is always written: streams of languages without a video are null,
/// and items that are no gallery carry an empty image list.
/// </summary>
public sealed record ContentItem
{
    public int Id { get; init; }
    public DateTime CreatedAt { get; init; }
    public DateTime? DeletedAt { get; init; }
    public DateTime? UpdatedAt { get; init; }
    public int ContentType { get; init; }
    public string? ThumbnailUrl { get; init; }
    public double Top { get; init; }
    public double Left { get; init; }
    public double Width { get; init; }
    public double AspectRatio { get; init; }
    public string? VideoStreamUrlEng { get; init; }
    public string? VideoStreamUrlDe { get; init; }
    public string? VideoStreamUrlChinese { get; init; }
    public string? VideoStreamUrlCzech { get; init; }
    public string? VideoStreamUrlFrench { get; init; }
    public string? VideoStreamUrlItalian { get; init; }
    public string? VideoStreamUrlPolish { get; init; }
    public string? VideoStreamUrlPortuguese { get; init; }
    public string? VideoStreamUrlRussian { get; init; }
    public string? VideoStreamUrlSwedish { get; init; }
    public string? VideoStreamUrlSlovakian { get; init; }
    public string? VideoStreamUrlSlovenian { get; init; }
    public string? VideoStreamUrlSpanish { get; init; }
    public string? VideoStreamUrlHungarian { get; init; }
    public List<ImageItem> Images { get; init; } = [];
    public string? LinkUrl { get; init; }
}
