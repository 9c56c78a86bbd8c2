using System.Text.Json.Serialization;

namespace Orvo.ContentService.Catalogue;

/// <summary>One item on a page, placed in percent of the page; <see cref="Video"/> names a catalogue video.</summary>
public sealed class CatalogueContent
{
    /// <summary>A number (0 video, 1 gallery, 2 360° picture, 3 link) or its name.</summary>
    [JsonConverter(typeof(ContentTypeJsonConverter))]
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
