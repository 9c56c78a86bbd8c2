using Orvo.Desktop.Tests.Desk;

namespace Orvo.Desktop.Tests.Host;

/// <summary>
/// The first start of the real program under Xvfb, with a fresh configuration folder: the onboarding covers
/// the camera view, closes by its last page or the back key, and does not come back at the next start.
/// </summary>
[Collection(DeskWindowCollection.Name)]
public sealed class OnboardingWindowTests : IDisposable
{
    // The onboarding's panel, and a corner of the window where no text or button of it lies.
    private static readonly (byte R, byte G, byte B) PanelColour = (24, 30, 44);
    private static readonly (int X, int Y, int Width, int Height) Corner = (10, 700, 40, 40);

    // The next button's centre in a 540 x 960 window.
    private const string TapNext = "tap 270 897";

    private readonly XvfbFixture _display = new();
    private readonly DesktopProgram _program = new(firstLaunch: true);

    public static TheoryData<string, string[]> Closings => new()
    {
        { "the back key", ["key Escape"] },
        { "the last page's next button", [TapNext, "wait 0.3", TapNext, "wait 0.3", TapNext, "wait 0.3", TapNext, "wait 0.3", TapNext] },
    };

    [Theory]
    [MemberData(nameof(Closings))]
    public void Shows_on_the_first_start_closes_by_and_stays_away_at_the_next_start(string how, string[] closing)
    {
        var first = _program.WriteScript(["wait 3 frames", "wait 1", "screenshot open.png", .. closing, "wait 1", "screenshot closed.png", "quit"]);
        var firstRun = _program.Run(_display.Display, TimeSpan.FromSeconds(120), "--script", first);
        var second = _program.WriteScript("wait 3 frames", "wait 1", "screenshot second.png", "quit");
        var secondRun = _program.Run(_display.Display, TimeSpan.FromSeconds(120), "--script", second);

        Assert.True(firstRun.ExitCode == 0 && secondRun.ExitCode == 0, firstRun.Output + secondRun.Output);
        Assert.True(Covered("open.png"), $"the onboarding is not over the camera view at the first start:\n{firstRun.Output}");
        Assert.False(Covered("closed.png"), $"{how} did not close the onboarding:\n{firstRun.Output}");
        Assert.False(Covered("second.png"), $"the onboarding came back at the second start:\n{secondRun.Output}");
    }

    private bool Covered(string screenshot)
    {
        var image = PngImage.Load(Path.Combine(_program.Folder, screenshot));
        var (x, y, width, height) = Corner;
        return image.Count(x, y, width, height, PanelColour, 12) > 0.9 * width * height;
    }

    public void Dispose()
    {
        _program.Dispose();
        _display.Dispose();
    }
}
