using Orvo.Desktop.Tests.Host;

namespace Orvo.Desktop.Tests.Desk;

/// <summary>The printed pages are the user's physical world: they lie on the desk even when no content service answers.</summary>
[Collection(DeskWindowCollection.Name)]
public sealed class DeskWithoutServiceWindowTests : IDisposable
{
    private readonly XvfbFixture _display = new();
    private readonly DesktopProgram _program = new();

    [Fact]
    public void A_page_can_be_framed_with_the_service_down()
    {
        var script = _program.WriteScript("wait 3 frames", "screenshot bare.png", "key 1", "wait 1", "screenshot framed.png", "quit");

        var result = _program.Run(_display.Display, TimeSpan.FromSeconds(120), "--script", script, "--base-url", $"http://127.0.0.1:{LoopbackPorts.Closed()}/");

        Assert.True(result.ExitCode == 0, $"the program ended with {result.ExitCode}:\n{result.Output}");
        var bare = PngImage.Load(Path.Combine(_program.Folder, "bare.png"));
        var framed = PngImage.Load(Path.Combine(_program.Folder, "framed.png"));
        // The table shows at the window's bottom corner; without pages it would fill the picture.
        var table = bare[5, bare.Height - 5];
        Assert.True(TableShare(bare, table) < 0.8, $"no pages lie on the desk:\n{result.Output}");
        Assert.True(TableShare(framed, table) < 0.5, $"page 1 was not framed:\n{result.Output}");
    }

    /// <summary>The share of pixels below the top bar that show the bare table.</summary>
    private static double TableShare(PngImage image, (byte R, byte G, byte B) table)
    {
        int hits = 0, count = 0;
        for (var y = image.Height / 8; y < image.Height; y += 4)
        for (var x = 0; x < image.Width; x += 4)
        {
            count++;
            if (PngImage.Near(image[x, y], table, 12)) hits++;
        }

        return (double)hits / count;
    }


    public void Dispose()
    {
        _program.Dispose();
        _display.Dispose();
    }
}
