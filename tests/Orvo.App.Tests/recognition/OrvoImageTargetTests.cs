/*
 * Tests how an image target turns a marker into overlays on its canvas, and how its scan hint
 * appears and disappears. Most tests hand a Marker straight to LoadContent, without a service or a
 * recognition, and read positions, names, flags and log lines from the node tree. TrackAsPage
 * comes before LoadContent where the page's proportions matter, because the canvas is sized while
 * the content loads. The hint tests drive ShowScan and HideScan and run frames in between, since
 * the delay and the animation advance with the engine.
 */
using System.Numerics;
using Orvo.App.Overlays;
using Orvo.App.Recognition;
using Orvo.App.Scenes;
using Orvo.Platform.Tracking;
using Orvo.Platform.UI;
using Orvo.Platform.UI.Views;

namespace Orvo.App.Tests.Recognition;

public sealed class OrvoImageTargetTests
{
    private readonly TrackedPage _page = new();
    private readonly OrvoImageTarget _target;

    public OrvoImageTargetTests()
    {
        var node = CameraScene.BuildImageTarget();
        // The target joins the running engine's tree here, so its routines and the hint's animator
        // advance with RunFrames.
        node.SetParent(_page.App.Root);
        _target = node.GetComponent<OrvoImageTarget>()!;
    }

    private void TrackAsPage(Vector2 size)
    {
        // The size has to be defined before tracking is enabled for the same id, so that the
        // target can find its page's proportions.
        _page.Tracker.DefinePage("fitted", size);
        _page.Tracker.EnableTracking(new SearchResult(SearchResultKind.Cloud, "fitted", "{}"), _target.Node);
    }

    /// <summary>
    /// The defaults describe a valid item, a square of 10 percent width in the top left corner, so
    /// a test names just the values it is about.
    /// </summary>
    private static Content Item(ContentType type, double left = 0, double top = 0, double width = 10, double aspectRatio = 1) =>
        new() { ContentType = type, Left = left, Top = top, Width = width, AspectRatio = aspectRatio };

    [Fact]
    public void The_canvas_takes_its_height_as_width_and_the_pages_proportions()
    {
        TrackAsPage(new Vector2(1, 0.7f));

        _target.LoadContent(new Marker { Content = [] });

        // The canvas is 1000 units wide and its height follows the page: 1000 × 0.7 / 1 = 700. The
        // scale of 0.001 brings the 1000 units back to the page's width of 1.
        Assert.Equal(new Vector2(1000, 700), _target.CanvasRect!.SizeDelta);
        Assert.Equal(new Vector3(0.001f), _target.CanvasRect.Node.LocalScale);
        Assert.Contains("0", _page.App.LogLines.Messages(Orvo.Platform.Logging.LogLevel.Info));
    }

    [Fact]
    public void An_item_is_placed_in_percent_of_the_canvas_from_its_top_left_corner()
    {
        TrackAsPage(new Vector2(1, 1.4f));

        _target.LoadContent(new Marker { Content = [Item(ContentType.URLLink, left: 10, top: 20, width: 50, aspectRatio: 2)] });

        // The new overlay is the canvas's last child. The canvas measures 1000 by 1400, so left 10
        // % is 100 and top 20 % is 280, negative because y points up. Width 50 % is 500, and the
        // height is the width divided by the aspect ratio, 500 / 2 = 250.
        var rect = _target.ContentCanvas!.Node.Children[^1].GetComponent<LayoutRect>()!;
        Assert.Equal(new Vector2(100, -280), rect.AnchoredPosition);
        Assert.Equal(new Vector2(500, 250), rect.SizeDelta);
    }

    [Fact]
    public void Only_a_lone_video_plays_by_itself_and_items_are_made_in_list_order()
    {
        _target.LoadContent(new Marker { Content = [Item(ContentType.Video)] });
        var another = CameraScene.BuildImageTarget();
        another.SetParent(_page.App.Root);
        var second = another.GetComponent<OrvoImageTarget>()!;
        // The third item is wrong in two ways, an unknown type and an aspect ratio of 0. The log
        // must name the type alone, which shows that the type is checked first.
        second.LoadContent(new Marker { Content = [Item(ContentType.Video), Item(ContentType.URLLink), Item((ContentType)7, aspectRatio: 0)] });

        Assert.True(_target.ContentCanvas!.Node.GetComponentInChildren<ARContentBehaviour>()!.AutoPlayVideo);
        var overlays = second.ContentCanvas!.Node.GetComponentsInChildren<ARContentBehaviour>();
        Assert.Equal(["ARVideoContent", "ARUrlLink"], overlays.Select(o => o.Node.Name));
        // The video shares the list with other items, so it must wait to be started.
        Assert.False(overlays[0].AutoPlayVideo);
        var errors = _page.App.LogLines.Messages(Orvo.Platform.Logging.LogLevel.Error).ToList();
        Assert.Contains("Unknown type: 7", errors);
        Assert.DoesNotContain(errors, line => line.Contains("aspect ratio"));
    }

    [Fact]
    public void A_null_item_is_skipped_with_an_error_and_the_rest_of_the_page_is_placed()
    {
        _target.LoadContent(new Marker { Content = [null!, Item(ContentType.Video, left: 30), null!] });

        var overlay = Assert.Single(_target.ContentCanvas!.Node.GetComponentsInChildren<ARContentBehaviour>());
        Assert.Equal("ARVideoContent", overlay.Node.Name);
        // Left 30 % of a canvas 1000 units wide.
        Assert.Equal(300, overlay.Node.GetComponent<LayoutRect>()!.AnchoredPosition.X);
        // The one real item is a lone video, so it plays by itself.
        Assert.True(overlay.AutoPlayVideo);
        // One line for each null, so neither is passed over silently.
        Assert.Equal(2, _page.App.Count("An item of the marker is null; it is skipped"));
    }

    [Fact]
    public void The_overlay_not_the_items_type_decides_who_hears_the_auto_play_flag()
    {
        // A template set that shows galleries with the video overlay and videos with the link overlay.
        _target.ARGalleryContentTemplate = _target.ARVideoContentTemplate;
        _target.ARVideoContentTemplate = _target.ARUrlLinkTemplate;

        _target.LoadContent(new Marker { Content = [Item(ContentType.Gallery), Item(ContentType.Video)] });

        var overlays = _target.ContentCanvas!.Node.GetComponentsInChildren<ARContentBehaviour>();
        // With two items the flag handed out is false. The video overlay made for the gallery
        // takes it, while the link overlay made for the video still reads true, so the flag was
        // not handed to it.
        Assert.Equal([false, true], overlays.Select(o => o.AutoPlayVideo));
        Assert.IsType<ARVideoContentBehaviour>(overlays[0]);
    }

    [Fact]
    public void An_item_without_an_aspect_ratio_is_skipped_and_the_others_are_placed()
    {
        // The height is the width divided by the aspect ratio, so 0 gives no usable size. The
        // gallery after it has the default ratio of 1 and must still be placed.
        _target.LoadContent(new Marker { Content = [Item(ContentType.URLLink, aspectRatio: 0), Item(ContentType.Gallery)] });

        var overlay = Assert.Single(_target.ContentCanvas!.Node.GetComponentsInChildren<ARContentBehaviour>());
        Assert.Equal("ARGalleryContent", overlay.Node.Name);
        Assert.Single(_page.App.LogLines.Messages(Orvo.Platform.Logging.LogLevel.Error), line => line.Contains("aspect ratio"));
    }

    [Fact]
    public void A_marker_without_a_content_list_resizes_the_canvas_and_places_nothing()
    {
        TrackAsPage(new Vector2(1, 0.5f));

        _target.LoadContent(new Marker { Content = null! });

        // The canvas has its new size, 1000 × 0.5 = 500 high, although the list is null, so the
        // sizing does not depend on there being content.
        Assert.Equal(new Vector2(1000, 500), _target.CanvasRect!.SizeDelta);
        Assert.Equal(["Data is null"], _page.App.LogLines.Messages(Orvo.Platform.Logging.LogLevel.Error));
        Assert.Null(_target.Node.GetComponentInChildren<ARContentBehaviour>(includeInactive: true));
    }

    [Fact]
    public void The_scan_hint_shows_after_its_delay_unless_hidden_first()
    {
        var hint = _target.ScanAnimator!;
        _page.App.RunFrames(1);

        _target.ShowScan(1);
        // Either is accepted: the trigger may still be waiting, or the animator may already have
        // entered a state.
        Assert.True(hint.IsTriggerSet("Start") || hint.CurrentState is not null);
        _page.App.RunFrames(9);
        Assert.True(hint.Node.ActiveSelf);

        _target.HideScan();
        Assert.False(hint.Node.ActiveSelf);
        _target.ShowScan(3);
        _page.App.RunFrames(8);
        _target.HideScan();
        // A delay of 1 was over within 9 frames, so a delay of 3 would be over within about 27.
        // With the 8 frames before HideScan, 32 have run, enough for a show that was not cancelled
        // to appear.
        _page.App.RunFrames(24);
        Assert.False(hint.Node.ActiveSelf);
    }

    [Fact]
    public void Start_pulses_the_hint_and_Stop_hides_it_and_the_later_of_the_two_counts()
    {
        var hint = _target.ScanAnimator!;
        var view = hint.Node.GetComponent<ImageView>()!;
        _page.App.RunFrames(1);

        _target.ShowScan(0);
        _page.App.RunFrames(2);
        Assert.True(hint.Node.ActiveSelf);
        var alphas = new List<float>();
        // One sample per frame catches the pulse on its way between its low and high alpha.
        for (var i = 0; i < 20; i++)
        {
            _page.App.RunFrames(1);
            alphas.Add(view.Color.A);
        }

        Assert.Equal(CameraScene.ScanHintPulsing, hint.CurrentState);
        Assert.All(alphas, a => Assert.InRange(a, CameraScene.ScanHintAlphaLow - 0.001f, CameraScene.ScanHintAlphaHigh + 0.001f));
        // A constant alpha would pass the range check above, so the spread between the samples is
        // what proves the movement.
        Assert.True(alphas.Max() - alphas.Min() > 0.2f, "the hint does not pulse: " + string.Join(", ", alphas));

        // Shown again by something else, the hint still hears its Stop and stays invisible.
        _target.HideScan();
        hint.Node.SetActive(true);
        _page.App.RunFrames(1);
        // State and alpha are compared together: the node is active again, so it is the animator's
        // hidden state that keeps it invisible.
        Assert.Equal((CameraScene.ScanHintHidden, 0f), (hint.CurrentState, view.Color.A));

        // A Stop still waiting on the inactive hint must not hide it once a later Start shows it.
        _target.HideScan();
        // No frame runs between HideScan and this call, so the Stop is still pending when the
        // Start is requested.
        _target.ShowScan(0.5f);
        _page.App.RunFrames(10);
        Assert.True(hint.Node.ActiveSelf);
        Assert.Equal(CameraScene.ScanHintPulsing, hint.CurrentState);
        Assert.True(view.Color.A >= CameraScene.ScanHintAlphaLow - 0.001f);
    }
}
