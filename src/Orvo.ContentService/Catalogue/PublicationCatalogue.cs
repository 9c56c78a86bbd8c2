using System.Text.Json;
using Orvo.ContentService.Contracts;

namespace Orvo.ContentService.Catalogue;

/// <summary>
/// A publication as written in catalogue.json: its videos and its printed pages. Media paths are relative to the
/// catalogue's folder ("media/pages/page-1.png") and are stored as they are; answers make them absolute.
/// </summary>
public sealed class PublicationCatalogue
{
    public const string FileName = "catalogue.json";

    public string Name { get; set; } = "";
    public string? NameDe { get; set; }

    /// <summary>The publication's web site, which the app's info screen opens; an http or https address.</summary>
    public string? HomePage { get; set; }

    /// <summary>Raised with every change of the content: a database seeded from an older version is brought up to date.</summary>
    public int Version { get; set; }
    public List<CatalogueVideo> Videos { get; set; } = [];
    public List<CataloguePage> Pages { get; set; } = [];

    /// <summary>Reads and checks a catalogue; a broken one fails with a message that names the faulty entry.</summary>
    public static PublicationCatalogue Load(string path)
    {
        PublicationCatalogue? catalogue;
        using (var stream = File.OpenRead(path))
            catalogue = JsonSerializer.Deserialize(stream, ContentJsonContext.Default.PublicationCatalogue);
        if (catalogue is null)
            throw new InvalidDataException($"{path} holds no catalogue object.");
        catalogue.Check(path);
        return catalogue;
    }

    private void Check(string path)
    {
        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var video in Videos)
        {
            if (string.IsNullOrEmpty(video.Key) || !keys.Add(video.Key))
                throw new InvalidDataException($"{path}: video key '{video.Key}' is empty or used twice.");
            if (!video.Streams.ContainsKey("Eng"))
                throw new InvalidDataException($"{path}: video '{video.Key}' has no \"Eng\" stream, the app's fallback.");
            foreach (var language in video.Streams.Keys)
                if (!VideoStreamLanguages.All.Contains(language))
                    throw new InvalidDataException($"{path}: video '{video.Key}' has a stream for unknown language '{language}'; known: {string.Join(", ", VideoStreamLanguages.All)}.");
        }
        if (HomePage is not null && !IsWebAddress(HomePage))
            throw new InvalidDataException($"{path}: HomePage '{HomePage}' is not an http or https address.");
        foreach (var page in Pages)
        {
            if (!Guid.TryParse(page.MarkerGuid, out _))
                throw new InvalidDataException($"{path}: page '{page.TargetId}' has no valid MarkerGuid.");
            foreach (var item in page.Marker?.Content ?? [])
            {
                if (item.ContentType == CatalogueContentTypes.Unknown)
                    throw new InvalidDataException($"{path}: page '{page.TargetId}' has an item of unknown ContentType; give one of {CatalogueContentTypes.KnownNames} or 0 to 3.");
                if (item.Video is not null && !keys.Contains(item.Video))
                    throw new InvalidDataException($"{path}: page '{page.TargetId}' refers to unknown video '{item.Video}'.");
            }
        }
    }

    public static bool IsWebAddress(string? address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp)
                                                              && !string.IsNullOrEmpty(uri.Host);
}
