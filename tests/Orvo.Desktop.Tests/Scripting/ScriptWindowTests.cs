/*
 * Runs the desktop program on a virtual display with a script that saves three pictures: the
 * starting view, the view after key 1, and the view after holding D. Each picture must differ from
 * the one before in more than 30% of the sampled pixels.
 */
using Orvo.Desktop.Tests.Desk;
using Orvo.Desktop.Tests.Host;

namespace Orvo.Desktop.Tests.Scripting;

/// <summary>Scripts move the desk camera in the real program, with a digit key and a held key.</summary>
[Collection(DeskWindowCollection.Name)]
public sealed class ScriptWindowTests : IDisposable
{
    private readonly XvfbFixture _display = new();
    private readonly DesktopProgram _program = new();

    [Fact]
    public void A_digit_key_frames_a_page_and_a_held_key_moves_the_camera_on()
    {
        // The waits let the view change before each picture is taken.
        var script = _program.WriteScript("wait 3 frames", "screenshot start.png", "key 1", "wait 1", "screenshot framed.png",
            "hold D 1", "wait 3 frames", "screenshot moved.png", "quit");

        var result = _program.Run(_display.Display, TimeSpan.FromSeconds(120), "--script", script, "--offline");

        // Checked before loading, since a failed run may leave no pictures; the message carries
        // the program's output.
        Assert.True(result.ExitCode == 0, $"the program ended with {result.ExitCode}:\n{result.Output}");
        var start = PngImage.Load(Path.Combine(_program.Folder, "start.png"));
        var framed = PngImage.Load(Path.Combine(_program.Folder, "framed.png"));
        var moved = PngImage.Load(Path.Combine(_program.Folder, "moved.png"));
        Assert.True(ChangedShare(start, framed) > 0.3, "key 1 did not frame page 1");
        Assert.True(ChangedShare(framed, moved) > 0.3, "holding D did not move the camera");
    }

    /// <summary>The share of pixels below the top bar whose colour changed clearly between two pictures.</summary>
    private static double ChangedShare(PngImage a, PngImage b)
    {
        var changed = 0;
        var count = 0;
        // Takes every fourth pixel both ways, one in 16, from a quarter of the height down. The
        // bounds come from a, so b must be at least as large.
        for (var y = a.Height / 4; y < a.Height; y += 4)
        for (var x = 0; x < a.Width; x += 4)
        {
            count++;
            if (!PngImage.Near(a[x, y], b[x, y], 30)) changed++;
        }

        return (double)changed / count;
    }

    public void Dispose()
    {
        // The program goes first because it draws on the display.
        _program.Dispose();
        _display.Dispose();
    }
}
