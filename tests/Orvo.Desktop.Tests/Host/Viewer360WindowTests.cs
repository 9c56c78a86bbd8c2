using Orvo.Desktop.Tests.Desk;

namespace Orvo.Desktop.Tests.Host;

/// <summary>
/// Page 4's panorama in the real window under Xvfb: the program starts its content service, the desk frames
/// page 4, a tap on its 360 item opens the viewer, which turns to landscape and back, drags and the gyroscope
/// turn it, the tilt keys look up, and Escape brings the page back.
/// </summary>
[Collection(DeskWindowCollection.Name)]
public sealed class Viewer360WindowTests : IDisposable
{
    // The panorama's letters and lines, as the window shows them.
    private static readonly (byte R, byte G, byte B) North = (229, 57, 53);
    private static readonly (byte R, byte G, byte B) East = (67, 160, 71);
    private static readonly (byte R, byte G, byte B) Horizon = (255, 255, 255);
    private static readonly (byte R, byte G, byte B) SkyHalfwayUp = (95, 147, 197);
    private static readonly (byte R, byte G, byte B) Zenith = (11, 29, 74);

    // The 360 item on page 4 once key 4 has framed the page in a 540 x 960 window (the desk's framing is fixed).
    private static readonly (int X, int Y, int Width, int Height) PanoramaItem = (97, 602, 150, 150);

    // The middle of the view: a camera 70 degrees high sees 180 / 685 of a radian per pixel there.
    private static readonly (int X, int Y, int Width, int Height) Middle = (220, 400, 100, 160);

    private readonly XvfbFixture _display = new();
    private readonly DesktopProgram _program = new();

    [Fact]
    public void A_tap_on_page_4s_panorama_looks_at_the_horizon_drags_turn_it_east_the_gyroscope_back_north_and_escape_brings_the_page_back()
    {
        // Framing page 4 straight from the start leaves page 1, seen first, tracked at the edge of the picture;
        // by way of page 5 it is lost and page 4 is recognised.
        // Three drags of 368 pixels through the middle each turn the view by 2 · atan(184 / 685.6) = 30 degrees;
        // P held for 2 s turns the phone right by 90 degrees, which the view follows.
        var script = _program.WriteScript(
            "wait 3 frames", "key Five", "wait 3", "key Four", "wait 6",
            $"tap {PanoramaItem.X + PanoramaItem.Width / 2} {PanoramaItem.Y + PanoramaItem.Height / 2}", "wait 3", "screenshot open.png",
            "rotate", "wait 1", "screenshot landscape.png", "rotate", "wait 1",
            "drag 454 480 86 480 0.5", "drag 454 480 86 480 0.5", "drag 454 480 86 480 0.5", "wait 0.5", "screenshot turned.png",
            "hold U 2", "wait 0.2", "screenshot gyro.png",
            "hold I 1.9", "wait 0.5", "screenshot up.png",
            "key Escape", "wait 1", "screenshot closed.png", "quit");

        var result = _program.Run(_display.Display, TimeSpan.FromSeconds(120), "--gyro", "--script", script);

        Assert.True(result.ExitCode == 0, result.Output);
        var open = Screenshot("open.png");
        var middle = Middle.Width * Middle.Height;
        Assert.True(open.Count(Middle.X, Middle.Y, Middle.Width, Middle.Height, North, 30) > middle / 5, $"N is not in the middle:\n{result.Output}");
        // Looking level: the horizon runs through the middle row, sky above, ground below, across the window.
        Assert.True(open.Count(0, 470, 60, 20, Horizon, 20) > 60 * 8, "no horizon across the middle of the view");
        Assert.True(open.Count(0, 280, 540, 40, SkyHalfwayUp, 20) > 540 * 10, "no sky above the horizon");
        Assert.True(open[10, 950].R > open[10, 950].B + 20, "no ground at the bottom of the window");
        Assert.True(open[30, 40].B > open[30, 40].R + 60, "the sky does not reach the top of the window");

        // The viewer allows auto-rotation: turned to landscape, the view stays level on north.
        var landscape = Screenshot("landscape.png");
        Assert.True(landscape.Width > landscape.Height, "the viewer did not let the phone turn to landscape");
        Assert.True(landscape.Count(430, 190, 100, 160, North, 30) > middle / 5, "N is not in the middle in landscape");
        Assert.True(landscape.Count(0, 260, 60, 20, Horizon, 20) > 60 * 8, "no horizon across the middle in landscape");

        var turned = Screenshot("turned.png");
        Assert.True(turned.Count(Middle.X, Middle.Y, Middle.Width, Middle.Height, East, 30) > middle / 5, "the view did not turn east");
        Assert.Equal(0, turned.Count(Middle.X, Middle.Y, Middle.Width, Middle.Height, North, 30));

        // U turns the phone left by 90 degrees: north is back in the middle.
        var gyro = Screenshot("gyro.png");
        Assert.True(gyro.Count(Middle.X, Middle.Y, Middle.Width, Middle.Height, North, 30) > middle / 5, "the gyroscope did not turn the view");

        // Tipped back by 85.5 degrees from upright, the view looks at the zenith: the darkest sky in the middle,
        // no horizon anywhere.
        var up = Screenshot("up.png");
        Assert.True(up.Count(250, 460, 40, 40, Zenith, 12) > 40 * 40 / 2, "the tilt keys did not turn the view up");
        Assert.True(up.Count(0, 90, 540, 870, Horizon, 20) < 100, "the horizon is still in view");

        var closed = Screenshot("closed.png");
        Assert.True(closed.Height > closed.Width, "the camera view is not back in portrait");
        Assert.Equal(0, closed.Count(0, 280, 540, 40, SkyHalfwayUp, 20));
        // The item's thumbnail (the view north) is back on the page.
        var (x, y, width, height) = PanoramaItem;
        Assert.True(closed.Count(x, y, width, height, North, 30) > 300, "page 4's overlays are not back");
    }

    public void Dispose()
    {
        _program.Dispose();
        _display.Dispose();
    }

    private PngImage Screenshot(string name) => PngImage.Load(Path.Combine(_program.Folder, name));
}
