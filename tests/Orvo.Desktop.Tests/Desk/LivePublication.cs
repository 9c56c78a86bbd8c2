using System.IO.Compression;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using Orvo.ContentService;
using Orvo.ContentService.Hosting;
using Orvo.Desktop.Tests.Host;

namespace Orvo.Desktop.Tests.Desk;

/// <summary>
/// A publisher's version of a publication made of the demo's printed pages, each with one link, published to a
/// content service through its publisher API as a zip. Pages are (TargetId, the demo page printed on it, its link).
/// </summary>
public static class LivePublication
{
    public const string Token = "live-publisher-token";

    /// <summary>A content service on 127.0.0.1 with the demo publication, and the publisher's API behind <see cref="Token"/>.</summary>
    public static Task<EmbeddedContentService> StartServiceAsync(string dataFolder)
    {
        var options = new EmbeddedContentServiceOptions { DataFolder = dataFolder, DemoFolder = Path.Combine(DesktopProgram.RepositoryRoot, "demo") };
        options.Settings[nameof(ContentServiceOptions.PublisherToken)] = Token;
        return EmbeddedContentService.StartAsync(options);
    }

    public static byte[] Zip(params (string TargetId, int DemoPage, string Link)[] pages)
    {
        var media = Path.Combine(DesktopProgram.RepositoryRoot, "demo", "media");
        var catalogue = new JsonObject
        {
            ["Name"] = "Live Weekly",
            ["Pages"] = new JsonArray(pages.Select(page => (JsonNode)new JsonObject
            {
                ["TargetId"] = page.TargetId,
                ["Name"] = page.TargetId,
                ["Image"] = $"pages/page-{page.DemoPage}.png",
                ["WidthMeters"] = 0.21,
                ["HeightMeters"] = 0.297,
                ["Marker"] = new JsonObject
                {
                    ["Content"] = new JsonArray(new JsonObject
                    {
                        ["ContentType"] = "link", ["Thumbnail"] = "link.jpg", ["LinkUrl"] = page.Link,
                        ["Top"] = 70, ["Left"] = 20, ["Width"] = 60, ["AspectRatio"] = 3,
                    }),
                },
            }).ToArray()),
        };

        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            using (var entry = zip.CreateEntry("catalogue.json").Open()) entry.Write(System.Text.Encoding.UTF8.GetBytes(catalogue.ToJsonString()));
            zip.CreateEntryFromFile(Path.Combine(media, "thumbs", "link-flora.jpg"), "link.jpg");
            foreach (var demoPage in pages.Select(p => p.DemoPage).Distinct())
                zip.CreateEntryFromFile(Path.Combine(media, "pages", $"page-{demoPage}.png"), $"pages/page-{demoPage}.png");
        }

        return memory.ToArray();
    }

    /// <summary>Publishes <paramref name="zip"/> as the service's next version; the service's answer when it did not.</summary>
    public static async Task PublishAsync(Uri service, byte[] zip)
    {
        using var client = new HttpClient { Timeout = TimeSpan.FromMinutes(2) };
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(service, "api/v1/publisher/publication"))
        {
            Content = new ByteArrayContent(zip),
        };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/zip");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Token);
        using var answer = await client.SendAsync(request);
        var text = await answer.Content.ReadAsStringAsync();
        Assert.True(answer.IsSuccessStatusCode && text.Contains("\"Published\":true", StringComparison.Ordinal), $"not published ({(int)answer.StatusCode}): {text}");
    }
}
