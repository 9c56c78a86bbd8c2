using Orvo.App.Scenes;
using Orvo.Desktop.Rendering;
using Orvo.Desktop.Tests.Desk;
using Orvo.Platform.UI;

namespace Orvo.Desktop.Tests.Host;

/// <summary>
/// The video archive in the real window under Xvfb, with the program's own content service: the top bar's
/// archive button opens the list, typing into the search field filters it, a tapped cell plays full screen,
/// and the back key closes the video and then the archive. Judged by the pixels of the screenshots.
/// </summary>
[Collection(DeskWindowCollection.Name)]
public sealed class ArchiveWindowTests : IDisposable
{
    // Canvas units of the 1080 x 1920 reference, at half scale in the 540 x 960 window.
    private const float Scale = 0.5f;
    private static readonly int ListTop = Px(TopBar.Height + VideoArchiveView.SearchHeight + 2 * VideoArchiveView.Margin);
    private static readonly int Row = Px(VideoArchiveView.CellHeight + VideoArchiveView.CellSpacing);
    private static readonly (int X, int Y) ArchiveButton = (Px(TopBar.ButtonMargin + TopBar.ButtonSize / 2), Px(TopBar.Height / 2));
    private static readonly (int X, int Y) SearchField = (270, Px(TopBar.Height + VideoArchiveView.Margin + VideoArchiveView.SearchHeight / 2));


    private readonly XvfbFixture _display = new();
    private readonly DesktopProgram _program = new();

    [Fact]
    public void The_archive_lists_filters_and_plays_its_videos_and_the_back_key_leads_back_to_the_camera()
    {
        var result = Run([],
            $"tap {ArchiveButton.X} {ArchiveButton.Y}", "wait 1.5", "screenshot archive.png",
            $"tap {SearchField.X} {SearchField.Y}", "type garden flora", "wait 0.5", "screenshot search.png",
            $"tap 270 {ListTop + Row / 2}", "wait video", "wait 1", "screenshot playing.png",
            "key Escape", "wait 0.5", "screenshot after-video.png", "key Escape", "wait 1", "screenshot camera.png");

        // Every row of the list holds a cell with a white title and a grey duration beside its thumbnail.
        var archive = Shot("archive.png");
        for (var row = 0; row < 7; row++)
            Assert.True(IsCell(archive, row), $"row {row} of the list shows no cell:\n{result.Output}");

        // Four titles contain "garden flora": four cells, then the empty list.
        var search = Shot("search.png");
        Assert.All(Enumerable.Range(0, 4), row => Assert.True(IsCell(search, row), $"row {row}"));
        Assert.False(IsCell(search, 4));
        Assert.Equal(0, search.Count(20, ListTop + 4 * Row + 10, 500, 300, Bytes(VideoArchiveView.CellColour), 3));

        // The first of them, "Garden Flora: the yellow daisy", plays over the whole width of the window (a second
        // after its first picture, which is black: it fades in).
        var playing = Shot("playing.png");
        var videoHeight = 540 * 9 / 16;
        var yellow = 0;
        for (var y = 480 - videoHeight / 2 + 4; y < 480 + videoHeight / 2 - 4; y++)
        for (var x = 0; x < 540; x++)
            if (playing[x, y] is var (r, g, b) && r > 170 && g > 120 && b < g - 60) yellow++;
        Assert.True(yellow > 0.25 * 540 * (videoHeight - 8), $"the daisy video is not playing full screen ({yellow} yellow pixels):\n{result.Output}");

        // Back: first the video closes onto the filtered archive, then the archive onto the camera view.
        Assert.True(IsCell(Shot("after-video.png"), 0));
        var camera = Shot("camera.png");
        Assert.Equal(0, camera.Count(0, ListTop, 540, 960 - ListTop, Bytes(VideoArchiveView.Background), 2));
        Assert.True(result.ExitCode == 0, result.Output);
    }

    [Theory]
    [InlineData("German", "Videoarchiv", "Videos suchen")]
    [InlineData("English", "Video archive", "Search videos")]
    public void The_archive_s_title_and_search_hint_are_in_the_language_asked_for(string language, string title, string hint)
    {
        var result = Run(["--language", language], $"tap {ArchiveButton.X} {ArchiveButton.Y}", "wait 1.5", "screenshot archive.png");
        var image = Shot("archive.png");
        var metrics = new FontMetrics();

        // The title is centred in the header; the hint starts after the search icon. Their drawn widths are those
        // of the texts asked for (the ink a little narrower than the advances, whose first and last include some
        // space): "Videoarchiv" is over 20 pixels narrower than "Video archive".
        // Between the back button and the slot on the right.
        var (titleLeft, titleRight) = InkExtent(image, Px(TopBar.Height / 2) - 12, Px(TopBar.Height / 2) + 12, (255, 255, 255), from: 90, to: 450);
        Assert.InRange(titleRight - titleLeft, metrics.MeasureWidth(title, 60 * Scale) - 10, metrics.MeasureWidth(title, 60 * Scale) + 2);
        Assert.InRange((titleLeft + titleRight) / 2, 265, 275);
        var (hintLeft, hintRight) = InkExtent(image, SearchField.Y - 10, SearchField.Y + 10, Blend(VideoArchiveView.HintColour, VideoArchiveView.FieldColour), from: 70, to: 520);
        Assert.InRange(hintRight - hintLeft, metrics.MeasureWidth(hint, VideoArchiveView.FontSize * Scale) - 10, metrics.MeasureWidth(hint, VideoArchiveView.FontSize * Scale) + 2);
        Assert.True(result.ExitCode == 0, result.Output);
    }

    [Fact]
    public void Offline_the_archive_shows_the_list_seen_last_marked_as_not_current_and_with_none_says_it_could_not_reach_the_service()
    {
        string[] open = [$"tap {ArchiveButton.X} {ArchiveButton.Y}", "wait 1.5", "screenshot archive.png"];
        var never = Run(["--offline"], open);
        var none = Shot("archive.png");
        Assert.False(IsCell(none, 0));
        Assert.Contains("could not be had (OfflineNothingStored)", never.Output);
        // The status, in the hint's colour, in the upper half of the empty list; the notice in the top fifth.
        Assert.True(none.Count(0, ListTop, 540, 480 - ListTop, Blend(VideoArchiveView.HintColour, VideoArchiveView.Background), 40) > 200,
            $"the archive does not say why it is empty:\n{never.Output}");
        Assert.True(none.Count(0, 0, 540, 192, Bytes(NoticeBannerView.PanelColour), 8) > 3000, $"no notice:\n{never.Output}");

        Run([], open);
        var offline = Run(["--offline"], open);
        var shown = Shot("archive.png");
        // The list of the run before, moved down below the line that says it may not be current.
        Assert.Contains("the list of archive videos comes from the cache", offline.Output);
        var note = Px(VideoArchiveView.NoteHeight);
        Assert.True(shown.Count(20, ListTop, 500, note, Blend(VideoArchiveView.HintColour, VideoArchiveView.Background), 40) > 100,
            $"the list is not marked as not current:\n{offline.Output}");
        for (var row = 0; row < 6; row++)
            Assert.True(IsCell(shown, row, ListTop + note), $"row {row} of the list shows no cell:\n{offline.Output}");
    }

    public void Dispose()
    {
        _program.Dispose();
        _display.Dispose();
    }

    private static int Px(float units) => (int)(units * Scale);

    private RunResult Run(string[] arguments, params string[] lines)
    {
        var script = _program.WriteScript(["wait 3 frames", .. lines, "quit"]);
        var result = _program.Run(_display.Display, TimeSpan.FromSeconds(120), ["--no-onboarding", "--script", script, .. arguments]);
        Assert.True(result.ExitCode == 0, result.Output);
        return result;
    }

    private PngImage Shot(string name) => PngImage.Load(Path.Combine(_program.Folder, name));

    /// <summary>A cell in list row <paramref name="row"/>: cell colour at its right end, a white title and grey duration right of the thumbnail.</summary>
    private static bool IsCell(PngImage image, int row, int? listTop = null)
    {
        var top = (listTop ?? ListTop) + row * Row;
        var height = Px(VideoArchiveView.CellHeight);
        var textLeft = 15 + Px((VideoArchiveView.CellHeight - 24) * 16 / 9 + 24);
        return image.Count(515, top + 4, 6, height - 8, Bytes(VideoArchiveView.CellColour), 3) > 0.9 * 6 * (height - 8)
               && image.Count(textLeft, top, 300, height * 6 / 10, (255, 255, 255), 60) > 30
               && image.Count(textLeft, top + height * 6 / 10, 80, height * 4 / 10, Blend(VideoArchiveView.HintColour, VideoArchiveView.CellColour), 40) > 10;
    }

    /// <summary>The leftmost and rightmost columns from <paramref name="from"/> to <paramref name="to"/> in rows <paramref name="top"/> to <paramref name="bottom"/> holding the colour.</summary>
    private static (int Left, int Right) InkExtent(PngImage image, int top, int bottom, (byte R, byte G, byte B) colour, int from, int to)
    {
        int left = int.MaxValue, right = int.MinValue;
        for (var x = from; x < to; x++)
        for (var y = top; y <= bottom; y++)
        {
            if (!PngImage.Near(image[x, y], colour, 40)) continue;
            left = Math.Min(left, x);
            right = Math.Max(right, x);
        }

        return (left, right);
    }

    /// <summary>A translucent colour as it appears drawn over an opaque one.</summary>
    private static (byte R, byte G, byte B) Blend(UiColor front, UiColor back) =>
        Bytes(new UiColor(front.R * front.A + back.R * (1 - front.A), front.G * front.A + back.G * (1 - front.A), front.B * front.A + back.B * (1 - front.A)));

    private static (byte R, byte G, byte B) Bytes(UiColor colour) =>
        ((byte)Math.Round(colour.R * 255), (byte)Math.Round(colour.G * 255), (byte)Math.Round(colour.B * 255));
}
