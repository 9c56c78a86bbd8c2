/*
 * Starts the desktop program under a virtual display, drives it with a written script and judges
 * the screenshots it leaves in its folder. WriteDesk must run before the program starts, because
 * the command line names the target list it writes. The first test compares average colours of the
 * framed page with its source image; the second finds a coloured panel by its pixels and measures
 * its place and size. The pixel positions assume a window of 540 x 960, with its middle at 270,
 * 480.
 */
using Orvo.App.Developer;
using Orvo.App.Scenes;
using Orvo.Desktop.Tests.Host;
using StbImageSharp;

namespace Orvo.Desktop.Tests.Desk;

/// <summary>
/// The desk in the real window under Xvfb: pages from a target list file, framed with their key, and a
/// world-space canvas under a tracked page's target drawn onto the page.
/// </summary>
[Collection(DeskWindowCollection.Name)]
public sealed class DeskWindowTests : IDisposable
{
    private readonly XvfbFixture _display = new();
    private readonly DesktopProgram _program = new();

    [Fact]
    public void Framing_page_one_with_its_key_shows_the_page_image_in_the_middle_of_the_picture()
    {
        var pageImage = WriteDesk();
        var script = _program.WriteScript("wait 3 frames", "screenshot before.png", "key One", "wait 1", "screenshot framed.png", "quit");

        var result = _program.Run(_display.Display, TimeSpan.FromSeconds(120), "--script", script, "--desk", "targets.json");

        Assert.True(result.ExitCode == 0, $"the program ended with {result.ExitCode}:\n{result.Output}");
        var framed = PngImage.Load(Path.Combine(_program.Folder, "framed.png"));
        var before = PngImage.Load(Path.Combine(_program.Folder, "before.png"));
        var source = ImageResult.FromMemory(File.ReadAllBytes(pageImage), ColorComponents.RedGreenBlueAlpha);

        // Framed upright and 80 % wide, the window's middle 100 x 100 pixels show the image's middle:
        // 100 / (0.8 * 540) of its width around its centre.
        var span = (int)(100 * source.Width / (0.8 * 540));
        var expected = Mean(source, source.Width / 2 - span / 2, source.Height / 2 - span / 2, span);
        var seen = Mean(framed, 270 - 50, 480 - 50, 100);
        var earlier = Mean(before, 270 - 50, 480 - 50, 100);
        // Averages are compared because scaling changes single pixels. The second check is needed
        // as well, since a match alone could have been there before the key was pressed.
        Assert.True(Distance(expected, seen) < 20, $"expected about {expected} in the middle, saw {seen}");
        Assert.True(Distance(earlier, seen) > 5, "the picture did not change when the page was framed");
    }

    [Fact]
    public void A_world_space_panel_under_the_tracked_target_of_page_one_is_drawn_at_the_pages_centre()
    {
        WriteDesk();
        var script = _program.WriteScript("wait 3 frames", "key One", "wait 2", "screenshot panel.png", "quit");

        var result = _program.Run(_display.Display, TimeSpan.FromSeconds(120), "--script", script, "--desk", "targets.json", "--scene", "page-panel");

        Assert.True(result.ExitCode == 0, $"the program ended with {result.ExitCode}:\n{result.Output}");
        var image = PngImage.Load(Path.Combine(_program.Folder, "panel.png"));
        var colour = PagePanelScene.PanelColour;
        // The colour's parts run from 0 to 1 and are cut, not rounded, to bytes; the tolerance
        // used when searching absorbs the difference.
        var panel = ((byte)(colour.R * 255), (byte)(colour.G * 255), (byte)(colour.B * 255));
        // Page 1 is framed upright, 80 % of the window wide, its centre in the window's middle; the panel is a
        // fifth of the page wide, so about 86 pixels square around the middle.
        var side = PagePanelScene.PanelShare * 0.8 * 540;
        var (left, right) = Extent(i => image[i, 480], image.Width, panel);
        var (top, bottom) = Extent(j => image[270, j], image.Height, panel);
        Assert.True(Math.Abs((left + right) / 2.0 - 270) <= 3 && Math.Abs((top + bottom) / 2.0 - 480) <= 3,
            $"the panel spans columns {left}..{right} and rows {top}..{bottom}, not around 270, 480:\n{result.Output}");
        // Both ends belong to the panel, hence the + 1: columns 227 to 312 are 86 pixels.
        Assert.InRange(right - left + 1, side - 6, side + 6);
        Assert.InRange(bottom - top + 1, side - 6, side + 6);
        // The two lines through the middle say nothing about the rest. An area of about 7465
        // pixels, within a tenth, shows that the panel is filled and that its colour hardly occurs
        // elsewhere.
        Assert.InRange(image.Count(0, 0, image.Width, image.Height, panel), 0.9 * side * side, 1.1 * side * side);
    }

    public void Dispose()
    {
        // The program goes first, because it draws on the display that is taken down next.
        _program.Dispose();
        _display.Dispose();
    }

    /// <summary>Lays two pages on the desk from a target list in the program's folder; returns page 1's image.</summary>
    private string WriteDesk()
    {
        var pageImage = Path.Combine(RepositoryRoot(), "demo", "media", "pages", "page-1.png");
        // The list gives the image as a bare file name, so the copy sits beside it. File.Copy
        // throws if the file exists, so call this once per program folder.
        File.Copy(pageImage, Path.Combine(_program.Folder, "page-1.png"));
        File.WriteAllText(Path.Combine(_program.Folder, "targets.json"), """
            [ { "TargetId": "page-1", "Name": "One", "ImageUrl": "page-1.png", "WidthMeters": 0.21, "HeightMeters": 0.297, "Metadata": "{}" },
              { "TargetId": "page-2", "Name": "Two", "ImageUrl": "page-1.png", "WidthMeters": 0.21, "HeightMeters": 0.297, "Metadata": "{}" } ]
            """);
        return pageImage;
    }

    /// <summary>The first and last of <paramref name="count"/> pixels along a line that have <paramref name="colour"/>.</summary>
    private static (int First, int Last) Extent(Func<int, (byte R, byte G, byte B)> pixel, int count, (byte R, byte G, byte B) colour)
    {
        // Gaps between hits do not matter, as only the ends are returned. The check on the count
        // below keeps an empty list from failing on its index.
        var hits = Enumerable.Range(0, count).Where(i => PngImage.Near(pixel(i), colour, 24)).ToList();
        Assert.True(hits.Count > 0, "no pixel of the panel's colour on the line through the window's middle");
        return (hits[0], hits[^1]);
    }

    /// <summary>
    /// The square must lie wholly inside the image, as its corner and size are not clamped.
    /// </summary>
    private static (double R, double G, double B) Mean(PngImage image, int x, int y, int size)
    {
        double r = 0, g = 0, b = 0;
        for (var j = y; j < y + size; j++)
        for (var i = x; i < x + size; i++)
        {
            var (pr, pg, pb) = image[i, j];
            (r, g, b) = (r + pr, g + pg, b + pb);
        }

        var n = size * size;
        return (r / n, g / n, b / n);
    }

    private static (double R, double G, double B) Mean(ImageResult image, int x, int y, int size)
    {
        double r = 0, g = 0, b = 0;
        for (var j = y; j < y + size; j++)
        for (var i = x; i < x + size; i++)
        {
            // Pixels lie row by row with four bytes each: in an image 100 wide, pixel (2, 1)
            // starts at (100 + 2) * 4 = 408. The fourth byte, alpha, is left out of the mean.
            var k = (j * image.Width + i) * 4;
            (r, g, b) = (r + image.Data[k], g + image.Data[k + 1], b + image.Data[k + 2]);
        }

        var n = size * size;
        return (r / n, g / n, b / n);
    }

    /// <summary>
    /// Takes the largest difference of the three channels: (10, 20, 30) and (12, 27, 29) are 7
    /// apart.
    /// </summary>
    private static double Distance((double R, double G, double B) a, (double R, double G, double B) b) =>
        Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));

    private static string RepositoryRoot()
    {
        // Climbs from the test binaries to the first folder that holds the solution file. Above
        // the drive's root Parent is null, which ends the loop and leads to the exception.
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Orvo.sln"))) folder = folder.Parent;
        return folder?.FullName ?? throw new InvalidOperationException("Orvo.sln not found above the test folder.");
    }
}
