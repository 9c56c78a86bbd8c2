using Orvo.App.Archive;
using Orvo.Platform.UI.Controls;

namespace Orvo.App.Tests.Archive;

/// <summary>
/// Which thumbnails the archive fetches as it scrolls, counted at a content service of this class alone: a test
/// beside it on the same service would leave requests of its last frames on their way into this one's count.
/// </summary>
public sealed class ArchiveThumbnailTests(ContentServiceGate service) : IClassFixture<ContentServiceGate>, IDisposable
{
    private readonly ArchiveScene _scene = new(service.BaseUrl);

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void Only_the_rows_near_the_visible_part_have_cells_and_each_thumbnail_is_fetched_once()
    {
        _scene.Open();
        _scene.App.RunFrames(10);
        // About seven rows are visible; as many again below them have cells, with their thumbnails.
        var cells = _scene.Screen.Cells;
        Assert.InRange(cells.Count, 8, 16);
        Assert.All(cells, c => Assert.True(c.ThumbnailRequested));
        Assert.Equal(ArchiveScene.DemoTitles.Take(cells.Count), cells.Select(c => c.VideoTitle!.Text));

        var list = _scene.Screen.Node.GetComponentInChildren<ScrollView>()!;
        foreach (var position in new[] { 0f, 0.5f, 1f })   // the end of the list, its middle, its top again
        {
            WaitForThumbnails();
            list.VerticalNormalizedPosition = position;
            _scene.App.RunFrames(10);
            Assert.InRange(_scene.Screen.Cells.Count, 8, 24);   // the middle has a screenful above and below
            if (position == 0) Assert.Equal(ArchiveScene.DemoTitles[^1], _scene.Screen.Cells[^1].VideoTitle!.Text);
        }

        // Cells are handed from row to row, not made for each; every thumbnail is fetched once, however
        // often its row came into view, as long as it was not scrolled away mid-download.
        Assert.InRange(_scene.Screen.Node.GetComponentsInChildren<VideoArchiveCell>(includeInactive: true).Count, 8, 24);
        WaitForThumbnails();
        var thumbnails = _scene.Screen.Videos.Select(v => new Uri(v.ThumbnailUrl!).AbsolutePath).ToHashSet();
        List<string> fetched;
        lock (service.RequestedPaths) fetched = [.. service.RequestedPaths.Where(thumbnails.Contains)];
        Assert.Equal(thumbnails.Order(), fetched.Order());
    }

    private void WaitForThumbnails() =>
        _scene.App.RunUntil(() => _scene.Screen.Cells.All(c => c.ThumbnailImage!.Texture is { Width: > 64 }));
}
