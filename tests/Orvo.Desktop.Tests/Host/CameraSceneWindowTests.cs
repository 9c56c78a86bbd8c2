using Orvo.Desktop.Tests.Desk;
using StbImageSharp;

namespace Orvo.Desktop.Tests.Host;

/// <summary>
/// The app's main road in the real window under Xvfb: the program starts its content service, the desk lays
/// out the demo publication, key 3 frames page 3, and its link overlay appears on the page and opens its
/// address when tapped; the same whether the desk's geometry or the camera picture's pixels find the page.
/// </summary>
[Collection(DeskWindowCollection.Name)]
public sealed class CameraSceneWindowTests : IDisposable
{
    private const string FloraLink = "https://example.org/orvo/garden-flora";

    // Where page 3's link item lies in a 540 x 960 window once key 3 has framed the page (the desk's framing
    // is fixed): the strip above the thumbnail's text, and the thumbnail's centre.
    internal static readonly (int X, int Y, int Width, int Height) LinkStrip = (300, 694, 140, 8);
    private static readonly (int X, int Y) LinkCentre = (373, 719);

    private readonly XvfbFixture _display = new();
    private readonly DesktopProgram _program = new();

    [Theory]
    [InlineData("geometric")]
    [InlineData("vision")]
    public void Framing_page_3_shows_its_link_thumbnail_on_the_page_and_a_tap_opens_exactly_its_address(string locator)
    {
        var script = _program.WriteScript(
            "wait 3 frames", "key Three", "wait 4", "screenshot page3.png",
            $"tap {LinkCentre.X} {LinkCentre.Y}", "wait 1", "quit");

        var result = _program.Run(_display.Display, TimeSpan.FromSeconds(120), "--script", script, "--browser-log", "links.txt", "--locator", locator);

        Assert.True(result.ExitCode == 0, result.Output);
        var screenshot = PngImage.Load(Path.Combine(_program.Folder, "page3.png"));
        var thumbnail = ThumbnailColour();
        var (x, y, width, height) = LinkStrip;
        // The printed page is light green there; the thumbnail covers it in its own dark green.
        Assert.True(screenshot.Count(x, y, width, height, thumbnail, 20) > 0.9 * width * height,
            $"the link thumbnail is not where page 3 places it:\n{result.Output}");
        Assert.Equal([FloraLink], File.ReadAllLines(Path.Combine(_program.Folder, "links.txt")));
    }

    public void Dispose()
    {
        _program.Dispose();
        _display.Dispose();
    }

    internal static (byte R, byte G, byte B) ThumbnailColour()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(root.FullName, "Orvo.sln"))) root = root.Parent!;
        var image = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(root.FullName, "demo", "media", "thumbs", "link-flora.jpg")),
            ColorComponents.RedGreenBlue);
        var at = (30 * image.Width + image.Width / 2) * 3;
        return (image.Data[at], image.Data[at + 1], image.Data[at + 2]);
    }
}
