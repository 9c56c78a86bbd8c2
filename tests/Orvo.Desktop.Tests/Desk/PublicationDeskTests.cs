using System.Net.Http.Json;
using Orvo.ContentService.Hosting;
using Orvo.Desktop.Desk;
using Orvo.Desktop.Tests.Host;
using Orvo.Platform.Logging;

namespace Orvo.Desktop.Tests.Desk;

/// <summary>
/// The desk laid from the publication folder itself: the same printed pages the content service's target
/// list names, so recognition works alike, but laid whether or not a service answers.
/// </summary>
public sealed class PublicationDeskTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("orvo-publication-desk-").FullName;
    private readonly MemoryLogSink _log = new();

    [Fact]
    public async Task The_demo_desk_holds_the_pages_of_the_services_target_list_with_their_images()
    {
        var demo = Path.Combine(DesktopProgram.RepositoryRoot, "demo");
        await using var service = await EmbeddedContentService.StartAsync(new EmbeddedContentServiceOptions { DataFolder = _folder, DemoFolder = demo });
        using var client = new HttpClient();
        var targets = await client.GetFromJsonAsync<List<DeskTargetRecord>>(new Uri(service.BaseAddress, "api/v1/targets"));

        var desk = DeskSetup.FromPublication(demo, new DeskOptions(), new DebugLog(_log));

        Assert.NotNull(desk);
        Assert.Equal(targets!.Select(t => (t.TargetId, t.Name, (float)t.WidthMeters, (float)t.HeightMeters, t.Metadata)),
            desk.Pages.Select(p => (p.TargetId, p.Name, p.WidthMeters, p.HeightMeters, p.Metadata)));
        Assert.All(desk.Pages, page => Assert.NotNull(page.Image));
    }

    /// <summary>
    /// Pages are drawn no larger than the camera shows them framed in the window (here the default one, 540 × 960:
    /// 768 pixels), in their own shape, never enlarged; recognition keeps the full-size print to look for.
    /// </summary>
    [Theory]
    [InlineData(960, 543, 768)]
    [InlineData(500, 283, 400)]
    [InlineData(1920, 1000, 1414)]
    public void Page_images_are_drawn_at_the_size_a_framed_page_fills_and_recognised_from_the_whole_print(int windowLongSide, int width, int height)
    {
        var demo = Path.Combine(DesktopProgram.RepositoryRoot, "demo");
        var options = new DeskOptions { PageImageSide = DeskOptions.PageImageSideFor(windowLongSide) };

        var desk = DeskSetup.FromPublication(demo, options, new DebugLog(_log));

        Assert.NotNull(desk);
        Assert.All(desk.Pages, page =>
        {
            Assert.Equal((width, height), (page.Image!.Width, page.Image.Height));
            Assert.True(page.Image is { UseMipmaps: true, FreesPixelsOnUpload: true, HasPixels: true });
        });
        var first = desk.Pages[0];
        Assert.Equal(File.ReadAllBytes(Path.Combine(demo, "media", "pages", "page-1.png")), first.ImageFile);
    }

    [Fact]
    public void A_folder_without_a_catalogue_gives_no_desk_and_says_why()
    {
        Assert.Null(DeskSetup.FromPublication(_folder, new DeskOptions(), new DebugLog(_log)));
        Assert.True(_log.Contains("could not be read"));
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
