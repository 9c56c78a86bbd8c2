using System.Globalization;
using Orvo.Desktop.Host;
using Orvo.Desktop.Rendering;
using Orvo.Desktop.Tests.Desk;

namespace Orvo.Desktop.Tests.Host;

/// <summary>The frame log (--frame-log) and the frame times that F3 shows, in the real window.</summary>
[Collection(DeskWindowCollection.Name)]
public sealed class FrameTimesWindowTests : IDisposable
{
    private readonly XvfbFixture _display = new();
    private readonly DesktopProgram _program = new();

    [Fact]
    public void Every_frame_is_logged_F3_shows_the_frame_times_and_a_still_screen_is_not_redrawn()
    {
        var script = _program.WriteScript("wait 3 frames", "screenshot plain.png", "key F3", "wait 2 frames", "screenshot shown.png",
            "key F3", "wait 40 frames", "screenshot hidden.png", "quit");

        var result = _program.Run(_display.Display, TimeSpan.FromSeconds(120), "--script", script, "--scene", "toolkit", "--frame-log", "frames.csv");

        Assert.True(result.ExitCode == 0, result.Output);
        var lines = File.ReadAllLines(Path.Combine(_program.Folder, "frames.csv"));
        Assert.Equal(FrameTimes.CsvHeader, lines[0]);
        Assert.True(lines.Length - 1 >= 9, $"{lines.Length - 1} frames logged");
        var rows = lines[1..].Select(line => line.Split(',').Select(f => double.Parse(f, CultureInfo.InvariantCulture)).ToArray()).ToArray();
        for (var i = 0; i < rows.Length; i++)
        {
            var row = rows[i];
            Assert.Equal(11, row.Length);
            Assert.Equal(i + 1, row[0]);
            Assert.All(row, value => Assert.True(value >= 0, lines[i + 1]));
            // A frame holds its host work and its presenting; the process spends at least the main thread's CPU.
            Assert.True(row[3] >= row[1] + row[2] - 0.01, lines[i + 1]);
            Assert.True(row[4] >= row[5] - 1, lines[i + 1]);
            Assert.True(row[5] >= row[6] - 0.01, lines[i + 1]);
            // The share of the window drawn: none in a frame not drawn.
            Assert.InRange(row[9], row[8] == 1 ? 0.0 : 0.0, row[8] == 1 ? 1.0 : 0.0);
        }

        Assert.Contains(rows, row => row[4] > 0);
        // The toolkit's first screen stands still: most frames keep the window's picture, but one is drawn
        // at least every half second, and the frame that takes a screenshot is drawn.
        var drawn = rows.Select(row => row[8] == 1).ToArray();
        Assert.True(drawn.Count(d => !d) > 30, $"a still screen is drawn again: {drawn.Count(d => d)} of {rows.Length} frames");
        Assert.True(drawn[^1] || drawn[^2], "the screenshot's frame was not drawn");
        var run = 0;
        foreach (var d in drawn) Assert.InRange(run = d ? 0 : run + 1, 0, StillFrameCheck.MaximumStillFrames);
        Assert.True(rows[^1][7] > 50, "the peak resident memory is missing");
        Assert.InRange(rows[^1][10], 50, rows[^1][7] + 1);

        // Only the frame times change the top right corner, and the last screenshot shows them gone.
        var plain = BrightTopRight("plain.png");
        Assert.True(BrightTopRight("shown.png") > plain + 20, "F3 does not show the frame times at the top right");
        Assert.Equal(plain, BrightTopRight("hidden.png"));
    }

    /// <summary>Near-white pixels in the top right quarter of the window's upper tenth.</summary>
    private int BrightTopRight(string file)
    {
        var image = PngImage.Load(Path.Combine(_program.Folder, file));
        return image.Count(image.Width / 2, 0, image.Width / 2, image.Height / 10, (255, 255, 255), 40);
    }

    public void Dispose()
    {
        _program.Dispose();
        _display.Dispose();
    }
}
