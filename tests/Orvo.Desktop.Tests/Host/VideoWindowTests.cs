using Orvo.Desktop.Tests.Desk;
namespace Orvo.Desktop.Tests.Host;

/// <summary>
/// Page 1's video in the real window under Xvfb, decoded by libVLC from the program's own content service:
/// key 1 frames the page, the video plays on it by itself in the stream of the system language, and its
/// full-screen button shows it over the whole window. The English and the German stream show the same
/// photographs under titles in their language; the program's log names the stream the overlay opened.
/// </summary>
[Collection(DeskWindowCollection.Name)]
public sealed class VideoWindowTests : IDisposable
{
    private const int WindowWidth = 540, WindowHeight = 960;

    private const string English = "storm-en.mp4", German = "storm-de.mp4";

    /// <summary>The video's first photograph, a storm over a plain, as its thumbnail shows it.</summary>
    private static readonly (byte R, byte G, byte B) Storm = DemoPicture.Load("media/thumbs/storm.jpg").MeanOfAll();

    /// <summary>The paper of the printed page: seen around the video on the page, never behind the full-screen view.</summary>
    private static readonly (byte R, byte G, byte B) Paper = (0xf3, 0xee, 0xe4);

    private readonly XvfbFixture _display = new();
    private readonly DesktopProgram _program = new();

    [Fact]
    public void Page_1_plays_the_english_stream_on_the_page_and_full_screen_over_the_whole_window()
    {
        var (x, y, width, height) = VideoRect;
        // The full-screen button sits in the video's lower right corner.
        var button = (X: x + (int)(0.92 * width), Y: y + (int)(0.87 * height));
        var result = Run([], $"tap {button.X} {button.Y}", "wait 1", "screenshot full-1.png", "wait 1", "screenshot full-2.png");

        AssertPlaysOnThePage(result, English);

        var first = Shot("full-1.png");
        var second = Shot("full-2.png");
        // 16:9 across the portrait window's width, centred; black above and below.
        var videoHeight = WindowWidth * 9 / 16;
        var top = (WindowHeight - videoHeight) / 2;
        Assert.True(ShowsThePhotograph(first, (0, top + 4, WindowWidth, videoHeight - 8)),
            $"the video does not fill the window's width:\n{result.Output}");
        Assert.True(Differences(first, second, 0, top, WindowWidth, videoHeight) > 200, "the full-screen video stands still");
        Assert.True(first.Count(0, 120, WindowWidth, top - 140, (0, 0, 0), 4) > 0.99 * WindowWidth * (top - 140));
        Assert.Equal(0, first.Count(0, 0, WindowWidth, WindowHeight, Paper, 6));
    }

    [Fact]
    public void With_german_as_the_system_language_page_1_plays_the_german_stream()
    {
        var result = Run(["--language", "German"]);

        AssertPlaysOnThePage(result, German);
    }

    public void Dispose()
    {
        _program.Dispose();
        _display.Dispose();
    }

    /// <summary>
    /// Where page 1's video lies in the window once key 1 has framed the page: the desk frames a page upright,
    /// 80 % of the window wide and centred; the item is 10 % from the page's left, 40 % of its height from
    /// its top, 80 % of its width wide and 16:9.
    /// </summary>
    internal static (int X, int Y, int Width, int Height) VideoRect
    {
        get
        {
            var pageWidth = 0.8 * WindowWidth;
            var pageHeight = pageWidth * 0.297 / 0.21;
            var pageLeft = (WindowWidth - pageWidth) / 2;
            var pageTop = (WindowHeight - pageHeight) / 2;
            var width = 0.8 * pageWidth;
            return ((int)(pageLeft + 0.1 * pageWidth), (int)(pageTop + 0.4 * pageHeight), (int)width, (int)(width * 9 / 16));
        }
    }

    private RunResult Run(string[] options, params string[] moreScript)
    {
        string[] script = ["wait 3 frames", "key One", "wait 2", "screenshot page-1.png", "wait 1", "screenshot page-2.png", .. moreScript, "quit"];
        return _program.Run(_display.Display, TimeSpan.FromSeconds(120), ["--script", _program.WriteScript(script), .. options]);
    }

    /// <summary>
    /// The overlay opened <paramref name="stream"/>, and only that; two screenshots a second apart differ
    /// inside the video's rectangle, which shows the video's photograph.
    /// </summary>
    private void AssertPlaysOnThePage(RunResult result, string stream)
    {
        Assert.True(result.ExitCode == 0, result.Output);
        var first = Shot("page-1.png");
        var second = Shot("page-2.png");
        var (x, y, width, height) = VideoRect;
        // A few pixels in from the edges, which the page's tilt and filtering blur.
        var (ix, iy, iw, ih) = (x + 4, y + 4, width - 8, height - 8);

        var opened = System.Text.RegularExpressions.Regex.Matches(result.Output, "libVLC [a-z]+ at .* path '([^']+)'").Select(m => m.Groups[1].Value).ToList();
        Assert.NotEmpty(opened);
        Assert.All(opened, path => Assert.EndsWith("/media/videos/" + stream, path));
        Assert.True(ShowsThePhotograph(first, (ix, iy, iw, ih)), $"the video is not on the page:\n{result.Output}");
        Assert.True(Differences(first, second, ix, iy, iw, ih) > 200, "the video on the page stands still");
        // Around the video the page itself stands still.
        Assert.True(Differences(first, second, x, y - 60, width, 50) < 10);
        Assert.True(first.Count(x, y - 40, width, 30, Paper, 6) > 0.5 * width * 30);
    }

    private PngImage Shot(string name) => PngImage.Load(Path.Combine(_program.Folder, name));

    /// <summary>
    /// Whether the area shows the storm photograph: its mean colour, of the photograph under the title band and
    /// the subtitle, lies near the photograph's, and it is no black screen and no paper.
    /// </summary>
    private static bool ShowsThePhotograph(PngImage image, (int X, int Y, int Width, int Height) area)
    {
        double r = 0, g = 0, b = 0;
        for (var j = area.Y; j < area.Y + area.Height; j++)
        for (var i = area.X; i < area.X + area.Width; i++)
        {
            var (pr, pg, pb) = image[i, j];
            (r, g, b) = (r + pr, g + pg, b + pb);
        }

        var n = (double)area.Width * area.Height;
        (r, g, b) = (r / n, g / n, b / n);
        double Distance((byte R, byte G, byte B) c) => Math.Sqrt(Math.Pow(r - c.R, 2) + Math.Pow(g - c.G, 2) + Math.Pow(b - c.B, 2));
        return r + g + b > 30 && Distance(Storm) < 45 && Distance(Paper) > 100;
    }

    private static int Differences(PngImage a, PngImage b, int x, int y, int width, int height)
    {
        var count = 0;
        for (var j = y; j < y + height; j++)
        for (var i = x; i < x + width; i++)
            if (!PngImage.Near(a[i, j], b[i, j], 16)) count++;
        return count;
    }
}
