namespace Orvo.ContentService.Catalogue;

/// <summary>
/// The content types a catalogue may name: by number, as the app carries them on the wire, or by name
/// ("video", "gallery", "360", "link"), which publishers need not look up.
/// </summary>
public static class CatalogueContentTypes
{
    public const int Video = 0;
    public const int Gallery = 1;
    public const int ThreeSixty = 2;
    public const int Link = 3;

    /// <summary>What a name or number that names no type reads as; the catalogue's check reports it.</summary>
    public const int Unknown = -1;

    public static readonly IReadOnlyDictionary<string, int> ByName =
        new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase) { ["video"] = Video, ["gallery"] = Gallery, ["360"] = ThreeSixty, ["link"] = Link };

    public static bool IsKnown(int type) => type is >= Video and <= Link;

    /// <summary>The type's name, or its number when it has none.</summary>
    public static string NameOf(int type) =>
        ByName.FirstOrDefault(pair => pair.Value == type).Key ?? type.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string KnownNames => string.Join(", ", ByName.Keys.Select(name => $"\"{name}\""));
}
