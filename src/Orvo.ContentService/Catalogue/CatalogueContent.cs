namespace Orvo.ContentService.Catalogue;

/// <summary>One item on a page, placed in percent of the page; <see cref="Video"/> names a catalogue video.</summary>
public sealed class CatalogueContent
{
    public int ContentType { get; set; }
    public string? Video { get; set; }

    /// <summary>The overlay's image; a video item without one shows its video's thumbnail.</summary>
    public string? Thumbnail { get; set; }

    public double Top { get; set; }
    public double Left { get; set; }
    public double Width { get; set; }
    public double AspectRatio { get; set; }
    public string? LinkUrl { get; set; }
    public List<CatalogueImage> Images { get; set; } = [];
}
