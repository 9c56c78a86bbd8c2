using System.Numerics;
using Orvo.Platform.Devices;

namespace Orvo.App.Tests.Gallery;

/// <summary>Swipes on a gallery of three landscape pictures, 1080 units a page; a sixth of the width is 180.</summary>
public sealed class ScrollSnapTests : IDisposable
{
    private readonly GalleryScene _scene = new();

    public ScrollSnapTests() => _scene.OpenWith((2160, 1000), (2160, 1000), (2160, 1000));

    public void Dispose() => _scene.Dispose();

    private static readonly Vector2 Middle = new(540, 960);

    [Theory]
    [InlineData(1, -150, 1)]   // short: doubled to 300, still nearer page 1
    [InlineData(1, -200, 2)]   // doubled past half a page
    [InlineData(1, 200, 0)]
    [InlineData(1, -600, 2)]   // half a page or more: the page nearest to where the panel was let go
    [InlineData(1, 600, 0)]
    [InlineData(0, 300, 0)]    // nothing before the first page
    [InlineData(2, -300, 2)]   // nor after the last
    public void A_swipe_snaps_to_the_page_its_release_points_at_and_lights_its_dot(int from, float dx, int expected)
    {
        GoTo(from);

        _scene.Drag(Middle, new Vector2(dx, 0));
        _scene.App.RunFrames(20);

        Assert.Equal(expected, _scene.Pager.GetCurrentIndex());
        Assert.Equal(expected, _scene.LitDot);
        Assert.Equal(-expected * 1080f, _scene.Pager.SelectedInventoryPanel!.AnchoredPosition.X, 0.05f);
        Assert.False(_scene.Pager.IsLerping);
    }

    [Fact]
    public void The_panel_is_as_wide_as_its_pages_and_a_probe_half_way_between_two_pages_takes_the_lower()
    {
        Assert.Equal(3 * 1080f, _scene.Pager.SelectedInventoryPanel!.Rect.Width);
        Assert.Equal([0f, -1080f, -2160f], _scene.Pager.ScrollPositions.Select(p => p.X));

        // The panel's local x is its anchored x less half the width.
        var halfWay = _scene.Pager.FindClosestFrom(new Vector3(-1620 - 540, 0, 0), _scene.Pager.ScrollPositions);

        Assert.Equal(new Vector3(-1080, 0, 0), halfWay);
        Assert.Equal(Vector3.Zero, _scene.Pager.FindClosestFrom(new Vector3(-5000, 0, 0), []));
    }

    [Fact]
    public void A_second_finger_beside_the_picture_ends_the_swipe_at_once_on_the_page_it_points_at()
    {
        _scene.Drag(Middle, new Vector2(-200, 0), lift: false);
        Assert.Equal(-200f, _scene.Pager.SelectedInventoryPanel!.AnchoredPosition.X, 0.5f);
        _scene.Input.Press(1, new Vector2(540, 200));   // below the picture: no pinch
        _scene.App.RunFrames(1);
        _scene.Input.Move(0, Middle + new Vector2(-210, 0));
        _scene.App.RunFrames(2);

        Assert.Equal(1, _scene.Pager.GetCurrentIndex());
        Assert.Equal(-1080f, _scene.Pager.SelectedInventoryPanel.AnchoredPosition.X, 0.5f);   // both fingers still down
        Assert.False(_scene.Toggle(0).IsZoomMode);
    }

    [Fact]
    public void Turning_the_screen_keeps_the_page_and_sizes_every_page_to_the_new_screen()
    {
        GoTo(2);
        _scene.Screen.RotateDevice(ScreenOrientation.LandscapeLeft);
        _scene.App.RunFrames(20);

        Assert.Equal(2, _scene.Pager.GetCurrentIndex());
        Assert.Equal(2, _scene.LitDot);
        Assert.Equal(-2 * 1920f, _scene.Pager.SelectedInventoryPanel!.AnchoredPosition.X, 0.05f);
        Assert.All(_scene.Pager.Pages, page => Assert.Equal(new Vector2(1920, 1080), page.GetComponent<Orvo.Platform.UI.LayoutRect>()!.Rect.Size));
        Assert.Equal(1920f / 2160, _scene.Pinch(2).MinZoom, 0.001f);   // the whole picture at the new width
    }

    private void GoTo(int page)
    {
        for (var i = 0; i < page; i++)
        {
            _scene.Drag(Middle, new Vector2(-400, 0));
            _scene.App.RunFrames(20);
        }

        Assert.Equal(page, _scene.Pager.GetCurrentIndex());
    }
}
