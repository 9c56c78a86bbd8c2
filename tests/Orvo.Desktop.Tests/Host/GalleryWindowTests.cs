using Orvo.App.Scenes;
using Orvo.Desktop.Tests.Desk;

namespace Orvo.Desktop.Tests.Host;

/// <summary>
/// Page 3's gallery in the real window under Xvfb, 540 × 960: key 3 frames the page, a tap on its gallery
/// opens the full-screen gallery on the first of its five photographs, a swipe turns to the second, a pinch
/// zooms it, and Escape goes back to the camera view in portrait. A notice shown over the open gallery leaves
/// its close button free.
/// </summary>
[Collection(DeskWindowCollection.Name)]
public sealed class GalleryWindowTests : IDisposable
{
    // Where page 3's gallery thumbnail is once key 3 has framed the page (the desk's framing is fixed).
    private const int GalleryX = 270;
    private const int GalleryY = 420;

    // The dots row: 28 canvas units a dot, 22 between, centred, 60 above the bottom; the canvas is at half scale.
    private const int DotY = 923;
    private static readonly int[] DotX = [220, 245, 270, 295, 320];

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
        Assert.DoesNotContain("Error loading image", result.Output);

        // The first photograph, a yellow daisy across the middle, black above it, with five dots and the first lit.
        var opened = Shot("opened.png");
        Assert.Equal([true, false, false, false, false], Lit(opened));
        Assert.True(IsDot(opened, DotX[^1]) && !IsDot(opened, DotX[^1] + 25), "five dots, not six:\n" + result.Output);
        Assert.True(IsYellow(opened[400, 420]), $"no daisy in the first picture: {opened[400, 420]}");
        Assert.True(IsBlack(opened[270, 250]), $"the first picture is not seen whole: {opened[270, 250]}");

        // A swipe to the left: the second photograph, a ladybird on green leaves, and the second dot.
        var swiped = Shot("swiped.png");
        Assert.Equal([false, true, false, false, false], Lit(swiped));
        Assert.True(IsGreen(swiped[100, 560]), $"not the second picture: {swiped[100, 560]}");

        // Pinched: the leaves grow, the dots and the title go; a swipe now pans the picture instead of paging
        // on to the third, an orange flower.
        var pinched = Shot("pinched.png");
        Assert.All(DotX, x => Assert.False(IsDot(pinched, x)));
        Assert.True(pinched.Count(0, 0, 540, 960, (0, 0, 0), 12) < 540 * 960 / 10, "the picture did not grow to fill the window");
        var dragged = Shot("zoomed-drag.png");
        Assert.All(DotX, x => Assert.False(IsDot(dragged, x)));
        Assert.False(IsOrange(dragged[270, 480]), $"the pager moved on to the third picture: {dragged[270, 480]}");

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
        // Closed by that tap: the camera view's page 4 again, its dark green paper where the gallery was.
        var paper = Shot("closed.png").Count(54, 180, 432, 600, Page4Paper, 12);
        Assert.True(paper > 432 * 600 / 4, $"the tap did not close the gallery ({paper} pixels of page 4's paper):\n{result.Output}");
    }

    /// <summary>The paper of the printed page 4 (demo/generate-media.sh).</summary>
    private static readonly (byte R, byte G, byte B) Page4Paper = (0x1f, 0x2a, 0x1a);

    private static (byte R, byte G, byte B) Bytes(Orvo.Platform.UI.UiColor colour) =>
        ((byte)Math.Round(colour.R * 255), (byte)Math.Round(colour.G * 255), (byte)Math.Round(colour.B * 255));

    private PngImage Shot(string name) => PngImage.Load(Path.Combine(_program.Folder, name));

    private static bool[] Lit(PngImage shot) => [.. DotX.Select(x => IsDot(shot, x) && PngImage.Near(shot[x, DotY], Bytes(GalleryView.LitDotColour), 12))];

    /// <summary>A dot is there, lit or not: its light centre, and its dark halo 5 pixels to the side, whatever the picture.</summary>
    private static bool IsDot(PngImage shot, int x) =>
        (PngImage.Near(shot[x, DotY], Bytes(GalleryView.LitDotColour), 12) || PngImage.Near(shot[x, DotY], Bytes(GalleryView.DotColour), 12)) &&
        shot[x + 5, DotY] is { R: < 110, G: < 110, B: < 110 };

    private static bool IsYellow((byte R, byte G, byte B) c) => c.R > 170 && c.G > 130 && c.B < c.G - 60;

    private static bool IsOrange((byte R, byte G, byte B) c) => c.R > 170 && c.G < c.R - 60 && c.B < 80;

    private static bool IsGreen((byte R, byte G, byte B) c) => c.G > c.R + 15 && c.G > c.B + 15;

    private static bool IsBlack((byte R, byte G, byte B) c) => c.R < 12 && c.G < 12 && c.B < 12;

    private static bool IsWhite((byte R, byte G, byte B) c) => c.R > 220 && c.G > 220 && c.B > 220;
}
