using Orvo.Desktop.Tests.Host;

namespace Orvo.Desktop.Tests.Desk;

/// <summary>The newcomer's key hint at the bottom of the window, until the first page is found.</summary>
[Collection(DeskWindowCollection.Name)]
public sealed class DeskKeyHintWindowTests : IDisposable
{
    private readonly XvfbFixture _display = new();
    private readonly DesktopProgram _program = new();

    [Fact]
    public void The_hint_shows_until_a_page_is_found_and_stays_away_after()
    {
        var script = _program.WriteScript("wait 3 frames", "screenshot start.png", "key 1", "wait 2", "key 0", "wait 2",
            "screenshot lifted.png", "quit");

        var result = _program.Run(_display.Display, TimeSpan.FromSeconds(120), "--script", script);

        Assert.True(result.ExitCode == 0, $"the program ended with {result.ExitCode}:\n{result.Output}");
        Assert.True(HintPixels("start.png") > 100, "no key hint at the start");
        Assert.True(HintPixels("lifted.png") < 10, "the key hint came back after a page had been framed");
    }

    /// <summary>White text pixels in the hint's band at the bottom of the window.</summary>
    private int HintPixels(string file)
    {
        var image = PngImage.Load(Path.Combine(_program.Folder, file));
        var band = (int)(image.Height * 0.89);
        return image.Count(image.Width / 5, band - 12, image.Width * 3 / 5, 24, (255, 255, 255), tolerance: 40);
    }

    public void Dispose()
    {
        _program.Dispose();
        _display.Dispose();
    }
}
