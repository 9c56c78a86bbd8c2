/*
 * Holds a catalogue as a constant string and writes it to a folder of the caller's choice,
 * returning the settings that point a service there. The tests compare answers with these texts
 * and their order, so a change to the JSON needs a matching change in the expectations. The caller
 * owns the folder and deletes it.
 */
namespace Orvo.ContentService.Tests.Catalogue;

/// <summary>
/// A two-page publication folder written for the test: German siblings beside some English texts (one left
/// empty), content types by name and by number, and a home page. The page pictures are the demo's.
/// </summary>
internal static class TwoLanguagePublication
{
    /// <summary>
    /// Marker id of the first page, pasted into the catalogue below and used by the tests to ask
    /// for that page's marker.
    /// </summary>
    public const string FirstGuid = "6a1f0c1e-0000-4000-8000-000000000001";
    public const string HomePage = "https://example.org/two-languages";

    /// <summary>
    /// A German text is missing in three ways: empty for the video "plain", a single space for the
    /// page "Market" and no field at all for the image "Noodles". The content types mix lower case,
    /// upper case and a number for the same reason: each spelling must lead to the same kind of
    /// answer. Only constants are pasted in, which lets the whole string be a constant.
    /// </summary>
    public const string Catalogue =
        $$"""
        {
          "Name": "Two Languages", "NameDe": "Zwei Sprachen", "Version": 1, "HomePage": "{{HomePage}}",
          "Videos": [
            { "Key": "tour", "DescriptionEng": "The tour", "DescriptionDe": "Die Tour", "DurationSeconds": 4,
              "Thumbnail": "media/thumbs/harbour.jpg", "Streams": { "Eng": "media/videos/harbour-en.mp4" } },
            { "Key": "plain", "DescriptionEng": "Only English", "DescriptionDe": "", "DurationSeconds": 2,
              "Thumbnail": "media/thumbs/market.jpg", "Streams": { "Eng": "media/videos/market-en.mp4" } }
          ],
          "Pages": [
            { "TargetId": "p1", "Name": "Harbour", "NameDe": "Hafen", "Image": "media/pages/page-1.png",
              "WidthMeters": 0.21, "HeightMeters": 0.297, "MarkerGuid": "{{FirstGuid}}",
              "Marker": { "Content": [
                { "ContentType": "video", "Video": "tour", "Top": 10, "Left": 10, "Width": 50, "AspectRatio": 1.5 },
                { "ContentType": "gallery", "Thumbnail": "media/thumbs/market.jpg", "Top": 50, "Left": 10, "Width": 40, "AspectRatio": 1,
                  "Images": [ { "Image": "media/gallery/market-1.jpg", "Description": "Lanterns", "DescriptionDe": "Laternen" },
                              { "Image": "media/gallery/market-2.jpg", "Description": "Noodles" } ] },
                { "ContentType": "360", "Thumbnail": "media/thumbs/panorama.jpg", "Top": 70, "Left": 60, "Width": 30, "AspectRatio": 1,
                  "Images": [ { "Image": "media/panorama/market-360.jpg", "Description": "All around" } ] },
                { "ContentType": "LINK", "Thumbnail": "media/thumbs/link-flora.jpg", "LinkUrl": "https://example.org/", "Top": 85, "Left": 10, "Width": 30, "AspectRatio": 3 },
                { "ContentType": 3, "Thumbnail": "media/thumbs/link-flora.jpg", "LinkUrl": "https://example.org/b", "Top": 90, "Left": 50, "Width": 30, "AspectRatio": 3 }
              ] } },
            { "TargetId": "p2", "Name": "Market", "NameDe": " ", "Image": "media/pages/page-4.png",
              "WidthMeters": 0.21, "HeightMeters": 0.297, "MarkerGuid": "6a1f0c1e-0000-4000-8000-000000000002" }
          ]
        }
        """;

    /// <summary>Writes the catalogue into <paramref name="folder"/>; its media are the demo's media folder.</summary>
    public static Dictionary<string, string?> WriteTo(string folder)
    {
        // Creates the folder if needed; WriteAllText would fail without it.
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "catalogue.json"), Catalogue);
        // Two settings, because the catalogue and its media lie apart: the written folder holds
        // only catalogue.json, while the pictures and videos come from the demo.
        return new() { ["DemoFolder"] = folder, ["MediaFolder"] = DemoFiles.MediaFile("media") };
    }
}
