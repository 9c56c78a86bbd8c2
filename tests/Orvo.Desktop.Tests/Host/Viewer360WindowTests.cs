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
    // Colours of the all-round photograph itself, as the window shows them: the sky 15 degrees up (level with the
    // window's row 300), the sky at the zenith, the grass ahead below the horizon, and the stubble field a
    // quarter turn to the right of the view the viewer opens on. Each is the mean of a small block of the picture.
    private static readonly DemoPicture Photo = DemoPicture.Load("media/panorama/fields-360.jpg");
    private static readonly (byte R, byte G, byte B) SkyHalfwayUp = Photo.Mean(1024, 427);
    private static readonly (byte R, byte G, byte B) Zenith = Photo.Mean(1024, 6);
    private static readonly (byte R, byte G, byte B) Grass = Photo.Mean(1024, 640);
    private static readonly (byte R, byte G, byte B) Stubble = Photo.Mean(1536, 545);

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
        Assert.True(open.Count(Middle.X, 500, Middle.Width, 60, Grass, 24) > Middle.Width * 60 / 3, $"no grass ahead below the horizon:\n{result.Output}");
        Assert.True(open.Count(Middle.X, Middle.Y, Middle.Width, Middle.Height, Stubble, 14) < middle / 50, "the view opened on the stubble field");
        // Looking level: sky above the middle row, ground below it, across the window.
        Assert.True(LevelAt(open, 480), "the horizon does not run across the middle of the view");
        Assert.True(open.Count(0, 280, 540, 40, SkyHalfwayUp, 20) > 540 * 10, "no sky above the horizon");
        Assert.True(open[10, 950].G > open[10, 950].B + 20, "no ground at the bottom of the window");
        Assert.True(open[30, 40].B > open[30, 40].R + 60, "the sky does not reach the top of the window");

        // The viewer allows auto-rotation: turned to landscape, the view stays level on the same heading.
        var landscape = Screenshot("landscape.png");
        Assert.True(landscape.Width > landscape.Height, "the viewer did not let the phone turn to landscape");
        Assert.True(landscape.Count(430, 290, 100, 60, Grass, 24) > 100 * 60 / 3, "no grass ahead in landscape");
        Assert.True(LevelAt(landscape, 270), "the horizon does not run across the middle in landscape");

        var turned = Screenshot("turned.png");
        Assert.True(turned.Count(Middle.X, 490, Middle.Width, 40, Stubble, 16) > Middle.Width * 40 / 5, "the view did not turn to the stubble field");

        // U turns the phone left by 90 degrees: the view is back where it opened.
        var gyro = Screenshot("gyro.png");
        Assert.True(gyro.Count(Middle.X, Middle.Y, Middle.Width, Middle.Height, Stubble, 14) < middle / 50, "the gyroscope did not turn the view");
        Assert.True(gyro.Count(Middle.X, 500, Middle.Width, 60, Grass, 24) > Middle.Width * 60 / 3, "the gyroscope did not turn the view back ahead");

        // Tipped back by 85.5 degrees from upright, the view looks at the zenith: its sky in the middle, no
        // ground anywhere.
        var up = Screenshot("up.png");
        Assert.True(up.Count(250, 460, 40, 40, Zenith, 12) > 40 * 40 / 2, "the tilt keys did not turn the view up");
        Assert.True(up.Count(0, 90, 540, 870, Grass, 24) < 100, "the ground is still in view");

        var closed = Screenshot("closed.png");
        Assert.True(closed.Height > closed.Width, "the camera view is not back in portrait");
        Assert.True(closed.Count(0, 0, 540, 30, Bytes(Orvo.App.Scenes.TopBar.Colour), 6) > 540 * 25, "the camera view's top bar is not back");
        // The item's thumbnail, with its dark 360 band along the top, is back on the page.
        var (x, y, width, height) = PanoramaItem;
        Assert.True(closed.Count(x, y, width, height / 5, Thumbnail.Mean(40, 24), 24) > 300, "page 4's overlays are not back");
    }

    private static readonly DemoPicture Thumbnail = DemoPicture.Load("media/thumbs/panorama.jpg");

    /// <summary>Sky a few degrees above row <paramref name="y"/>, ground a few degrees below it, at the right edge of the view.</summary>
    private static bool LevelAt(PngImage shot, int y)
    {
        var (right, above, below) = (shot.Width - 30, shot[shot.Width - 30, y - 36], shot[shot.Width - 30, y + 36]);
        return right > 0 && above.B > above.R + 40 && below.G > below.B;
    }

    private static (byte, byte, byte) Bytes(Orvo.Platform.UI.UiColor colour) =>
        ((byte)(colour.R * 255), (byte)(colour.G * 255), (byte)(colour.B * 255));

    public void Dispose()
    {
        _program.Dispose();
        _display.Dispose();
    }

    private PngImage Screenshot(string name) => PngImage.Load(Path.Combine(_program.Folder, name));
}
