using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Orvo.ContentService.Catalogue;
using Orvo.ContentService.Hosting;
using Orvo.ContentService.Publishing;

namespace Orvo.ContentService.Studio;

/// <summary>
/// The publication the studio works on: one folder (catalogue.json and its files) beside the published versions,
/// replaced by an uploaded zip, grown by dropped pictures and videos, its catalogue saved as the studio edits it.
/// One draft per service, as there is one publisher token. Calls are taken one at a time.
/// </summary>
public sealed partial class StudioDraft(ContentServicePaths paths)
{
    /// <summary>The largest catalogue the studio saves.</summary>
    public const int MaxCatalogueBytes = 1 << 20;

    private readonly SemaphoreSlim _oneAtATime = new(1, 1);

    public string Folder => Path.Combine(paths.PublishedFolder, ".draft");

    private string CataloguePath => Path.Combine(Folder, PublicationCatalogue.FileName);

    [GeneratedRegex("[^A-Za-z0-9._-]+")]
    private static partial Regex Unsafe();

    /// <summary>The draft's catalogue as JSON text; nothing while there is no draft.</summary>
    public async Task<string?> CatalogueAsync() => File.Exists(CataloguePath) ? await File.ReadAllTextAsync(CataloguePath) : null;

    /// <summary>Replaces the draft with the folder of a zip; the faults when the zip is refused (the old draft then stays).</summary>
    public async Task<List<string>> ReplaceAsync(Stream zip, long limitBytes, CancellationToken cancellationToken)
    {
        await _oneAtATime.WaitAsync(cancellationToken);
        var staging = Path.Combine(paths.PublishedFolder, ".staging", Guid.NewGuid().ToString("N"));
        try
        {
            var (folder, errors) = await PublicationZip.UnpackAsync(zip, limitBytes, staging, cancellationToken);
            if (folder is null) return errors;
            if (Directory.Exists(Folder)) Directory.Delete(Folder, recursive: true);
            Directory.Move(folder, Folder);
            return [];
        }
        finally
        {
            if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true);
            _oneAtATime.Release();
        }
    }

    /// <summary>Saves the catalogue the studio edited; false when it is not a JSON object.</summary>
    public async Task<bool> SaveAsync(string json)
    {
        try
        {
            if (JsonNode.Parse(json) is not JsonObject) return false;
        }
        catch (JsonException)
        {
            return false;
        }

        await _oneAtATime.WaitAsync();
        try
        {
            Directory.CreateDirectory(Folder);
            await File.WriteAllTextAsync(CataloguePath, json);
            return true;
        }
        finally
        {
            _oneAtATime.Release();
        }
    }

    /// <summary>
    /// Adds dropped files: a picture becomes a new page, a video a video of the archive and, when
    /// <paramref name="pageId"/> names a page, an item on it. Other files are left out (named in the answer).
    /// </summary>
    public async Task<List<string>> AddAsync(IFormFileCollection files, string? pageId, CancellationToken cancellationToken)
    {
        await _oneAtATime.WaitAsync(cancellationToken);
        try
        {
            Directory.CreateDirectory(Folder);
            var catalogue = File.Exists(CataloguePath) && JsonNode.Parse(await File.ReadAllTextAsync(CataloguePath, cancellationToken)) is JsonObject read
                ? read
                : new JsonObject { ["Name"] = "New publication", ["Version"] = 1, ["Videos"] = new JsonArray(), ["Pages"] = new JsonArray() };
            var pages = catalogue["Pages"] as JsonArray ?? [];
            var videos = catalogue["Videos"] as JsonArray ?? [];
            catalogue["Pages"] = pages;
            catalogue["Videos"] = videos;
            var left = new List<string>();
            foreach (var file in files)
            {
                var name = Unsafe().Replace(Path.GetFileName(file.FileName), "-").Trim('.', '-');
                var stem = Path.GetFileNameWithoutExtension(name);
                var kind = Path.GetExtension(name).ToLowerInvariant() switch
                {
                    ".png" or ".jpg" or ".jpeg" => "pages",
                    ".mp4" or ".webm" or ".ogv" or ".mov" => "videos",
                    _ => null,
                };
                if (kind is null || stem.Length == 0)
                {
                    left.Add($"{file.FileName}: neither a page picture (PNG, JPEG) nor a video (MP4, WebM); left out.");
                    continue;
                }

                var relative = $"media/{kind}/{name}";
                Directory.CreateDirectory(Path.Combine(Folder, "media", kind));
                await using (var output = File.Create(Path.Combine(Folder, "media", kind, name)))
                    await file.CopyToAsync(output, cancellationToken);
                if (kind == "pages")
                {
                    pages.Add(new JsonObject
                    {
                        ["TargetId"] = Unique(stem, pages.Select(p => (string?)p?["TargetId"])), ["Name"] = stem, ["Image"] = relative,
                        ["WidthMeters"] = 0.21, ["HeightMeters"] = 0.297, ["Marker"] = new JsonObject { ["Content"] = new JsonArray() },
                    });
                    continue;
                }

                var key = Unique(stem, videos.Select(v => (string?)v?["Key"]));
                videos.Add(new JsonObject
                {
                    ["Key"] = key, ["DescriptionEng"] = stem, ["DurationSeconds"] = 0, ["Thumbnail"] = "",
                    ["Streams"] = new JsonObject { ["Eng"] = relative },
                });
                if (pages.FirstOrDefault(p => (string?)p?["TargetId"] == pageId) is JsonObject page)
                {
                    var marker = page["Marker"] as JsonObject ?? new JsonObject();
                    page["Marker"] = marker;
                    var content = marker["Content"] as JsonArray ?? [];
                    marker["Content"] = content;
                    content.Add(new JsonObject
                    {
                        ["ContentType"] = "video", ["Video"] = key, ["Top"] = 30, ["Left"] = 10, ["Width"] = 80, ["AspectRatio"] = 16.0 / 9,
                    });
                }
            }

            await File.WriteAllTextAsync(CataloguePath, catalogue.ToJsonString(new JsonSerializerOptions { WriteIndented = true }), cancellationToken);
            return left;
        }
        finally
        {
            _oneAtATime.Release();
        }
    }

    /// <summary>The picture of page <paramref name="targetId"/> as the studio draws it (a PDF page rendered); nothing when there is none.</summary>
    public async Task<string?> PagePictureAsync(string targetId, CancellationToken cancellationToken)
    {
        if (await CatalogueAsync() is not { } json) return null;
        PublicationCatalogue catalogue;
        try
        {
            catalogue = JsonSerializer.Deserialize(json, Contracts.ContentJsonContext.Default.PublicationCatalogue)!;
        }
        catch (JsonException)
        {
            return null;
        }
        return catalogue.Pages.FirstOrDefault(p => p.TargetId == targetId) is { } page
            ? await Publisher.PagePictureAsync(Folder, page.Image, cancellationToken)
            : null;
    }

    private static string Unique(string stem, IEnumerable<string?> taken)
    {
        var used = taken.OfType<string>().ToHashSet(StringComparer.Ordinal);
        var name = stem;
        for (var n = 2; used.Contains(name); n++) name = stem + "-" + n.ToString(CultureInfo.InvariantCulture);
        return name;
    }
}
