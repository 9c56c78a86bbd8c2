using System.Globalization;
using System.Text.RegularExpressions;
using Orvo.Desktop.Desk;
using Orvo.Desktop.Tests.Desk;
using Orvo.Desktop.Tests.Host;
using Orvo.Platform.Tracking;

namespace Orvo.Desktop.Tests.Vision;

/// <summary>
/// The vision locator in the real program under Xvfb, on the desk's rendered picture: page 1 is outlined where
/// the geometric locator outlines it, and a desk with no printed page in view is found to have none.
/// </summary>
[Collection(DeskWindowCollection.Name)]
public sealed class VisionDeskWindowTests : IDisposable
{
    private readonly XvfbFixture _display = new();
    private readonly DesktopProgram _program = new();

    [Fact]
    public void Page_one_is_outlined_where_the_geometric_locator_outlines_it_within_3_pixels()
    {
        var truth = OutlineExtent("geometric");
        var seen = OutlineExtent("vision");

        foreach (var (name, expected, actual) in new[]
                 {
                     ("left", truth.Left, seen.Left), ("right", truth.Right, seen.Right),
                     ("top", truth.Top, seen.Top), ("bottom", truth.Bottom, seen.Bottom),
                 })
            Assert.True(Math.Abs(expected - actual) <= 3, $"the {name} edge is at {actual}, the desk's geometry puts it at {expected}");
    }

    [Fact]
    public void A_still_camera_stops_taking_pictures_and_a_moved_one_takes_them_again_and_the_outline_follows()
    {
        // Page 1 framed and held still, then the camera backs away and is held still again.
        string[] moves = ["wait 4", "hold F 0.3", "wait 4"];
        var truth = OutlineExtent("geometric", moves);
        var seen = OutlineExtent("vision", moves, output =>
        {
            var rests = Regex.Matches(output, @"the vision locator rests after (\d+) pictures").Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToList();
            Assert.True(rests.Count == 2, $"the locator should rest once per still camera:\n{output}");
            Assert.True(rests[1] > rests[0], $"the moved camera took no new pictures:\n{output}");
        });

        Assert.True(Math.Abs(truth.Left - seen.Left) <= 3 && Math.Abs(truth.Right - seen.Right) <= 3
                    && Math.Abs(truth.Top - seen.Top) <= 3 && Math.Abs(truth.Bottom - seen.Bottom) <= 3,
            $"the outline after the move is at {seen}, the desk's geometry puts it at {truth}");
    }

    [Fact]
    public void The_page_in_the_viewfinder_at_start_is_recognised_without_a_key()
    {
        var script = _program.WriteScript("wait 4", "quit");

        var result = _program.Run(_display.Display, TimeSpan.FromSeconds(120), "--script", script, "--locator", "vision", "--verbose");

        Assert.True(result.ExitCode == 0, result.Output);
        Assert.Contains("Metadata: 0f6c2a3e-5b1d-4c8e-9a71-2d3e4f5a6b01", result.Output);
    }

    [Fact]
    public void After_resting_on_a_still_picture_the_locator_recognises_the_next_page_framed()
    {
        // The first rest lets the recogniser go; framing page 2 needs a new one.
        var script = _program.WriteScript("wait 3 frames", "key One", "wait 4", "key Two", "wait 4", "quit");

        var result = _program.Run(_display.Display, TimeSpan.FromSeconds(120), "--script", script, "--locator", "vision", "--verbose");

        Assert.True(result.ExitCode == 0, result.Output);
        var rested = result.Output.IndexOf("the vision locator rests after", StringComparison.Ordinal);
        Assert.True(rested >= 0, $"the locator never rested:\n{result.Output}");
        var pages = Regex.Matches(result.Output[rested..], "Metadata: (.+)").Select(m => m.Groups[1].Value.Trim()).Distinct().ToList();
        Assert.True(pages.Count >= 1, $"no page was recognised after the rest:\n{result.Output}");
    }

    [Fact]
    public void A_blank_sheet_on_the_desk_is_not_taken_for_a_page()
    {
        // Page 1 is a sheet without print; page 2, with print, lies beside it, out of the framed view.
        File.Copy(Path.Combine(VisionFixtures.RepositoryRoot(), "demo", "media", "pages", "page-1.png"), Path.Combine(_program.Folder, "page-1.png"));
        File.WriteAllText(Path.Combine(_program.Folder, "targets.json"), """
            [ { "TargetId": "blank", "Name": "Blank", "WidthMeters": 0.21, "HeightMeters": 0.297, "Metadata": "{}" },
              { "TargetId": "page-1", "Name": "One", "ImageUrl": "page-1.png", "WidthMeters": 0.21, "HeightMeters": 0.297, "Metadata": "{}" } ]
            """);
        var script = _program.WriteScript("wait 3 frames", "key One", "wait 4", "quit");

        var result = _program.Run(_display.Display, TimeSpan.FromSeconds(120), "--script", script, "--desk", "targets.json", "--locator", "vision");

        Assert.True(result.ExitCode == 0, result.Output);
        Assert.Contains("Vision: looking for 1 pages.", result.Output);
        Assert.DoesNotContain("Metadata:", result.Output);
    }

    public void Dispose()
    {
        _program.Dispose();
        _display.Dispose();
    }

    /// <summary>Frames page 1 with the diagnostics shown and measures its outline along the window's middle row and column.</summary>
    private (int Left, int Right, int Top, int Bottom) OutlineExtent(string locator, string[]? moves = null, Action<string>? checkOutput = null)
    {
        var shot = $"outline-{locator}.png";
        var script = _program.WriteScript(["wait 3 frames", "key One", "wait 3", .. moves ?? [], "key F3", "wait 2 frames", $"screenshot {shot}", "quit"]);
        var result = _program.Run(_display.Display, TimeSpan.FromSeconds(120), "--script", script, "--locator", locator);
        Assert.True(result.ExitCode == 0, result.Output);
        checkOutput?.Invoke(result.Output);
        var image = PngImage.Load(Path.Combine(_program.Folder, shot));
        var c = DeskDiagnosticsOverlay.ColourOf(TrackingStatus.Tracked, true);
        var tracked = (c.R, c.G, c.B);
        var row = Enumerable.Range(0, image.Width).Where(x => PngImage.Near(image[x, image.Height / 2], tracked, 30)).ToList();
        // Below the app's top bar: the page's top edge and its bottom edge on the middle column.
        var column = Enumerable.Range(100, image.Height - 100).Where(y => PngImage.Near(image[image.Width / 2, y], tracked, 30)).ToList();
        Assert.True(row.Count > 0 && column.Count > 0, $"no tracked outline with {locator}:\n{result.Output}");
        return (row[0], row[^1], column[0], column[^1]);
    }
}
