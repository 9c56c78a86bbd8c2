/*
 * Plays pinches, drags, taps and wheel turns on gallery pages and checks the zoom, the pan and the
 * change between zoom mode and paging. OpenWith fills the pager without the network, and the
 * scene's gesture helpers run the frames their input needs. Tests that pass lift: false look at
 * the pinch while the fingers are still down, before lifting them can change anything. Results
 * come from the first page's pinch and toggle components, the picture's rectangle and the pager.
 */
using System.Numerics;
using Orvo.App.Gallery;
using Orvo.Platform.UI;

namespace Orvo.App.Tests.Gallery;

/// <summary>
/// Pinches on gallery pages of a 1080 × 1920 screen. The first page's picture is 2160 × 1000: shown whole at
/// zoom 0.5, 1080 × 500 across the middle of the screen (y 710 to 1210).
/// </summary>
public sealed class PinchZoomTests : IDisposable
{
    private static readonly Vector2 Middle = new(540, 960);

    private readonly GalleryScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private PinchableScrollRect Pinch => _scene.Pinch(0);

    /// <summary>
    /// The lowest zoom is the smaller of 1080 / width and 1920 / height. For 1000 × 4000 that is
    /// min(1.08, 0.48) = 0.48, and for 540 × 960 both give 2.
    /// </summary>
    [Theory]
    [InlineData(2160, 1000, 0.5f)]        // bound by the width
    [InlineData(1000, 4000, 0.48f)]       // a tall picture is seen whole: bound by the height
    [InlineData(540, 960, 2f)]            // a small one grows to fit
    public void The_lowest_zoom_shows_the_whole_picture_and_the_highest_is_five_times_that(int width, int height, float lowest)
    {
        _scene.OpenWith((width, height));

        Assert.Equal(lowest, Pinch.MinZoom, 0.0001f);
        Assert.Equal(5 * lowest, Pinch.MaxZoom, 0.0001f);
        Assert.Equal(lowest, _scene.Picture(0).Node.LocalScale.X, 0.0001f);
        // The page opens with its pinch component off, and one-finger swipes go to the pager.
        Assert.False(Pinch.Enabled);
    }

    [Fact]
    public void A_picture_or_view_without_size_gets_zoom_one_rather_than_an_endless_one()
    {
        _scene.OpenWith((2160, 1000));
        // Dividing the view by a zero size would give an infinite zoom. The range is worked out
        // again by the call below and falls back to 1, with five times that as the highest.
        _scene.Picture(0).SizeDelta = Vector2.Zero;

        Pinch.UpdateContentSize();

        Assert.Equal((1f, 5f), (Pinch.MinZoom, Pinch.MaxZoom));
    }

    /// <summary>
    /// The zoom is 0.5 × to / from, then held within 0.5 to 2.5. So 400 / 200 gives 1.0, 1200 / 200
    /// asks for 3 and gets 2.5, and 100 / 400 asks for 0.125 and gets 0.5.
    /// </summary>
    [Theory]
    [InlineData(200, 400, 1.0f)]
    [InlineData(200, 1200, 2.5f)]   // the limit
    [InlineData(400, 100, 0.5f)]    // not below the whole picture
    public void Spreading_two_fingers_scales_the_picture_by_their_distance_within_the_range(float from, float to, float zoom)
    {
        _scene.OpenWith((2160, 1000));

        _scene.Pinch(Middle, from, to, lift: false);

        Assert.Equal(zoom, Pinch.CurrentZoom, 0.01f);
        Assert.Equal(zoom, _scene.Picture(0).Node.LocalScale.X, 0.01f);
    }

    [Fact]
    public void The_picture_point_between_the_fingers_stays_under_them_while_the_zoom_changes()
    {
        _scene.OpenWith((2160, 1000));
        // Off the middle on purpose: the point lies 300 / 1080 along the width, so at zoom 1.5 the
        // 3240 wide picture must start at 300 − 900 = −600. Scaled about its own centre it would
        // start at −1080 and the point would slip to −180.
        var centre = new Vector2(300, 960);
        var point = _scene.PicturePointAt(0, centre);

        _scene.Pinch(centre, 100, 300, lift: false);

        Assert.Equal(1.5f, Pinch.CurrentZoom, 0.01f);
        Assert.InRange(Vector2.Distance(centre, _scene.ScreenPointOf(0, point)), 0, 0.5f);
    }

    [Fact]
    public void Pinching_in_past_the_whole_picture_recentres_it_and_returns_to_paging()
    {
        _scene.OpenWith((2160, 1000), (2160, 1000));
        // Spreads to zoom 2 away from the picture's centre, which shifts pivot and position, so
        // the checks below prove a real recentring.
        _scene.Pinch(new Vector2(300, 900), 100, 400, lift: false);
        // The fingers end 20 apart after starting at 100, which asks for 0.5 × 20 / 100 = 0.1 and
        // is held at the lowest zoom.
        _scene.Input.Move(0, new Vector2(290, 900));
        _scene.Input.Move(1, new Vector2(310, 900));
        _scene.App.RunFrames(2);
        _scene.Lift();

        Assert.Equal(0.5f, Pinch.CurrentZoom);
        Assert.Equal(new Vector2(0.5f), _scene.Picture(0).Pivot);
        Assert.Equal(Vector2.Zero, _scene.Picture(0).AnchoredPosition);
        Assert.False(_scene.Toggle(0).IsZoomMode);
        Assert.Equal(1f, _scene.DotsGroup.Alpha);
        Assert.Equal(1f, _scene.Title(0).Alpha);

        _scene.Drag(Middle, new Vector2(-400, 0));
        // Twenty frames let the snap to the next page finish.
        _scene.App.RunFrames(20);
        Assert.Equal(1, _scene.Pager.GetCurrentIndex());
    }

    [Fact]
    public void A_pinch_that_ends_zoomed_in_stays_in_zoom_mode_where_one_finger_pans_and_swipes_do_not_page()
    {
        // The second page gives a swipe somewhere to go, so staying on page 0 means that the pager
        // did not take it.
        _scene.OpenWith((2160, 1000), (2160, 1000));

        _scene.Pinch(Middle, 200, 600);

        Assert.True(_scene.Toggle(0).IsZoomMode);
        Assert.Equal(1.5f, Pinch.CurrentZoom, 0.01f);
        Assert.Equal(0f, _scene.DotsGroup.Alpha);
        Assert.Equal(0f, _scene.Title(0).Alpha);
        var before = _scene.Picture(0).Node.LocalPosition;

        _scene.Drag(Middle, new Vector2(-400, 0));
        _scene.App.RunFrames(20);

        Assert.Equal(0, _scene.Pager.GetCurrentIndex());
        Assert.Equal(0, _scene.PanelPage);
        // At zoom 1.5 the picture is 3240 wide and hides 1080 on either side, so 1080 is the
        // furthest it can move from the centre, however long it glides.
        Assert.InRange(_scene.Picture(0).Node.LocalPosition.X, before.X - 1080, before.X - 400);   // with the finger, then gliding on
        Assert.Equal(before.Y, _scene.Picture(0).Node.LocalPosition.Y, 0.5f);   // 750 high: smaller than the screen, kept centred
    }

    [Fact]
    public void A_pan_stops_at_the_picture_edge()
    {
        _scene.OpenWith((2160, 1000));
        _scene.Pinch(Middle, 200, 400);   // zoom 1: 2160 wide, 1080 of it hidden

        _scene.Drag(Middle, new Vector2(900, 0));

        // Unstopped, the left edge would be 900 − 540 = 360 inside the view.
        Assert.Equal(0f, _scene.Pinch(0).ContentBounds().Min.X, 0.5f);
    }

    [Fact]
    public void Two_fingers_of_which_one_is_beside_the_picture_start_no_pinch_and_a_third_finger_ends_one()
    {
        _scene.OpenWith((2160, 1000));
        _scene.Input.Press(0, new Vector2(400, 960));
        // At y 300 this finger is below the picture, which starts at y 710. Had the pair counted
        // as a pinch, moving from about 690 to 859 apart would have zoomed to about 0.62.
        _scene.Input.Press(1, new Vector2(600, 300));
        _scene.App.RunFrames(2);
        _scene.Input.Move(1, new Vector2(800, 200));
        _scene.App.RunFrames(2);
        Assert.False(_scene.Toggle(0).IsZoomMode);
        Assert.Equal(0.5f, Pinch.CurrentZoom);
        _scene.Lift();

        _scene.Pinch(Middle, 200, 600, lift: false);
        _scene.Input.Press(2, new Vector2(100, 100));
        _scene.App.RunFrames(1);
        // The fingers stood at x 240 and 840. A pinch still running would now see 740 between them
        // and zoom to 0.5 × 740 / 200 = 1.85.
        _scene.Input.Move(0, new Vector2(100, 960));
        _scene.App.RunFrames(1);

        Assert.Equal(1.5f, Pinch.CurrentZoom, 0.01f);   // the pinch ended at three fingers
    }

    /// <summary>
    /// Five moves of 60 make 300 to the left, which the content follows for one finger and ignores
    /// for two.
    /// </summary>
    [Theory]
    [InlineData(1, -300f)]
    [InlineData(2, 0f)]
    public void A_single_touch_scroll_view_follows_one_finger_only(int fingers, float moved)
    {
        var node = _scene.App.AddNode("List");
        // Keeps the list in front of the gallery, so that the fingers land on it.
        node.AddComponent<Canvas>(c => c.SortOrder = 1000);
        var content = new Orvo.Platform.Core.Node("Content");
        content.SetParent(node);
        var contentRect = content.AddComponent<LayoutRect>();
        contentRect.SizeDelta = new Vector2(3000, 1920);
        content.AddComponent<Orvo.Platform.UI.Views.ImageView>();
        node.AddComponent<SingleTouchScrollView>(s =>
        {
            s.Content = contentRect;
            s.Vertical = false;
            // With no edges to stop at and no glide, the content's position equals the distance
            // the finger moved.
            s.MovementType = Orvo.Platform.UI.Controls.ScrollMovement.Unrestricted;
            s.Inertia = false;
        });
        for (var f = 0; f < fingers; f++) _scene.Input.Press(f, new Vector2(500 + 100 * f, 300));
        _scene.App.RunFrames(2);

        for (var i = 1; i <= 5; i++)
        {
            for (var f = 0; f < fingers; f++) _scene.Input.Move(f, new Vector2(500 + 100 * f - 60 * i, 300));
            _scene.App.RunFrames(1);
        }

        Assert.Equal(moved, contentRect.AnchoredPosition.X, 0.5f);
    }

    [Fact]
    public void A_double_tap_zooms_to_two_and_a_half_times_about_the_tap_and_another_shows_the_whole_picture()
    {
        _scene.OpenWith((2160, 1000), (2160, 1000));
        var at = new Vector2(300, 1000);
        var point = _scene.PicturePointAt(0, at);

        _scene.Tap(at);
        _scene.Tap(at);

        Assert.True(_scene.Toggle(0).IsZoomMode);
        Assert.Equal(1.25f, Pinch.CurrentZoom, 0.001f);
        // Just x is compared: at zoom 1.25 the picture is 1250 high, less than the screen, so it
        // stays centred in height and the tapped point cannot keep its y.
        Assert.Equal(at.X, _scene.ScreenPointOf(0, point).X, 0.5f);
        Assert.Equal(0f, _scene.DotsGroup.Alpha);

        // Sets the second pair of taps apart from the first.
        _scene.App.RunFrames(4);
        _scene.Tap(at);
        _scene.Tap(at);

        Assert.False(_scene.Toggle(0).IsZoomMode);
        Assert.Equal(0.5f, Pinch.CurrentZoom);
        Assert.Equal(1f, _scene.DotsGroup.Alpha);
    }

    [Fact]
    public void The_mouse_wheel_zooms_about_the_pointer_and_zooming_back_out_returns_to_paging()
    {
        _scene.OpenWith((2160, 1000), (2160, 1000));
        var at = new Vector2(800, 960);   // on the middle line: the picture stays centred in height
        var point = _scene.PicturePointAt(0, at);

        _scene.Input.Scroll(at, new Vector2(0, 2));
        _scene.App.RunFrames(1);

        Assert.True(_scene.Toggle(0).IsZoomMode);
        Assert.Equal(0.5f * 1.25f * 1.25f, Pinch.CurrentZoom, 0.001f);
        Assert.InRange(Vector2.Distance(at, _scene.ScreenPointOf(0, point)), 0, 0.5f);

        // Three notches out after two in go past the whole picture, so the zoom stops at 0.5 and
        // zoom mode ends.
        _scene.Input.Scroll(at, new Vector2(0, -3));
        _scene.App.RunFrames(1);

        Assert.False(_scene.Toggle(0).IsZoomMode);
        Assert.Equal(0.5f, Pinch.CurrentZoom);
        Assert.Equal(0f, _scene.Pager.SelectedInventoryPanel!.AnchoredPosition.X);   // the wheel never paged
    }
}
