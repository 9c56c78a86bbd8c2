/*
 * Checks the marker endpoint against the demo catalogue: content, exact JSON keys, the 404 answer,
 * and whether the addresses it hands out can be fetched. Requests go through GetMarkerAsync, which
 * asserts status and content type before it returns the parsed envelope. Expected values come from
 * DemoFiles, and AssertKeys compares property names regardless of their order. The tests only
 * read, so they can share one ServiceFixture.
 */
using System.Net;
using System.Text.Json;

namespace Orvo.ContentService.Tests.Apis;

public sealed class MarkerApiTests(ServiceFixture service) : IClassFixture<ServiceFixture>
{
    private static readonly string[] EnvelopeKeys = ["StatusCode", "Messages", "DebugError", "Data"];
    private static readonly string[] MarkerKeys = ["Id", "CreatedAt", "DeletedAt", "UpdatedAt", "Content"];
    /// <summary>
    /// DescriptionDe is not listed because it appears only on images with a German text; the test
    /// adds it for those.
    /// </summary>
    private static readonly string[] ImageKeys = ["Id", "CreatedAt", "DeletedAt", "UpdatedAt", "ImageUrl", "Description"];
    /// <summary>
    /// These names serve twice: as the keys of a catalogue video's Streams and, after
    /// VideoStreamUrl, as property names in the answer. A new language has to be spelled the same
    /// in both.
    /// </summary>
    private static readonly string[] StreamLanguages =
        ["Eng", "De", "Chinese", "Czech", "French", "Italian", "Polish", "Portuguese", "Russian", "Swedish", "Slovakian", "Slovenian", "Spanish", "Hungarian"];
    /// <summary>
    /// Must stay below StreamLanguages, because static fields are initialized in the order they are
    /// written and the spread would otherwise meet null. With 14 languages this makes 10 + 14 + 2 =
    /// 26 keys.
    /// </summary>
    private static readonly string[] ContentKeys =
    [
        "Id", "CreatedAt", "DeletedAt", "UpdatedAt", "ContentType", "ThumbnailUrl", "Top", "Left", "Width", "AspectRatio",
        .. StreamLanguages.Select(l => "VideoStreamUrl" + l), "Images", "LinkUrl",
    ];

    /// <summary>
    /// Pages without a Marker are left out, as the test expects a 200 for each row. Only the
    /// TargetId is passed on, and the test looks the page up again by it.
    /// </summary>
    public static TheoryData<string> PagesWithMarkers => new(DemoFiles.Pages
        .Where(p => p.TryGetProperty("Marker", out _)).Select(p => p.GetProperty("TargetId").GetString()!));

    [Theory]
    [MemberData(nameof(PagesWithMarkers))]
    public async Task Marker_of_each_demo_page_has_the_catalogue_items_in_order_with_every_key(string targetId)
    {
        var page = DemoFiles.Page(targetId);
        var answer = await GetMarkerAsync(page.GetProperty("MarkerGuid").GetString()!, HttpStatusCode.OK);

        AssertKeys(EnvelopeKeys, answer);
        Assert.Equal(200, answer.GetProperty("StatusCode").GetInt32());
        var marker = answer.GetProperty("Data");
        AssertKeys(MarkerKeys, marker);
        Assert.True(marker.GetProperty("Id").GetInt32() > 0);

        var expected = page.GetProperty("Marker").GetProperty("Content").EnumerateArray().ToList();
        var items = marker.GetProperty("Content").EnumerateArray().ToList();
        // Equal counts come first, so that the loop can pair items by index and also prove their
        // order.
        Assert.Equal(expected.Count, items.Count);
        for (var i = 0; i < items.Count; i++)
        {
            var (want, item) = (expected[i], items[i]);
            AssertKeys(ContentKeys, item);
            Assert.Equal(want.GetProperty("ContentType").GetInt32(), item.GetProperty("ContentType").GetInt32());
            foreach (var field in new[] { "Top", "Left", "Width", "AspectRatio" })
                Assert.Equal(want.GetProperty(field).GetDouble(), item.GetProperty(field).GetDouble());
            AssertAbsolute(item.GetProperty("ThumbnailUrl").GetString());

            // For an item with a video, each language in the catalogue must give a full address,
            // and each other language a null. GetProperty throws on a missing key, so null must be
            // sent, not left out.
            if (want.TryGetProperty("Video", out var videoKey))
            {
                var streams = DemoFiles.Video(videoKey.GetString()!).GetProperty("Streams");
                foreach (var language in StreamLanguages)
                {
                    var url = item.GetProperty("VideoStreamUrl" + language).GetString();
                    if (streams.TryGetProperty(language, out var path))
                        Assert.Equal(service.BaseAddress + path.GetString(), url);
                    else
                        Assert.Null(url);
                }
            }
            else
                Assert.All(StreamLanguages, l => Assert.Equal(JsonValueKind.Null, item.GetProperty("VideoStreamUrl" + l).ValueKind));

            // An item without Images in the catalogue must still be served with an empty array,
            // since EnumerateArray throws on null.
            var wantImages = want.TryGetProperty("Images", out var list) ? list.EnumerateArray().ToList() : [];
            var images = item.GetProperty("Images").EnumerateArray().ToList();
            Assert.Equal(wantImages.Count, images.Count);
            for (var j = 0; j < images.Count; j++)
            {
                // An empty German text counts as none, and then the key itself must be absent.
                var german = wantImages[j].TryGetProperty("DescriptionDe", out var de) && de.GetString() is { Length: > 0 } ? de.GetString() : null;
                AssertKeys(german is null ? ImageKeys : [.. ImageKeys, "DescriptionDe"], images[j]);
                Assert.Equal(service.BaseAddress + wantImages[j].GetProperty("Image").GetString(), images[j].GetProperty("ImageUrl").GetString());
                Assert.Equal(wantImages[j].GetProperty("Description").GetString(), images[j].GetProperty("Description").GetString());
                if (german is not null) Assert.Equal(german, images[j].GetProperty("DescriptionDe").GetString());
            }

            var link = item.GetProperty("LinkUrl").GetString();
            // Unlike media paths, the link is handed out exactly as the catalogue has it, with no
            // base address in front; without one it is null.
            Assert.Equal(want.TryGetProperty("LinkUrl", out var wantLink) ? wantLink.GetString() : null, link);
        }
    }

    [Fact]
    public async Task Demo_pages_cover_the_cases_the_app_must_handle()
    {
        // The demo marker guids differ only in their last digit, so the page number completes the
        // guid. This works for a single digit only.
        async Task<List<int>> TypesOf(int page) =>
            (await GetMarkerAsync($"0f6c2a3e-5b1d-4c8e-9a71-2d3e4f5a6b0{page}", HttpStatusCode.OK))
                .GetProperty("Data").GetProperty("Content").EnumerateArray().Select(c => c.GetProperty("ContentType").GetInt32()).ToList();

        Assert.Equal([0], await TypesOf(1));
        Assert.Equal([0, 0, 3], await TypesOf(2));
        Assert.Equal([1, 3], await TypesOf(3));
        Assert.Equal([0, 1, 2], await TypesOf(4));

        // Page 3 has the types 1 and 3, in that order, so index 0 is the item of type 1.
        var gallery = (await GetMarkerAsync("0f6c2a3e-5b1d-4c8e-9a71-2d3e4f5a6b03", HttpStatusCode.OK))
            .GetProperty("Data").GetProperty("Content")[0].GetProperty("Images").EnumerateArray().ToList();
        Assert.Equal(5, gallery.Count);
        // Exactly one of the five images has an empty description, so the demo data keeps a case
        // of an image without text.
        Assert.Single(gallery, image => image.GetProperty("Description").GetString() == "");
    }

    /// <summary>
    /// The rows range from a well-formed but unknown guid to text that is no guid, an escaped
    /// quote, and nothing after the slash. All must get the same 404 envelope, in JSON and with
    /// null Data.
    /// </summary>
    [Theory]
    [InlineData("0f6c2a3e-5b1d-4c8e-9a71-2d3e4f5a6b05")] // demo page 5: printed, but unknown to the service
    [InlineData("00000000-0000-0000-0000-000000000000")]
    [InlineData("not-a-guid")]
    [InlineData("x'%20OR%20'1'='1")]
    [InlineData("")]
    public async Task Unknown_marker_answers_404_with_the_envelope(string guid)
    {
        var answer = await GetMarkerAsync(guid, HttpStatusCode.NotFound);

        AssertKeys(EnvelopeKeys, answer);
        Assert.Equal(404, answer.GetProperty("StatusCode").GetInt32());
        Assert.Equal(JsonValueKind.Null, answer.GetProperty("Data").ValueKind);
    }

    [Fact]
    public async Task Marker_guid_is_matched_whatever_its_letter_case()
    {
        // This is page 1's guid in capitals, and that page has a single item.
        var answer = await GetMarkerAsync("0F6C2A3E-5B1D-4C8E-9A71-2D3E4F5A6B01", HttpStatusCode.OK);
        Assert.Single(answer.GetProperty("Data").GetProperty("Content").EnumerateArray());
    }

    [Fact]
    public async Task Every_address_a_marker_hands_out_is_served()
    {
        var urls = new List<string>();
        foreach (var page in DemoFiles.Pages.Where(p => p.TryGetProperty("Marker", out _)))
        {
            var marker = await GetMarkerAsync(page.GetProperty("MarkerGuid").GetString()!, HttpStatusCode.OK);
            foreach (var item in marker.GetProperty("Data").GetProperty("Content").EnumerateArray())
            {
                urls.Add(item.GetProperty("ThumbnailUrl").GetString()!);
                // OfType drops the nulls of languages that have no stream, so only real addresses
                // are fetched.
                urls.AddRange(StreamLanguages.Select(l => item.GetProperty("VideoStreamUrl" + l).GetString()).OfType<string>());
                urls.AddRange(item.GetProperty("Images").EnumerateArray().Select(i => i.GetProperty("ImageUrl").GetString()!));
            }
        }

        // Without a lower bound the checks below would pass on an empty list.
        Assert.True(urls.Count >= 20);
        var missing = new List<string>();
        // Addresses that don't start with the service's own are skipped, so the test makes no
        // calls to other hosts.
        foreach (var url in urls.Where(u => u.StartsWith(service.BaseAddress.ToString(), StringComparison.Ordinal)))
        {
            // Returning once the headers are in avoids reading whole videos, and status and
            // content type are all that is needed.
            using var response = await service.Client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead);
            // A 404 is collected so that the final assertion names all missing files at once;
            // another error status ends the test here.
            if (response.StatusCode == HttpStatusCode.NotFound)
            {
                missing.Add(url);
                continue;
            }

            Assert.True(response.IsSuccessStatusCode, $"{url} answered {(int)response.StatusCode}");
            Assert.Matches("^(image|video)/", response.Content.Headers.ContentType!.MediaType!);
        }

        Assert.Empty(missing);
    }

    /// <summary>
    /// The status is checked before the body is parsed, so a wrong answer fails on its status and
    /// not on its JSON. The document isn't disposed, because the returned element reads from it.
    /// </summary>
    private async Task<JsonElement> GetMarkerAsync(string guid, HttpStatusCode expected)
    {
        using var response = await service.Client.GetAsync("api/v1/marker/" + guid);
        Assert.Equal(expected, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
    }

    /// <summary>
    /// Both sides are sorted and compared as lists, so a missing, extra or repeated key fails while
    /// order doesn't matter.
    /// </summary>
    private static void AssertKeys(string[] expected, JsonElement element) =>
        Assert.Equal(expected.Order(), element.EnumerateObject().Select(p => p.Name).Order());

    private void AssertAbsolute(string? url) =>
        Assert.StartsWith(service.BaseAddress.ToString(), url);
}
