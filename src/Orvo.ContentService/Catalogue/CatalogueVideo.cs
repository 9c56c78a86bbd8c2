namespace Orvo.ContentService.Catalogue;

/// <summary>One video of the publication; listed in the archive and referred to by video items on pages.</summary>
public sealed class CatalogueVideo
{
    public string Key { get; set; } = "";
    public string DescriptionEng { get; set; } = "";
    public string? DescriptionDe { get; set; }
    public int DurationSeconds { get; set; }
    public string Thumbnail { get; set; } = "";

    /// <summary>Stream path per language suffix of the app's stream keys ("Eng", "De", ...).</summary>
    public Dictionary<string, string> Streams { get; set; } = [];
}
