using Orvo.Desktop.Tests.Desk;

namespace Orvo.Desktop.Tests.Host;

/// <summary>
/// The info screen in the real program under Xvfb: the top bar's info button opens it, its carousel of the
/// pages with content swipes to the next page and the dot follows, its web site button hands the
/// configured home page to the browser, and a tap on a page's panel closes it and frames that page.
/// </summary>
[Collection(DeskWindowCollection.Name)]
public sealed class InfoScreenWindowTests : IDisposable
{
    private const string HomePage = "https://www.example.org/orvo/";

    // In a 540 x 960 window: the info button, the web site button, and the centres of the first two index
    // dots below the carousel (four pages carry content; 34 px a dot and 9 px between them).
    private const string TapInfo = "tap 495 43";
    private const string TapHomepage = "tap 270 720";
    private const string TapPanel = "tap 270 450";
    private const string Page2Marker = "Metadata: 0f6c2a3e-5b1d-4c8e-9a71-2d3e4f5a6b02";
    private static readonly (int X, int Y)[] Dots = [(205, 625), (248, 625)];
    private static readonly (byte R, byte G, byte B) Highlight = (242, 163, 58);
    private static readonly (byte R, byte G, byte B) Panel = (24, 30, 44);

    private readonly XvfbFixture _display = new();
    private readonly DesktopProgram _program = new();

    [Fact]
    public void The_info_button_opens_it_a_swipe_moves_the_carousel_and_the_dot_and_its_buttons_open_the_home_page_and_frame_the_page()
    {
        var script = _program.WriteScript(
            "wait 3 frames", "wait 1", "screenshot closed.png", TapInfo, "wait 3", "screenshot open.png",
            "drag 420 450 120 450 0.2", "wait 1", "screenshot swiped.png", TapHomepage, "wait 1", TapPanel, "wait 3",
            "screenshot framed.png", "quit");

        var result = _program.Run(_display.Display, TimeSpan.FromSeconds(120),
            "--script", script, "--browser-log", "links.txt", "--home-page", HomePage);

        Assert.True(result.ExitCode == 0, result.Output);
        Assert.False(Covered("closed.png"), "the info screen shows before the button was pressed");
        Assert.True(Covered("open.png"), $"the info button did not open the info screen:\n{result.Output}");
        Assert.Equal([true, false], Dots.Select(d => Lit("open.png", d)));
        Assert.Equal([false, true], Dots.Select(d => Lit("swiped.png", d)));
        Assert.Equal([HomePage], File.ReadAllLines(Path.Combine(_program.Folder, "links.txt")));
        Assert.False(Covered("framed.png"), "a tap on a page's panel did not close the info screen");
        Assert.Contains(Page2Marker, result.Output);
    }

    public void Dispose()
    {
        _program.Dispose();
        _display.Dispose();
    }

    private PngImage Shot(string name) => PngImage.Load(Path.Combine(_program.Folder, name));

    // The panel's colour fills the strip beside the header, left of the carousel.
    private bool Covered(string screenshot) => Shot(screenshot).Count(4, 300, 20, 200, Panel, 12) > 0.9 * 20 * 200;

    private bool Lit(string screenshot, (int X, int Y) dot) => Shot(screenshot).Count(dot.X - 4, dot.Y - 4, 8, 8, Highlight, 30) > 40;
}
