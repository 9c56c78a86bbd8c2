/*
 * Compares the list of tracking targets with the demo catalogue's pages, entry by entry, and
 * fetches each target's image.
 */
using System.Text.Json;

namespace Orvo.ContentService.Tests.Apis;

public sealed class TargetsApiTests(ServiceFixture service) : IClassFixture<ServiceFixture>
{
    [Fact]
    public async Task Targets_are_the_printed_pages_with_size_image_and_the_metadata_text_of_the_tracker()
    {
        var targets = JsonDocument.Parse(await service.Client.GetStringAsync("api/v1/targets")).RootElement.EnumerateArray().ToList();

        var pages = DemoFiles.Pages.ToList();
        // Keeps the loop from passing on an empty or shortened catalogue.
        Assert.True(pages.Count >= 5);
        Assert.Equal(pages.Count, targets.Count);
        for (var i = 0; i < pages.Count; i++)
        {
            // Paired by position, so the service must list targets in catalogue order.
            var (page, target) = (pages[i], targets[i]);
            Assert.Equal(page.GetProperty("TargetId").GetString(), target.GetProperty("TargetId").GetString());
            Assert.Equal(page.GetProperty("Name").GetString(), target.GetProperty("Name").GetString());
            // One size, in metres, is expected of each target, so a demo page with other
            // measurements would fail here.
            Assert.Equal(0.21, target.GetProperty("WidthMeters").GetDouble());
            Assert.Equal(0.297, target.GetProperty("HeightMeters").GetDouble());

            // Metadata is a string that itself contains JSON, so it is parsed a second time to
            // reach the guid.
            var metadata = JsonDocument.Parse(target.GetProperty("Metadata").GetString()!).RootElement;
            Assert.Equal(page.GetProperty("MarkerGuid").GetString(), metadata.GetProperty("MarkerGuid").GetString());

            using var image = await service.Client.GetAsync(target.GetProperty("ImageUrl").GetString());
            Assert.True(image.IsSuccessStatusCode);
            Assert.Equal("image/png", image.Content.Headers.ContentType?.MediaType);
        }
        // No two targets may share their metadata text, or scanning different pages would lead to
        // the same marker.
        Assert.Equal(pages.Count, targets.Select(t => t.GetProperty("Metadata").GetString()).Distinct().Count());
    }
}
