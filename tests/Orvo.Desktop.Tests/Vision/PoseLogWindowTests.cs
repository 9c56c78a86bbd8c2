using System.Globalization;
using Orvo.Desktop.Tests.Desk;
using Orvo.Desktop.Tests.Host;

namespace Orvo.Desktop.Tests.Vision;

/// <summary>
/// The real program on footage with known corners (--camera-file, --pose-log) under Xvfb: the page's outline as
/// drawn, picture by picture, against where the page lies in each picture.
/// </summary>
[Collection(DeskWindowCollection.Name)]
public sealed class PoseLogWindowTests : IDisposable
{
    private const string Header = "picture,seconds,targetId,x0,y0,x1,y1,x2,y2,x3,y3";

    private readonly XvfbFixture _display = new();
    private readonly DesktopProgram _program = new();

    /// <summary>
    /// page-3-handheld.mp4 (640 x 480, 15 pictures a second, 3 s, a vertical field of view of 48 degrees) sways and
    /// trembles as a hand holds it, with motion blur, noise and exposure steps; its .corners.csv holds the page's
    /// true corners in every picture. The run lasts more than two loops of it.
    /// </summary>
    [Fact]
    public void A_hand_held_page_is_drawn_on_its_corners_picture_by_picture_and_a_looped_video_counts_on()
    {
        var fixtures = Path.Combine(AppContext.BaseDirectory, "Fixtures");
        var truth = Rows(File.ReadAllLines(Path.Combine(fixtures, "page-3-handheld.corners.csv")).Skip(1)).ToDictionary(r => r.Picture);
        var script = _program.WriteScript("wait 8", "quit");
        var poses = Path.Combine(_program.Folder, "poses.csv");

        var result = _program.Run(_display.Display, TimeSpan.FromSeconds(120), "--script", script,
            "--camera-file", Path.Combine(fixtures, "page-3-handheld.mp4"), "--camera-fov", "48", "--pose-log", poses);

        Assert.True(result.ExitCode == 0, result.Output);
        var lines = File.ReadAllLines(poses);
        Assert.Equal(Header, lines[0]);
        var rows = Rows(lines.Skip(1)).ToList();
        Assert.True(rows.Count > 20, $"only {rows.Count} pictures with a tracked page:\n{result.Output}");
        Assert.All(rows, r => Assert.Equal("orvo-demo-page-3", r.TargetId));
        Assert.True(rows.Zip(rows.Skip(1)).All(p => p.Second.Picture > p.First.Picture && p.Second.Seconds >= p.First.Seconds), "pictures out of order");
        Assert.True(rows[^1].Picture >= truth.Count, $"the video looped, yet its picture numbers stop at {rows[^1].Picture}");
        foreach (var row in rows)
        {
            var real = truth[row.Picture % truth.Count];
            for (var i = 0; i < 4; i++)
            {
                if (real.Corners[i].X is < 0 or > 640 || real.Corners[i].Y is < 0 or > 480) continue;
                var error = Math.Sqrt(Math.Pow(row.Corners[i].X - real.Corners[i].X, 2) + Math.Pow(row.Corners[i].Y - real.Corners[i].Y, 2));
                Assert.True(error < 3, $"picture {row.Picture}: corner {i} drawn at {row.Corners[i]}, the page's is at {real.Corners[i]}");
            }
        }
    }

    private static IEnumerable<(long Picture, double Seconds, string TargetId, (double X, double Y)[] Corners)> Rows(IEnumerable<string> lines)
    {
        foreach (var line in lines)
        {
            var f = line.Split(',');
            Assert.Equal(11, f.Length);
            double D(int i) => double.Parse(f[i], CultureInfo.InvariantCulture);
            yield return (long.Parse(f[0], CultureInfo.InvariantCulture), D(1), f[2], [(D(3), D(4)), (D(5), D(6)), (D(7), D(8)), (D(9), D(10))]);
        }
    }

    public void Dispose()
    {
        _program.Dispose();
        _display.Dispose();
    }
}
