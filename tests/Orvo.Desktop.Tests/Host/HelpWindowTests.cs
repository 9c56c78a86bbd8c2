/*
 * Runs the program on a virtual display with a script of key presses and screenshots, then judges
 * the help overlay by the pixels of the saved pictures. One test compares mean brightness before,
 * during and after the help; the other looks for the plain background in the notch strips and for
 * changed pixels between them. The pictures can be read only after Run has returned, and they lie
 * in the program's folder.
 */
using Orvo.Desktop.Tests.Desk;
using System.Globalization;

namespace Orvo.Desktop.Tests.Host;

/// <summary>
/// The help overlay in the real window: it lies over the app, so the back key closes it first; it keeps to the
/// safe area and scrolls.
/// </summary>
[Collection(DeskWindowCollection.Name)]
public sealed class HelpWindowTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so each back key gets a display and a program of
    /// its own.
    /// </summary>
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
        // An app ended by the back key could still exit with 0, so the proof is the picture the
        // script takes after that key.
        Assert.True(File.Exists(Path.Combine(_program.Folder, "closed.png")), $"the back key ended the app:\n{result.Output}");
        var plain = Brightness("plain.png");
        // The limits are relative to the plain picture: if its mean is 300, the help must stay
        // below 180 and the closed view must lie between 285 and 315.
        Assert.True(Brightness("help.png") < plain * 0.6, "the help did not dim the screen");
        Assert.InRange(Brightness("closed.png"), plain * 0.95, plain * 1.05);
    }

    [Fact]
    public void The_help_keeps_to_the_safe_area_of_a_notched_phone_in_german_and_the_page_keys_scroll_it()
    {
        const int notch = 60;
        var script = _program.WriteScript("wait 3 frames", "key F1", "wait 2 frames", "screenshot top.png",
            "key PageDown", "wait 2 frames", "key PageDown", "wait 2 frames", "screenshot scrolled.png", "quit");

        var result = _program.Run(_display.Display, TimeSpan.FromSeconds(120), "--script", script, "--offline", "--notch", notch.ToString(CultureInfo.InvariantCulture),
            "--language", "German");

        Assert.True(result.ExitCode == 0, result.Output);
        var top = PngImage.Load(Path.Combine(_program.Folder, "top.png"));
        var scrolled = PngImage.Load(Path.Combine(_program.Folder, "scrolled.png"));
        // Both strips must be background over their whole area, at a width of 540 that is 540 × 60
        // = 32,400 pixels, so a single pixel of text there fails.
        foreach (var shot in new[] { top, scrolled })
        foreach (var y in new[] { 0, shot.Height - notch })
            Assert.Equal(shot.Width * notch, shot.Count(0, y, shot.Width, notch, Background, 3));
        // Scrolled: other lines in the safe area, none of them in the strips.
        var changed = 0;
        // Every second pixel both ways is a quarter of the area: 500 changed samples stand for
        // about 2,000 pixels.
        for (var y = notch; y < top.Height - notch; y += 2)
        for (var x = 0; x < top.Width; x += 2)
            if (!PngImage.Near(top[x, y], scrolled[x, y], 30)) changed++;
        Assert.True(changed > 500, "the page keys did not scroll the help");
        // The German heading's colour at the top: the list opened at its start.
        Assert.True(top.Count(0, notch, top.Width, 40, Heading, 40) > 20, "no heading at the top of the list");
    }

    private static readonly (byte R, byte G, byte B) Background = (16, 20, 30);
    private static readonly (byte R, byte G, byte B) Heading = (255, 214, 102);

    /// <summary>
    /// The mean of R + G + B over every fourth pixel both ways, from 0 for black to 765 for white.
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

    public void Dispose()
    {
        // The program goes before the display it draws on.
        _program.Dispose();
        _display.Dispose();
    }
}
