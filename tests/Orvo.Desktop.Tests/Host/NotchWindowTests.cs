using Orvo.App.Scenes;
using Orvo.Desktop.Tests.Desk;
using System.Globalization;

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
        // Key 2 frames page 2; a tap plays its first video, whose full-screen button then shows in the video's lower
        // right corner. That video, of dunes under a blue sky, holds none of the controls' white and neutral grey in
        // the right strip.
        var script = _program.WriteScript("wait 3 frames", "key Two", "wait 2", "tap 170 370", "wait 1", "tap 247 409", "wait 1", "screenshot portrait.png",
            "rotate", "wait 1", "screenshot landscape.png", "quit");

        var result = _program.Run(_display.Display, TimeSpan.FromSeconds(120), "--script", script, "--notch", Notch.ToString(CultureInfo.InvariantCulture));

        Assert.True(result.ExitCode == 0, result.Output);
        var portrait = PngImage.Load(Path.Combine(_program.Folder, "portrait.png"));
        Assert.Equal((540, 960), (portrait.Width, portrait.Height));
        // Black above and below the video: anything else in a strip is a control drawn there.
        foreach (var top in new[] { 0, portrait.Height - Notch })
            Assert.True(portrait.Count(0, top, portrait.Width, Notch, (0, 0, 0), 6) > 0.995 * portrait.Width * Notch,
                $"something lies in the strip at y = {top} in portrait:\n{result.Output}");

        var landscape = PngImage.Load(Path.Combine(_program.Folder, "landscape.png"));
        Assert.Equal((960, 540), (landscape.Width, landscape.Height));
        // The video fills the turned window; in the right strip it must show uncovered: none of the controls'
        // own colours (the white marks of the buttons and the time, the slider's fill and track) lies there.
        var strip = (X: landscape.Width - Notch + 4, Width: Notch - 8);
        (byte, byte, byte)[] controls = [(255, 255, 255), Bytes(FullScreenVideoView.FillColour), Bytes(FullScreenVideoView.TrackColour)];
        foreach (var colour in controls)
            Assert.True(landscape.Count(strip.X, 0, strip.Width, landscape.Height, colour, 8) < 20,
                $"something of colour {colour} covers the video in the right strip in landscape:\n{result.Output}");
        Assert.True(landscape.Count(0, 0, landscape.Width, landscape.Height, (255, 255, 255), 8) > 100, "no control is drawn at all");
    }

    private static (byte, byte, byte) Bytes(Orvo.Platform.UI.UiColor colour) =>
        ((byte)(colour.R * 255), (byte)(colour.G * 255), (byte)(colour.B * 255));

    public void Dispose()
    {
        _program.Dispose();
        _display.Dispose();
    }
}
