namespace Orvo.ContentService.Catalogue;

/// <summary>One gallery image, in display order.</summary>
public sealed class CatalogueImage
{
    public string Image { get; set; } = "";
    public string Description { get; set; } = "";
}
