/*
 * Runs the program once for each back key with a script that takes a screenshot before, during and
 * after the help, then tells the three states apart by their average brightness.
 */
using Orvo.Desktop.Tests.Desk;

namespace Orvo.Desktop.Tests.Host;

/// <summary>The help overlay in the real window: it lies over the app, so the back key closes it first.</summary>
[Collection(DeskWindowCollection.Name)]
public sealed class HelpWindowTests : IDisposable
{
    private readonly XvfbFixture _display = new();
    private readonly DesktopProgram _program = new();

    [Theory]
    [InlineData("Escape")]
    [InlineData("Backspace")]
    public void The_back_key_closes_the_help_and_leaves_the_app_running(string backKey)
    {
        var script = _program.WriteScript("wait 3 frames", "screenshot plain.png", "key F1", "wait 2 frames", "screenshot help.png",
            $"key {backKey}", "wait 2 frames", "screenshot closed.png", "quit");

        var result = _program.Run(_display.Display, TimeSpan.FromSeconds(120), "--script", script, "--offline");

        Assert.True(result.ExitCode == 0, $"the program ended with {result.ExitCode}:\n{result.Output}");
        // The script takes this screenshot only after the back key, so the file exists only if the
        // program was still running its script by then.
        Assert.True(File.Exists(Path.Combine(_program.Folder, "closed.png")), $"the back key ended the app:\n{result.Output}");
        var plain = Brightness("plain.png");
        Assert.True(Brightness("help.png") < plain * 0.6, "the help did not dim the screen");
        Assert.InRange(Brightness("closed.png"), plain * 0.95, plain * 1.05);
    }

    /// <summary>
    /// Averages R + G + B, from 0 for black to 765 for white, over every fourth pixel of every
    /// fourth row; a 540 x 960 picture gives 135 x 240 = 32400 samples.
    /// </summary>
    private double Brightness(string file)
    {
        var image = PngImage.Load(Path.Combine(_program.Folder, file));
        double sum = 0;
        var count = 0;
        for (var y = 0; y < image.Height; y += 4)
        for (var x = 0; x < image.Width; x += 4)
        {
            var (r, g, b) = image[x, y];
            sum += r + g + b;
            count++;
        }

        return sum / count;
    }

    /// <summary>
    /// The program goes before the display it draws on.
    /// </summary>
    public void Dispose()
    {
        _program.Dispose();
        _display.Dispose();
    }
}
