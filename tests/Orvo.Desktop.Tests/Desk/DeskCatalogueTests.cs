/*
 * Follows the content service's target list on its way to pages on the desk, with damaged input at
 * each stage. Parse turns the JSON into records and logs what it drops; ToPages then fetches and
 * decodes the images through the two delegates it is given, and lays the pages out. The delegates
 * stand in for network and decoder, and the log lines are collected in memory, so both results and
 * warnings can be checked.
 */
using Orvo.Desktop.Desk;
using Orvo.Platform.Imaging;
using Orvo.Platform.Logging;

namespace Orvo.Desktop.Tests.Desk;

public class DeskCatalogueTests
{
    // The content service's answer to GET api/v1/targets, with the kinds of damage the network can bring.
    private const string Targets = """
        [
          { "TargetId": "page-1", "Name": "Harbour", "ImageUrl": "http://127.0.0.1:5000/media/pages/page-1.png",
            "WidthMeters": 0.21, "HeightMeters": 0.297, "Metadata": "{\"MarkerGuid\":\"6b1c0a6e-0000-4000-8000-000000000001\"}" },
          { "TargetId": "page-2", "Name": "Cycling", "ImageUrl": "http://127.0.0.1:5000/media/pages/missing.png",
            "WidthMeters": 0.21, "HeightMeters": 0.297, "Metadata": "{\"MarkerGuid\":\"6b1c0a6e-0000-4000-8000-000000000002\"}", "Extra": 1 },
          { "TargetId": "", "Name": "No id", "WidthMeters": 0.21, "HeightMeters": 0.297, "Metadata": "{}" },
          { "TargetId": "page-1", "Name": "Twice", "WidthMeters": 0.21, "HeightMeters": 0.297, "Metadata": "{}" },
          { "TargetId": "huge", "Name": "Poster", "WidthMeters": 40, "HeightMeters": 0.297, "Metadata": "{}" },
          { "TargetId": "flat", "Name": "Flat", "WidthMeters": 0.21, "HeightMeters": -1, "Metadata": "{}" },
          null,
          { "TargetId": "page-3", "Name": "Market", "ImageUrl": "http://127.0.0.1:5000/media/pages/page-3.png",
            "WidthMeters": 0.148, "HeightMeters": 0.21, "Metadata": "{\"MarkerGuid\":\"6b1c0a6e-0000-4000-8000-000000000003\"}" }
        ]
        """;

    /// <summary>
    /// xUnit creates the class anew for each test case, so the lines hold only that case's
    /// messages.
    /// </summary>
    private readonly MemoryLogSink _lines = new();

    private DebugLog Log => new(_lines);

    [Fact]
    public void Valid_targets_become_pages_in_order_and_each_bad_one_is_logged_and_left_out()
    {
        var records = DeskCatalogue.Parse(Targets, Log);

        Assert.Equal(["page-1", "page-2", "page-3"], records.Select(r => r.TargetId));
        // The first page-1 wins: its later namesake has "{}" as metadata. The inner JSON stays a
        // plain string, with only the outer escapes removed.
        Assert.Equal("{\"MarkerGuid\":\"6b1c0a6e-0000-4000-8000-000000000001\"}", records[0].Metadata);
        // The five are the empty id, the second page-1, the width of 40 m, the height of -1 and
        // the null entry. The unknown "Extra" on page-2 does not count against it.
        Assert.Equal(5, _lines.Messages(LogLevel.Warning).Count(m => m.StartsWith("Desk: target left out", StringComparison.Ordinal)));
        Assert.True(_lines.Contains("'page-1' is listed twice"));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("{\"TargetId\":\"page-1\"}")]
    [InlineData("[{\"TargetId\": 5}]")]
    public void A_target_list_that_is_not_a_list_of_targets_leaves_the_desk_empty(string json)
    {
        // A wrong type inside an entry, such as the number 5 as TargetId, costs the whole list,
        // unlike a bad value, which costs only its own entry.
        Assert.Empty(DeskCatalogue.Parse(json, Log));
        Assert.True(_lines.Contains("the desk stays empty"));
    }

    [Fact]
    public void Pages_get_their_images_lie_apart_on_the_table_and_a_missing_image_leaves_a_blank_sheet()
    {
        // The address of page-2 is left out, so its lookup gives null, as a failed download would.
        // The single byte of each file shows up again in its texture's name, which ties image to
        // page.
        var bytes = new Dictionary<string, byte[]>
        {
            ["http://127.0.0.1:5000/media/pages/page-1.png"] = [1],
            ["http://127.0.0.1:5000/media/pages/page-3.png"] = [3],
        };
        var records = DeskCatalogue.Parse(Targets, Log);

        var pages = DeskCatalogue.ToPages(records, url => bytes.GetValueOrDefault(url), b => new Texture(2, 2, name: $"image {b[0]}"), Log);

        Assert.Equal(["image 1", null, "image 3"], pages.Select(p => p.Image?.Name));
        Assert.Equal([1, null, 3], pages.Select(p => p.ImageFile?[0]));   // the files, for recognition
        Assert.True(_lines.Contains("no image for 'page-2'"));
        Assert.Equal(0.148f, pages[2].WidthMeters);
        // Local units are page widths: the width is 1 and the height 0.21 / 0.148, about 1.42.
        Assert.Equal(new System.Numerics.Vector2(1, 0.21f / 0.148f), pages[2].LocalSize);
        for (var i = 1; i < pages.Count; i++)
        {
            // Distance between facing edges, leaving yaw aside: centre distance less half of both
            // widths. For widths of 0.21 and 0.148 that half is 0.179, so the centres must be
            // 0.209 to 0.379 m apart, in list order along x.
            var gap = pages[i].Position.X - pages[i - 1].Position.X - (pages[i].WidthMeters + pages[i - 1].WidthMeters) / 2;
            Assert.InRange(gap, 0.03f, 0.2f);
        }

        // The row is centred on the table's origin, judged by the page centres.
        Assert.Equal(0f, pages.Average(p => p.Position.X), 3);
        Assert.Contains(pages, p => p.YawDegrees != 0);
    }

    [Fact]
    public void A_decoder_that_fails_leaves_a_blank_sheet_and_the_other_pages()
    {
        var records = DeskCatalogue.Parse(Targets, Log);

        // The fetch succeeds for each address, page-2 included, so all three pages reach the
        // decoder and fail there.
        var pages = DeskCatalogue.ToPages(records, _ => [0], _ => throw new InvalidDataException("not a png"), Log);

        Assert.Equal(3, pages.Count);
        // The file is dropped with the image, so bytes that could not be decoded do not go on to
        // recognition.
        Assert.All(pages, p => Assert.True(p is { Image: null, ImageFile: null }));
        Assert.True(_lines.Contains("not a png"));
    }
}
