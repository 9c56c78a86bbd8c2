/*
 * Reports tracking statuses to a page and checks how TrackableEventHandler turns them into found
 * and lost events, and what follows for the canvas, the scanning state and the PellornMarker node.
 * The constructor builds the page, subscribes to both events, starts tracking and runs one frame.
 * That frame already relays a first "lost", which is why the expected event lists begin with it.
 */
using Orvo.App.Recognition;
using Orvo.Platform.Core;
using Orvo.Platform.Tracking;
using Orvo.Platform.UI;

namespace Orvo.App.Tests.Recognition;

public sealed class TrackingRelayTests
{
    private readonly TrackedPage _page = new();
    private readonly Canvas _canvas;
    private readonly TrackableEventHandler _relay;
    private readonly Node _pellorn;
    private readonly List<string> _events = [];

    public TrackingRelayTests()
    {
        _page.Node.AddComponent<ImageTarget>();
        _canvas = _page.App.AddNode("Canvas", _page.Node).AddComponent<Canvas>();
        _pellorn = _page.App.AddNode("Pellorn");
        _relay = _page.Node.AddComponent<TrackableEventHandler>();
        _page.Node.AddComponent<PellornMarker>(marker => marker.Pellorn = _pellorn);
        // Subscribed before tracking starts and the first frame runs; otherwise the initial "lost"
        // would be missing from the list.
        _relay.OnTrackingFoundEvent += (_, _) => _events.Add("found");
        _relay.OnTrackingLostEvent += (_, _) => _events.Add("lost");
        _page.Track();
        _page.App.RunFrames(1);
    }

    [Fact]
    public void Found_shows_the_canvas_and_stops_recognition_lost_undoes_both()
    {
        _page.Report(TrackingStatus.Tracked);
        Assert.True(_canvas.Enabled);
        Assert.False(_page.Tracker.IsScanning);
        Assert.True(_pellorn.ActiveSelf);

        // Limited counts as lost, just like NotTracked.
        _page.Report(TrackingStatus.Limited);
        Assert.False(_canvas.Enabled);
        Assert.True(_page.Tracker.IsScanning);
        Assert.False(_pellorn.ActiveSelf);
        Assert.Equal(["lost", "found", "lost"], _events);
    }

    [Fact]
    public void A_loss_in_steps_is_relayed_once()
    {
        _page.Report(TrackingStatus.Tracked);
        // Restarting recognition releases the page: the tracker follows limited with not tracked.
        _page.Report(TrackingStatus.Limited);
        _page.Report(TrackingStatus.NotTracked);
        // Three lost statuses in a row add a single "lost". Only a found status in between, as
        // Detected below, makes the next loss count again.
        _page.Report(TrackingStatus.Limited);

        Assert.Equal(["lost", "found", "lost"], _events);
        Assert.False(_canvas.Enabled);
        Assert.True(_page.Tracker.IsScanning);

        _page.Report(TrackingStatus.Detected);
        _page.Report(TrackingStatus.NotTracked);
        Assert.Equal(["lost", "found", "lost", "found", "lost"], _events);
    }

    [Fact]
    public void A_change_between_two_found_statuses_runs_found_again()
    {
        _page.Report(TrackingStatus.Detected);
        _page.Report(TrackingStatus.ExtendedTracked);
        // Scanning is switched on by hand, so the final check proves that the third found status
        // stopped it again and was not skipped as a repetition.
        _page.Tracker.StartRecognition();
        _page.Report(TrackingStatus.Tracked);

        Assert.Equal(["lost", "found", "found", "found"], _events);
        Assert.False(_page.Tracker.IsScanning);
    }

    [Fact]
    public void A_page_that_is_never_found_keeps_pellorn_hidden()
    {
        _page.App.RunFrames(5);

        Assert.False(_pellorn.ActiveSelf);
        Assert.Equal(["lost"], _events);
    }

    [Fact]
    public void A_relay_without_a_trackable_does_nothing()
    {
        // This node has no ImageTarget, so the relay has no statuses to pass on. Not even the
        // initial "lost" is raised.
        var lonely = _page.App.AddNode("Lonely").AddComponent<TrackableEventHandler>();
        var raised = false;
        lonely.OnTrackingFoundEvent += (_, _) => raised = true;
        lonely.OnTrackingLostEvent += (_, _) => raised = true;

        _page.App.RunFrames(2);

        Assert.False(raised);
    }

    [Fact]
    public void A_configured_page_is_an_image_target_whose_video_becomes_a_video_item_in_percent()
    {
        var target = _page.App.AddNode("Configured").AddComponent<TavloImageTarget>();
        Assert.Same(target, _page.Tracker.EnableTracking(new SearchResult(SearchResultKind.Cloud, "configured", "{}"), target.Node));

        // Witdh is the property's actual spelling. The percentages are taken over unchanged, and
        // AspectRatio ends up as 0.
        var content = target.ContentDataFromInfo(new VideoInfo { Left = 10, Top = 20, Witdh = 30, VideoUrlEng = "en.mp4", VideoUrlDe = "de.mp4" });
        target.LoadContent([content]);

        Assert.Equal((10.0, 20.0, 30.0, 0.0), (content.Left, content.Top, content.Width, content.AspectRatio));
        Assert.Equal((ContentType.Video, "en.mp4", "de.mp4"), (content.ContentType, content.VideoStreamUrlEng, content.VideoStreamUrlDe));
        // Loading an item with this class only logs these two messages; the test pins that down.
        Assert.True(_page.App.LogLines.Contains("CreateNodeForType NOT IMPLEMENTED"));
        Assert.True(_page.App.LogLines.Contains("SetLocation NOT IMPLEMENTED"));
        Assert.Throws<ArgumentNullException>("data", () => target.LoadContent(null!));
    }
}
