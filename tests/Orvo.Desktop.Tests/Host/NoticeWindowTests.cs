using Orvo.App.Scenes;
using Orvo.Desktop.Tests.Desk;

namespace Orvo.Desktop.Tests.Host;

/// <summary>What a user sees when something fails: the notice banner at the top, in the real program.</summary>
[Collection(DeskWindowCollection.Name)]
public sealed class NoticeWindowTests : IDisposable
{
    private readonly XvfbFixture _display = new();
    private readonly DesktopProgram _program = new();

    [Theory]
    [InlineData("refused", "1")]    // the content service does not answer
    [InlineData("demo", "5")]       // a page the publication does not know
    [InlineData("offline", "1")]    // no network, and page 1 never seen
    public void A_failure_shows_the_notice_banner_and_it_leaves_again(string service, string page)
    {
        var script = _program.WriteScript("wait 3 frames", $"key {page}", "wait 2", "screenshot notice.png", "wait 5",
            "screenshot later.png", "quit");
        string[] arguments = service switch
        {
            "refused" => ["--base-url", $"http://127.0.0.1:{LoopbackPorts.Closed()}/"],
            "offline" => ["--offline"],
            _ => [],
        };

        var result = _program.Run(_display.Display, TimeSpan.FromSeconds(120), ["--no-onboarding", "--script", script, .. arguments]);

        Assert.True(result.ExitCode == 0, $"the program ended with {result.ExitCode}:\n{result.Output}");
        Assert.True(BannerPixels("notice.png") > 5000, $"no notice banner:\n{result.Output}");
        Assert.True(BannerPixels("later.png") < 100, "the notice banner did not leave");
    }

    [Fact]
    public void At_the_root_the_back_key_asks_and_ends_the_app_only_when_pressed_again_within_two_seconds()
    {
        var script = _program.WriteScript("wait 3 frames", "key Escape", "wait 0.5", "screenshot asked.png", "wait 2.5",
            "key Escape", "wait 0.5", "screenshot again.png", "key Escape", "wait 1", "screenshot after.png", "quit");

        var result = _program.Run(_display.Display, TimeSpan.FromSeconds(120), ["--no-onboarding", "--script", script, "--offline"]);

        Assert.True(result.ExitCode == 0, $"the program ended with {result.ExitCode}:\n{result.Output}");
        Assert.True(BannerPixels("asked.png") > 5000, $"the back key did not ask:\n{result.Output}");
        // Pressed again too late, it asks again; pressed at once after that, it ends the app.
        Assert.True(BannerPixels("again.png") > 5000, $"the late second press did not ask again:\n{result.Output}");
        Assert.False(File.Exists(Path.Combine(_program.Folder, "after.png")), "the app did not end");
    }

    /// <summary>Pixels of the banner's colour in the top fifth of the window.</summary>
    private int BannerPixels(string file)
    {
        var image = PngImage.Load(Path.Combine(_program.Folder, file));
        var colour = NoticeBannerView.PanelColour;
        return image.Count(0, 0, image.Width, image.Height / 5, ((byte)(colour.R * 255), (byte)(colour.G * 255), (byte)(colour.B * 255)), tolerance: 8);
    }


    public void Dispose()
    {
        _program.Dispose();
        _display.Dispose();
    }
}
