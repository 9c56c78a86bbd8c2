/*
 * Reads marker answers with the app's JsonMapper into its MarkerResponse and compares the result
 * with the demo catalogue. A property renamed or retyped on only one side therefore shows up as a
 * failed mapping or a wrong value. One test walks the demo pages that have a marker, the other
 * covers a guid the service does not know.
 */
using Orvo.App.Recognition;
using Orvo.Platform.Json;

namespace Orvo.ContentService.Tests.Apis;

/// <summary>The app's own records are the contract: every demo marker must map onto them intact.</summary>
public sealed class MarkerContractTests(ServiceFixture service) : IClassFixture<ServiceFixture>
{
    private readonly JsonMapper _mapper = new();

    public static TheoryData<string> PagesWithMarkers => new(DemoFiles.Pages
        .Where(p => p.TryGetProperty("Marker", out _)).Select(p => p.GetProperty("TargetId").GetString()!));

    [Theory]
    [MemberData(nameof(PagesWithMarkers))]
    public async Task Demo_marker_maps_onto_the_apps_records_with_the_catalogue_geometry_and_order(string targetId)
    {
        var page = DemoFiles.Page(targetId);
        var body = await service.Client.GetStringAsync($"api/v1/marker/{page.GetProperty("MarkerGuid").GetString()}");

        // The mapper's own error text is the assertion message, so a failed mapping reports its
        // reason.
        Assert.True(_mapper.TryFromJson<MarkerResponse>(body, out var response, out var error), error);
        Assert.True(response!.HasSuccessStatusCode());
        var expected = page.GetProperty("Marker").GetProperty("Content").EnumerateArray().ToList();
        var items = response.Data!.Content!;
        // Items are matched by position below, so equal counts are needed before the loop.
        Assert.Equal(expected.Count, items.Count);
        for (var i = 0; i < items.Count; i++)
        {
            var (want, item) = (expected[i], items[i]);
            Assert.Equal(want.GetProperty("ContentType").GetInt32(), (int)item.ContentType);
            Assert.Equal(want.GetProperty("Top").GetDouble(), item.Top);
            Assert.Equal(want.GetProperty("Left").GetDouble(), item.Left);
            Assert.Equal(want.GetProperty("Width").GetDouble(), item.Width);
            Assert.Equal(want.GetProperty("AspectRatio").GetDouble(), item.AspectRatio);
            Assert.True(item.Id > 0);
            Assert.StartsWith(service.BaseAddress.ToString(), item.ThumbnailUrl);
            if (want.TryGetProperty("Images", out var images))
            {
                // A null description counts as empty on both sides; number and order of the
                // pictures must still agree.
                var descriptions = images.EnumerateArray().Select(image => image.GetProperty("Description").GetString() ?? "");
                Assert.Equal(descriptions, item.Images!.Select(image => image.Description ?? ""));
            }
        }
    }

    [Fact]
    public async Task Unknown_marker_maps_onto_a_failed_response_with_no_data()
    {
        // GetAsync is used because GetStringAsync throws on a 404 and the body would never reach
        // the mapper. A new random guid stands for a marker that was never stored.
        using var answer = await service.Client.GetAsync($"api/v1/marker/{Guid.NewGuid()}");
        var body = await answer.Content.ReadAsStringAsync();

        Assert.True(_mapper.TryFromJson<MarkerResponse>(body, out var response, out var error), error);
        Assert.Equal(404, response!.StatusCode);
        Assert.False(response.HasSuccessStatusCode());
        Assert.Null(response.Data);
    }
}
