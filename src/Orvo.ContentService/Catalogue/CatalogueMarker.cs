namespace Orvo.ContentService.Catalogue;

/// <summary>The content items of a page, in placement order.</summary>
public sealed class CatalogueMarker
{
    public List<CatalogueContent> Content { get; set; } = [];
}
