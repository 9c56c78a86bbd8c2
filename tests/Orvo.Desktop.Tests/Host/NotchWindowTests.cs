using Orvo.Desktop.Tests.Desk;

namespace Orvo.Desktop.Tests.Host;

/// <summary>
/// A phone with a notch (--notch 60): the full-screen video view keeps its buttons out of the unsafe strips,
/// at top and bottom in portrait and at the sides once the phone is turned.
/// </summary>
[Collection(DeskWindowCollection.Name)]
public sealed class NotchWindowTests : IDisposable
{
    private const int Notch = 60;

    private readonly XvfbFixture _display = new();
    private readonly DesktopProgram _program = new();

    [Fact]
    public void No_button_of_the_full_screen_video_lies_in_the_unsafe_strips_in_portrait_or_landscape()
    {
        // Key 1 frames page 1; its video's full-screen button sits in the video's lower right corner.
        var script = _program.WriteScript("wait 3 frames", "key One", "wait 2", "tap 412 583", "wait 1", "screenshot portrait.png",
            "rotate", "wait 1", "screenshot landscape.png", "quit");

        var result = _program.Run(_display.Display, TimeSpan.FromSeconds(120), "--script", script, "--notch", Notch.ToString());

        Assert.True(result.ExitCode == 0, result.Output);
        var portrait = PngImage.Load(Path.Combine(_program.Folder, "portrait.png"));
        Assert.Equal((540, 960), (portrait.Width, portrait.Height));
        // Black above and below the video: anything else in a strip is a control drawn there.
        foreach (var top in new[] { 0, portrait.Height - Notch })
            Assert.True(portrait.Count(0, top, portrait.Width, Notch, (0, 0, 0), 6) > 0.995 * portrait.Width * Notch,
                $"something lies in the strip at y = {top} in portrait:\n{result.Output}");

        var landscape = PngImage.Load(Path.Combine(_program.Folder, "landscape.png"));
        Assert.Equal((960, 540), (landscape.Width, landscape.Height));
        // The video fills the turned window; in the right strip it must show uncovered, as it does left of the text.
        var video = landscape[120, 260];
        Assert.True(landscape.Count(landscape.Width - Notch + 4, 0, Notch - 8, landscape.Height, video, 10) > 0.98 * (Notch - 8) * landscape.Height,
            $"something covers the video in the right strip in landscape:\n{result.Output}");
    }

    public void Dispose()
    {
        _program.Dispose();
        _display.Dispose();
    }
}
