using Microsoft.Extensions.Logging;
using Orvo.ContentService.Hosting;
using Orvo.Desktop.Tests.Desk;

namespace Orvo.Desktop.Tests.Host;

/// <summary>
/// A page seen once works without the network, in the real program under Xvfb: page 3 is framed with a content
/// service of the test's own on 127.0.0.1, the service stops, and the restarted program frames page 3 again.
/// </summary>
[Collection(DeskWindowCollection.Name)]
public sealed class OfflinePageWindowTests : IDisposable
{
    private readonly XvfbFixture _display = new();
    private readonly DesktopProgram _program = new();

    [Fact]
    public async Task Page_3_seen_once_draws_its_gallery_and_link_thumbnails_with_the_service_gone()
    {
        var script = _program.WriteScript("wait 3 frames", "key Three", "wait 4", "screenshot page3.png", "quit");
        var options = new EmbeddedContentServiceOptions
        {
            DataFolder = Path.Combine(_program.Folder, "service"),
            ConfigureLogging = logging => logging.SetMinimumLevel(LogLevel.None),
        };
        // Answers that are never fresh: the second run must ask, and finds the service gone.
        options.Settings["ContentMaxAgeSeconds"] = "0";
        options.Settings["MediaMaxAgeSeconds"] = "0";
        string baseUrl;
        await using (var service = await EmbeddedContentService.StartAsync(options))
        {
            baseUrl = service.BaseAddress.AbsoluteUri;
            var online = _program.Run(_display.Display, TimeSpan.FromSeconds(120), "--script", script, "--base-url", baseUrl);
            Assert.True(online.ExitCode == 0, online.Output);
        }

        var seen = PngImage.Load(Path.Combine(_program.Folder, "page3.png"));
        var offline = _program.Run(_display.Display, TimeSpan.FromSeconds(120), "--script", script, "--base-url", baseUrl);

        Assert.True(offline.ExitCode == 0, offline.Output);
        Assert.Contains("the marker comes from the cache", offline.Output);
        var shown = PngImage.Load(Path.Combine(_program.Folder, "page3.png"));
        var (x, y, width, height) = CameraSceneWindowTests.LinkStrip;
        Assert.True(shown.Count(x, y, width, height, CameraSceneWindowTests.ThumbnailColour(), 20) > 0.9 * width * height,
            $"the link thumbnail is not drawn:\n{offline.Output}");
        // The gallery's thumbnail, the link's and the page under them: the picture of the online run, pixel for pixel
        // but for a few.
        Assert.True(Differing(seen, shown) < 0.01, $"the page looks different offline:\n{offline.Output}");
    }

    /// <summary>The share of pixels below the top bar that differ clearly between the two pictures.</summary>
    private static double Differing(PngImage a, PngImage b)
    {
        int differ = 0, count = 0;
        for (var y = a.Height / 8; y < a.Height; y += 2)
        for (var x = 0; x < a.Width; x += 2)
        {
            count++;
            if (!PngImage.Near(a[x, y], b[x, y], 24)) differ++;
        }

        return (double)differ / count;
    }

    public void Dispose()
    {
        _program.Dispose();
        _display.Dispose();
    }
}
