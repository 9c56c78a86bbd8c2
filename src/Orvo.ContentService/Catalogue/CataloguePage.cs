namespace Orvo.ContentService.Catalogue;

/// <summary>A printed page: its recognition target and, unless <see cref="Marker"/> is absent, its marker.</summary>
public sealed class CataloguePage
{
    public string TargetId { get; set; } = "";
    public string Name { get; set; } = "";
    public string? NameDe { get; set; }
    public string Image { get; set; } = "";
    public double WidthMeters { get; set; }
    public double HeightMeters { get; set; }
    public string MarkerGuid { get; set; } = "";

    /// <summary>Absent for a page whose marker GUID the service does not know.</summary>
    public CatalogueMarker? Marker { get; set; }
}
