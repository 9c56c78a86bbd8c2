using Orvo.Desktop.Desk;
using Orvo.Desktop.Tests.Desk;
using Orvo.Desktop.Tests.Host;
using Orvo.Platform.Tracking;

namespace Orvo.Desktop.Tests.Vision;

/// <summary>
/// A video of a printed page as the camera (--camera-file) in the real program under Xvfb: the page is
/// recognised in the footage and tracked while it moves, and its video overlay plays on it.
/// </summary>
[Collection(DeskWindowCollection.Name)]
public sealed class CameraFileWindowTests : IDisposable
{
    private const string PageOneMarker = "0f6c2a3e-5b1d-4c8e-9a71-2d3e4f5a6b01";

    private readonly XvfbFixture _display = new();
    private readonly DesktopProgram _program = new();

    [Fact]
    public void Page_one_filmed_moving_is_recognised_tracked_and_its_video_plays_on_it()
    {
        var clip = Path.Combine(AppContext.BaseDirectory, "Fixtures", "page-1-moving.mp4");
        var script = _program.WriteScript("wait 3 frames", "key F3", "wait 3", "screenshot clip.png", "quit");

        var result = _program.Run(_display.Display, TimeSpan.FromSeconds(120), "--script", script, "--camera-file", clip);

        Assert.True(result.ExitCode == 0, result.Output);
        Assert.Contains("Metadata: " + PageOneMarker, result.Output);
        Assert.Contains("libVLC playing", result.Output);
        var image = PngImage.Load(Path.Combine(_program.Folder, "clip.png"));
        var c = DeskDiagnosticsOverlay.ColourOf(TrackingStatus.Tracked, true);
        Assert.True(image.Count(0, 100, image.Width, image.Height - 100, (c.R, c.G, c.B), 30) > 500,
            $"page 1 is not outlined as tracked in the last picture:\n{result.Output}");
        // The page videos rule their title band in yellow, which the printed page does not show: only the playing overlay draws it.
        Assert.True(image.Count(0, 100, image.Width, image.Height - 100, (255, 255, 0), 60) > 100, "no video is drawn on the page");
    }

    /// <summary>
    /// page-1-left.mp4 (640 x 480, 5 pictures a second, 2 s): page 1 held still at the picture's left, so the portrait
    /// screen shows only a third of it. It is in view of the camera all the same, so it is recognised from the start.
    /// </summary>
    [Fact]
    public void A_page_at_the_side_of_a_landscape_picture_is_recognised_though_the_screen_shows_a_slice_of_it()
    {
        var clip = Path.Combine(AppContext.BaseDirectory, "Fixtures", "page-1-left.mp4");
        var script = _program.WriteScript("wait 4", "quit");

        var result = _program.Run(_display.Display, TimeSpan.FromSeconds(120), "--script", script, "--camera-file", clip);

        Assert.True(result.ExitCode == 0, result.Output);
        Assert.Contains("Metadata: " + PageOneMarker, result.Output);
        Assert.Contains("is not given; 60 degrees stands until it is estimated", result.Output);
    }

    public void Dispose()
    {
        _program.Dispose();
        _display.Dispose();
    }
}
