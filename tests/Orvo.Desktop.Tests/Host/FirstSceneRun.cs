using Orvo.App.Developer;
using Orvo.App.Scenes;
using Orvo.Platform.UI;
using System.Globalization;

namespace Orvo.Desktop.Tests.Host;

/// <summary>
/// One scripted run of the real program under Xvfb through the first scene, shared by the tests that look
/// at its screenshots: the scene as it starts, the test panel half faded in and fully open, the phone
/// turned to landscape and back, and a screenshot by key.
/// </summary>
public sealed class FirstSceneRun : IDisposable
{
    public const int Notch = 40;
    public const int FadeFrames = 7;

    /// <summary>At 540 × 960 the 1080 × 1920 reference layout is drawn at half size.</summary>
    public const float Scale = 0.5f;

    private readonly XvfbFixture _display = new();

    public FirstSceneRun()
    {
        var script = Program.WriteScript(
            "# the first scene, its test panel and a turn of the phone",
            "wait 3 frames",
            "screenshot start.png",
            $"tap {InfoButtonCentre.X} {InfoButtonCentre.Y}",
            $"wait {FadeFrames - 1} frames",
            "screenshot fade-half.png",
            "wait 1",
            "screenshot open.png",
            "rotate",
            "wait 2 frames",
            "screenshot landscape.png",
            "rotate",
            "wait 2 frames",
            "key F12",
            "wait 2 frames",
            "key Escape",
            "wait 1",
            "screenshot closed.png",
            "# with nothing left to close, the back key asks, and ends the app when pressed again within 2 s",
            "key Escape",
            "wait 1",
            "key Escape",
            "wait 5",
            "screenshot after.png");
        Result = Program.Run(_display.Display, TimeSpan.FromSeconds(120), "--script", script, "--notch", Notch.ToString(CultureInfo.InvariantCulture), "--scene", "toolkit");
    }

    public DesktopProgram Program { get; } = new();

    public RunResult Result { get; }

    /// <summary>The info button's centre in window pixels: at the right end of the top bar, below the notch.</summary>
    public static (int X, int Y) InfoButtonCentre =>
        ((int)(540 - (ToolkitScene.InfoButtonMargin + 15 + ToolkitScene.InfoButtonSize / 2) * Scale),
         (int)(Notch + ToolkitScene.TopBarHeight / 2 * Scale));

    /// <summary>The test panel's rectangle in window pixels (x, y from the top-left, width, height).</summary>
    public static (int X, int Y, int Width, int Height) TestPanel
    {
        get
        {
            var size = ToolkitScene.TestPanelSize * Scale;
            return ((int)((540 - size.X) / 2), (int)((960 - size.Y) / 2), (int)size.X, (int)size.Y);
        }
    }

    public PngImage Screenshot(string name)
    {
        Assert.True(Result.ExitCode == 0, $"the program ended with {Result.ExitCode}:\n{Result.Output}");
        return PngImage.Load(Path.Combine(Program.Folder, name));
    }

    public static (byte R, byte G, byte B) Bytes(UiColor colour) =>
        ((byte)Math.Round(colour.R * 255), (byte)Math.Round(colour.G * 255), (byte)Math.Round(colour.B * 255));

    public void Dispose()
    {
        Program.Dispose();
        _display.Dispose();
    }
}
