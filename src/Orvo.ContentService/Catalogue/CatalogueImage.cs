namespace Orvo.ContentService.Catalogue;

/// <summary>One gallery image, in display order, with its caption in English and, optionally, German.</summary>
public sealed class CatalogueImage
{
    public string Image { get; set; } = "";
    public string Description { get; set; } = "";
    public string? DescriptionDe { get; set; }
}
