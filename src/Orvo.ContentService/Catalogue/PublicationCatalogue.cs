using System.Globalization;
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

    /// <summary>How far (in percent) an item may reach past the page's edge: what rounding leaves of a flush placement.</summary>
    private const double EdgeTolerance = 0.01;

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
        var catalogue = Read(path);
        if (catalogue.Problems(markerGuidsRequired: true) is { Count: > 0 } problems)
            throw new InvalidDataException($"{path}: {string.Join(" ", problems)}");
        return catalogue;
    }

    /// <summary>Reads a catalogue without checking it.</summary>
    /// <exception cref="JsonException">The file is no JSON, or a field has the wrong type.</exception>
    public static PublicationCatalogue Read(string path)
    {
        using var stream = File.OpenRead(path);
        return JsonSerializer.Deserialize(stream, ContentJsonContext.Default.PublicationCatalogue)
               ?? throw new InvalidDataException($"{path} holds no catalogue object.");
    }

    /// <summary>
    /// What is wrong with the catalogue itself (files are not looked at), each fault naming its page, item or
    /// video. Without <paramref name="markerGuidsRequired"/> a page may leave its MarkerGuid out.
    /// </summary>
    public List<string> Problems(bool markerGuidsRequired)
    {
        var problems = new List<string>();
        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var video in Videos)
        {
            if (string.IsNullOrEmpty(video.Key) || !keys.Add(video.Key))
                problems.Add($"video key '{video.Key}' is empty or used twice.");
            if (!video.Streams.ContainsKey("Eng"))
                problems.Add($"video '{video.Key}' has no \"Eng\" stream, the app's fallback.");
            foreach (var language in video.Streams.Keys)
                if (!VideoStreamLanguages.All.Contains(language))
                    problems.Add($"video '{video.Key}' has a stream for unknown language '{language}'; known: {string.Join(", ", VideoStreamLanguages.All)}.");
        }
        if (HomePage is not null && !IsWebAddress(HomePage))
            problems.Add($"HomePage '{HomePage}' is not an http or https address.");

        var targetIds = new HashSet<string>(StringComparer.Ordinal);
        var guids = new HashSet<Guid>();
        foreach (var page in Pages)
        {
            var name = $"page '{page.TargetId}'";
            if (string.IsNullOrWhiteSpace(page.TargetId) || !targetIds.Add(page.TargetId))
                problems.Add($"{name}: the TargetId is empty or used by another page.");
            if (string.IsNullOrEmpty(page.MarkerGuid) && !markerGuidsRequired) { }
            else if (!Guid.TryParse(page.MarkerGuid, out var guid))
                problems.Add($"{name} has no valid MarkerGuid.");
            else if (!guids.Add(guid))
                problems.Add($"{name}: the MarkerGuid {guid} is used by another page.");
            if (page.WidthMeters <= 0 || page.HeightMeters <= 0)
                problems.Add($"{name}: WidthMeters and HeightMeters must be above 0.");

            var items = page.Marker?.Content ?? [];
            for (var i = 0; i < items.Count; i++)
                problems.AddRange(ItemProblems(items[i], page, keys).Select(problem => $"{name}, item {i + 1}: {problem}"));
        }
        return problems;
    }

    private static IEnumerable<string> ItemProblems(CatalogueContent item, CataloguePage page, HashSet<string> videoKeys)
    {
        if (item.ContentType == CatalogueContentTypes.Unknown)
            yield return $"unknown ContentType; give one of {CatalogueContentTypes.KnownNames} or 0 to 3.";
        if (item.Video is not null && !videoKeys.Contains(item.Video))
            yield return $"refers to unknown video '{item.Video}'; no entry of Videos has this Key.";
        if (item.ContentType == CatalogueContentTypes.Video && item.Video is null)
            yield return "a video item names no Video.";
        if (item.ContentType is CatalogueContentTypes.Gallery or CatalogueContentTypes.ThreeSixty && item.Images.Count == 0)
            yield return "a gallery or 360 item has no Images.";
        if (item.ContentType == CatalogueContentTypes.Link && !IsWebAddress(item.LinkUrl))
            yield return $"LinkUrl '{item.LinkUrl}' is not an http or https address.";
        if (item.Width <= 0 || item.AspectRatio <= 0 || !double.IsFinite(item.AspectRatio))
        {
            yield return "Width and AspectRatio must be above 0.";
            yield break;
        }

        // The height in percent of the page's height, from the width in percent of its width.
        var pageShape = page.HeightMeters > 0 ? page.WidthMeters / page.HeightMeters : 1;
        var height = item.Width * pageShape / item.AspectRatio;
        if (item.Left < -EdgeTolerance || item.Top < -EdgeTolerance
            || item.Left + item.Width > 100 + EdgeTolerance || item.Top + height > 100 + EdgeTolerance)
            yield return string.Create(CultureInfo.InvariantCulture,
                $"placed outside the page: Left {item.Left}, Top {item.Top}, Width {item.Width} and height {height:0.##} (percent) must stay within 0 to 100.");
    }

    public static bool IsWebAddress(string? address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp)
                                                              && !string.IsNullOrEmpty(uri.Host);
}
