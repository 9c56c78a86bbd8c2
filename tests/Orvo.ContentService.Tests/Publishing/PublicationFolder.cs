/*
 * Builds a complete, publishable folder on disk and packs it for the publisher tests. The
 * constructor writes the PDF and copies the media under the names the catalogue uses, while the
 * catalogue itself stays in memory as a JSON tree. A test spoils or changes that tree or the
 * files, and Zip then writes catalogue.json and packs everything, so changes count from the next
 * Zip call on. Dispose deletes the folder.
 */
using System.IO.Compression;
using System.Text.Json.Nodes;

namespace Orvo.ContentService.Tests.Publishing;

/// <summary>
/// A publisher's folder, made for a test: a two-page PDF (pages 1 and 2), one page picture, videos with and without
/// a German stream, a gallery and links; media copied from the demo. Tests change <see cref="Catalogue"/> or the
/// files, then zip it.
/// </summary>
public sealed class PublicationFolder : IDisposable
{
    /// <summary>
    /// Belongs to weekly-2, the one page whose catalogue entry states a MarkerGuid. The other two
    /// leave it out, so tests can see both a GUID that is taken over and one that the service has
    /// to supply.
    /// </summary>
    public const string GivenGuid = "7b2d0c1e-0000-4000-8000-000000000002";

    public string Folder { get; } = Directory.CreateTempSubdirectory("orvo-publication-").FullName;

    /// <summary>
    /// "tour" has an English and a German stream and "plain" only an English one, which is what
    /// draws the warning on weekly-2. Placement numbers run from 0 to 100 across the page, as in
    /// Left 10 with Width 80.
    /// </summary>
    public JsonObject Catalogue { get; } = JsonNode.Parse(
        $$"""
        {
          "Name": "Harbour Weekly", "NameDe": "Hafenwoche", "Version": 1, "HomePage": "https://example.org/weekly",
          "Videos": [
            { "Key": "tour", "DescriptionEng": "The tour", "DescriptionDe": "Die Tour", "DurationSeconds": 10, "Thumbnail": "media/harbour.jpg",
              "Streams": { "Eng": "media/harbour-en.mp4", "De": "media/harbour-de.mp4" } },
            { "Key": "plain", "DescriptionEng": "English only", "DurationSeconds": 12, "Thumbnail": "media/market.jpg",
              "Streams": { "Eng": "media/market-en.mp4" } }
          ],
          "Pages": [
            { "TargetId": "weekly-1", "Name": "Cover", "Image": "issue.pdf#page=1", "WidthMeters": 0.21, "HeightMeters": 0.297,
              "Marker": { "Content": [ { "ContentType": "video", "Video": "tour", "Top": 40, "Left": 10, "Width": 80, "AspectRatio": 1.7778 } ] } },
            { "TargetId": "weekly-2", "Name": "Market", "Image": "issue.pdf#page=2", "WidthMeters": 0.21, "HeightMeters": 0.297,
              "MarkerGuid": "{{GivenGuid}}",
              "Marker": { "Content": [
                { "ContentType": "gallery", "Thumbnail": "media/market.jpg", "Top": 10, "Left": 10, "Width": 40, "AspectRatio": 1,
                  "Images": [ { "Image": "media/market-1.jpg", "Description": "Lanterns", "DescriptionDe": "Laternen" } ] },
                { "ContentType": "video", "Video": "plain", "Top": 60, "Left": 10, "Width": 50, "AspectRatio": 1.7778 } ] } },
            { "TargetId": "weekly-3", "Name": "Flora", "Image": "media/page-3.png", "WidthMeters": 0.21, "HeightMeters": 0.297,
              "Marker": { "Content": [ { "ContentType": "link", "Thumbnail": "media/link.jpg", "LinkUrl": "https://example.org/flora",
                                         "Top": 80, "Left": 30, "Width": 40, "AspectRatio": 3 } ] } }
          ]
        }
        """)!.AsObject();

    /// <summary>
    /// Seeds 101 and 202 make two pages that look different, for #page=1 and #page=2. The media
    /// folder has to exist before the copying, because File.Copy does not create folders.
    /// </summary>
    public PublicationFolder()
    {
        TinyPdf.Write(Path.Combine(Folder, "issue.pdf"), [101, 202]);
        Directory.CreateDirectory(Path.Combine(Folder, "media"));
        foreach (var (from, to) in new[]
                 {
                     ("media/thumbs/storm.jpg", "harbour.jpg"), ("media/thumbs/fields.jpg", "market.jpg"), ("media/thumbs/link-flora.jpg", "link.jpg"),
                     ("media/videos/storm-en.mp4", "harbour-en.mp4"), ("media/videos/storm-de.mp4", "harbour-de.mp4"),
                     ("media/videos/fields-en.mp4", "market-en.mp4"), ("media/gallery/fields-1.jpg", "market-1.jpg"), ("media/pages/page-3.png", "page-3.png"),
                 })
            File.Copy(DemoFiles.MediaFile(from), Path.Combine(Folder, "media", to));
    }

    /// <summary>
    /// Counts from 0, so Page(0) is weekly-1. The result is the live node and not a copy: what a
    /// test sets on it lands in Catalogue.
    /// </summary>
    public JsonObject Page(int index) => Catalogue["Pages"]![index]!.AsObject();

    /// <summary>
    /// Both indexes count from 0, while the service's messages count items from 1: Item(1, 1) is
    /// the one reported as "page 'weekly-2', item 2".
    /// </summary>
    public JsonObject Item(int page, int item) => Page(page)["Marker"]!["Content"]![item]!.AsObject();

    /// <summary>The folder as a zip: the catalogue as it is now and every file, plus <paramref name="extraEntries"/> (name, bytes).</summary>
    public byte[] Zip(params (string Name, byte[] Bytes)[] extraEntries)
    {
        // Has to come before the files are listed, or the zip would lack the catalogue or hold the
        // one from an earlier call. It also leaves the folder itself up to date for a reader that
        // takes the folder and not the zip.
        File.WriteAllText(Path.Combine(Folder, "catalogue.json"), Catalogue.ToJsonString());
        using var memory = new MemoryStream();
        // The archive writes its directory of entries when it is disposed, so this block must end
        // before the bytes are taken; leaveOpen keeps the stream usable after that.
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            // Entry names are relative and use forward slashes, the separator of the zip format,
            // also when the test runs on Windows.
            foreach (var file in Directory.EnumerateFiles(Folder, "*", SearchOption.AllDirectories))
                zip.CreateEntryFromFile(file, Path.GetRelativePath(Folder, file).Replace('\\', '/'));
            // These names go in unchanged, so a test can add an entry such as "../../escaped.txt"
            // that no file in the folder could produce.
            foreach (var (name, bytes) in extraEntries)
            {
                // Disposed at the end of each round, because an archive being created allows one
                // open entry at a time.
                using var entry = zip.CreateEntry(name).Open();
                entry.Write(bytes);
            }
        }
        return memory.ToArray();
    }

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}
