using Orvo.Desktop.Tests.Desk;

namespace Orvo.Desktop.Tests.Host;

/// <summary>
/// Page 3's gallery in the real window under Xvfb, 540 × 960: key 3 frames the page, a tap on its gallery
/// opens the full-screen gallery on the first of the five pictures that load (the sixth answers 404), a
/// swipe turns to the second, a pinch zooms it, and Escape goes back to the camera view in portrait.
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
        Assert.Equal([true, false, false, false, false], Lit(opened));
        Assert.True(IsDot(opened, DotX[^1]) && !IsDot(opened, DotX[^1] + 25), "five dots, not six:\n" + result.Output);
        Assert.True(IsBlue(opened[270, 300]), $"no sky at the top of the first picture: {opened[270, 300]}");

        // A swipe to the left: the second picture, a flower on green, and the second dot.
        var swiped = Shot("swiped.png");
        Assert.Equal([false, true, false, false, false], Lit(swiped));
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

    private PngImage Shot(string name) => PngImage.Load(Path.Combine(_program.Folder, name));

    private static bool[] Lit(PngImage shot) => [.. DotX.Select(x => shot[x, DotY].R > 230 && shot[x, DotY].G > 230)];

    /// <summary>A dot is there, lit or not: white, or white at a third over black.</summary>
    private static bool IsDot(PngImage shot, int x) =>
        PngImage.Near(shot[x, DotY], (255, 255, 255), 25) || PngImage.Near(shot[x, DotY], (89, 89, 89), 25);

    private static bool IsBlue((byte R, byte G, byte B) c) => c.B > c.R + 60;

    private static bool IsGreen((byte R, byte G, byte B) c) => c.G > c.R + 25 && c.G > c.B + 25;

    private static bool IsWhite((byte R, byte G, byte B) c) => c.R > 220 && c.G > 220 && c.B > 220;
}
