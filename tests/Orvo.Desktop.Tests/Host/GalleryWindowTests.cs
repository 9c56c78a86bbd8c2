using Orvo.Desktop.Tests.Desk;

namespace Orvo.Desktop.Tests.Host;

/// <summary>
/// Page 3's gallery in the real window under Xvfb, 540 × 960: key 3 frames the page, a tap on its gallery
/// opens the full-screen gallery on the first of its six pictures (the sixth answers 404 and its page says so),
/// a swipe turns to the second, a pinch zooms it, and Escape goes back to the camera view in portrait. A notice
/// shown over the open gallery leaves its close button free.
/// </summary>
[Collection(DeskWindowCollection.Name)]
public sealed class GalleryWindowTests : IDisposable
{
    // Where page 3's gallery thumbnail is once key 3 has framed the page (the desk's framing is fixed).
    private const int GalleryX = 270;
    private const int GalleryY = 420;

    // The dots row: 28 canvas units a dot, 22 between, centred, 60 above the bottom; the canvas is at half scale.
    private const int DotY = 923;
    private static readonly int[] DotX = [208, 233, 258, 283, 308, 333];

    // The gallery's close button: 130 units square, 30 from the top right corner, at half scale.
    private const int CloseX = 492, CloseY = 47;

    private readonly XvfbFixture _display = new();
    private readonly DesktopProgram _program = new();

    public void Dispose()
    {
        _program.Dispose();
        _display.Dispose();
    }

    [Fact]
    public void Tapping_page_3s_gallery_opens_its_pictures_full_screen_to_swipe_pinch_and_close()
    {
        var script = _program.WriteScript(
            "wait 3 frames", "key Three", "wait 4",
            $"tap {GalleryX} {GalleryY}", "wait 5", "screenshot opened.png",
            "drag 400 480 100 480 0.3", "wait 1", "screenshot swiped.png",
            "pinch 270 480 40 200 0.5", "wait 0.5", "screenshot pinched.png",
            "drag 400 480 100 480 0.3", "wait 1", "screenshot zoomed-drag.png",
            "key Escape", "wait 1", "screenshot closed.png", "quit");

        var result = _program.Run(_display.Display, TimeSpan.FromSeconds(120), "--script", script);

        Assert.True(result.ExitCode == 0, result.Output);
        Assert.Single(result.Output.Split('\n'), line => line.Contains("Error loading image: HTTP/1.1 404", StringComparison.Ordinal));

        // The first picture, a landscape under a blue sky, with five dots and the first lit.
        var opened = Shot("opened.png");
        Assert.Equal([true, false, false, false, false, false], Lit(opened));
        Assert.True(IsDot(opened, DotX[^1]) && !IsDot(opened, DotX[^1] + 25), "six dots, not seven:\n" + result.Output);
        Assert.True(IsBlue(opened[270, 300]), $"no sky at the top of the first picture: {opened[270, 300]}");

        // A swipe to the left: the second picture, a flower on green, and the second dot.
        var swiped = Shot("swiped.png");
        Assert.Equal([false, true, false, false, false, false], Lit(swiped));
        Assert.True(IsGreen(swiped[270, 250]), $"not the second picture: {swiped[270, 250]}");

        // Pinched: the flower grows, the dots and the title go; a swipe now pans the picture instead of paging.
        var pinched = Shot("pinched.png");
        Assert.All(DotX, x => Assert.False(IsDot(pinched, x)));
        Assert.True(IsWhite(pinched[270, 300]), $"the flower's heart is not under the fingers: {pinched[270, 300]}");
        var dragged = Shot("zoomed-drag.png");
        Assert.All(DotX, x => Assert.False(IsDot(dragged, x)));
        Assert.True(IsGreen(dragged[270, 300]) || IsBlue(dragged[270, 300]), $"the pager moved on to the third picture: {dragged[270, 300]}");

        // Closed: the camera view again, upright.
        var closed = Shot("closed.png");
        Assert.Equal((540, 960), (closed.Width, closed.Height));
        var (r, g, b) = closed[270, 480];
        Assert.True(r + g + b > 150, $"still the gallery's black: {closed[270, 480]}");
    }

    [Fact]
    public void A_notice_over_the_open_gallery_leaves_its_close_button_free_and_a_tap_there_closes_the_gallery()
    {
        // Page 4 seen once, so offline it shows; its video was never played, so pressing it says it needs a
        // network, and the gallery opened right after says, in its pages, that its pictures are not stored.
        // Framed from page 3, as a reader turns the pages (from the start position page 1 is found first).
        var seen = _program.WriteScript("wait 3 frames", "key Three", "wait 3", "key Four", "wait 4", "quit");
        Assert.True(_program.Run(_display.Display, TimeSpan.FromSeconds(120), "--script", seen).ExitCode == 0);
        var script = _program.WriteScript("wait 3 frames", "key Three", "wait 3", "key Four", "wait 4", "tap 200 360", "wait 0.5",
            "tap 390 377", "wait 1.5", "screenshot gallery.png", $"tap {CloseX} {CloseY}", "wait 1", "screenshot closed.png", "quit");

        var result = _program.Run(_display.Display, TimeSpan.FromSeconds(120), "--script", script, "--offline");

        Assert.True(result.ExitCode == 0, result.Output);
        Assert.Contains("not opened: it is not kept on this device", result.Output);
        var gallery = Shot("gallery.png");
        var banner = Bytes(Orvo.App.Scenes.NoticeBannerView.PanelColour);
        Assert.True(gallery.Count(0, 0, 540, 300, banner, 8) > 5000, $"no notice over the gallery:\n{result.Output}");
        Assert.Equal(0, gallery.Count(CloseX - 32, CloseY - 32, 64, 64, banner, 8));
        Assert.True(IsWhite(gallery[CloseX, CloseY]) || gallery.Count(CloseX - 20, CloseY - 20, 40, 40, (255, 255, 255), 30) > 40,
            "the close button is not drawn");
        // Closed by that tap: the camera view's page again, no gallery black in the middle.
        var (r, g, b) = Shot("closed.png")[270, 480];
        Assert.True(r + g + b > 150, $"the tap did not close the gallery: {(r, g, b)}\n{result.Output}");
    }

    private static (byte R, byte G, byte B) Bytes(Orvo.Platform.UI.UiColor colour) =>
        ((byte)Math.Round(colour.R * 255), (byte)Math.Round(colour.G * 255), (byte)Math.Round(colour.B * 255));

    private PngImage Shot(string name) => PngImage.Load(Path.Combine(_program.Folder, name));

    private static bool[] Lit(PngImage shot) => [.. DotX.Select(x => shot[x, DotY].R > 230 && shot[x, DotY].G > 230)];

    /// <summary>A dot is there, lit or not: white, or white at a third over black.</summary>
    private static bool IsDot(PngImage shot, int x) =>
        PngImage.Near(shot[x, DotY], (255, 255, 255), 25) || PngImage.Near(shot[x, DotY], (89, 89, 89), 25);

    private static bool IsBlue((byte R, byte G, byte B) c) => c.B > c.R + 60;

    private static bool IsGreen((byte R, byte G, byte B) c) => c.G > c.R + 25 && c.G > c.B + 25;

    private static bool IsWhite((byte R, byte G, byte B) c) => c.R > 220 && c.G > 220 && c.B > 220;
}
