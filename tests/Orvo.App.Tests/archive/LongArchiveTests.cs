using System.Text.Json;
using Orvo.App.Archive;
using Orvo.Platform.UI.Controls;

namespace Orvo.App.Tests.Archive;

/// <summary>An archive of 100,000 videos (a 5 MB answer) from a real server on 127.0.0.1: the list keeps a screenful of cells, and the search filters every record.</summary>
public sealed class LongArchiveTests : IClassFixture<VideosServer>, IDisposable
{
    private const int Videos = 100_000;
    private readonly ArchiveScene _scene;

    public LongArchiveTests(VideosServer server)
    {
        var data = Enumerable.Range(0, Videos).Select(i => new { DescriptionEng = $"Video {i}", VideoDurationSeconds = 60 });
        server.Answer = (200, JsonSerializer.Serialize(new { StatusCode = 200, Data = data }));
        _scene = new ArchiveScene(server.BaseUrl);
    }

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void A_long_archive_keeps_a_screenful_of_cells_and_the_search_covers_every_record()
    {
        _scene.Open();
        Assert.Equal(Videos, _scene.ShownTitles.Count);
        Assert.InRange(_scene.Screen.Cells.Count, 8, 16);

        var list = _scene.Screen.Node.GetComponentInChildren<ScrollView>()!;
        list.VerticalNormalizedPosition = 0;
        _scene.App.RunFrames(3);
        Assert.Equal($"Video {Videos - 1}", _scene.Screen.Cells[^1].VideoTitle!.Text);

        // A search that only the end of the list matches: found, however many frames the filter takes.
        _scene.SearchField.Text = "video 4999";
        _scene.App.RunFrames(Videos / VideoArchiveScreen.FilteredPerFrame + 2);
        string[] expected = ["Video 4999", .. Enumerable.Range(49990, 10).Select(i => $"Video {i}")];
        Assert.Equal(expected, _scene.ShownTitles);
        Assert.Equal(expected, _scene.Screen.Cells.Select(c => c.VideoTitle!.Text));
        Assert.Null(_scene.Status);

        _scene.SearchField.Text = "video 100000";
        _scene.App.RunFrames(Videos / VideoArchiveScreen.FilteredPerFrame + 2);
        Assert.Empty(_scene.Screen.Cells);
        Assert.Equal("No video matches your search.", _scene.Status);
        Assert.InRange(_scene.Screen.Node.GetComponentsInChildren<VideoArchiveCell>(includeInactive: true).Count, 8, 24);
    }
}
