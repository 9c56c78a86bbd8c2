/*
 * Drives the camera scene end to end, from a scripted tracker to the overlays built out of the
 * content service's answers. The constructor defines five pages and opens the scene; a test then
 * pushes search results or tracking statuses and steps the engine until the awaited state is
 * reached. Results are read back from the engine's components, the service's request counter, the
 * log and the recorded analytics events. The service fixture is shared by the tests of the class,
 * so its request count is compared with a number noted earlier in the same test, not with zero.
 */
using System.Numerics;
using Orvo.App.Overlays;
using Orvo.App.Recognition;
using Orvo.App.Scenes;
using Orvo.Platform;
using Orvo.Platform.Analytics;
using Orvo.Platform.Logging;
using Orvo.Platform.Storage;
using Orvo.Platform.Tracking;
using Orvo.Platform.UI;
using static Orvo.App.Tests.Recognition.DemoPublication;

namespace Orvo.App.Tests.Recognition;

/// <summary>The main road: the camera scene, the scripted tracker and the real content service with the demo publication.</summary>
public sealed class RecognisedPageTests : IClassFixture<ContentServiceGate>, IDisposable
{
    private const string MarkerPath = "api/v1/marker/";

    /// <summary>
    /// One instance serves the whole class, so its request counter and its open or held state
    /// outlive a single test.
    /// </summary>
    private readonly ContentServiceGate _service;
    private readonly ScriptedTracker _tracker = new();
    private readonly RecordingAnalyticsService _analytics = new();
    private readonly AppTestEngine _app;
    private readonly Orvo.Platform.Core.Node _scene;
    private readonly string _folder = Directory.CreateTempSubdirectory("orvo-app-tests-").FullName;

    public RecognisedPageTests(ContentServiceGate service)
    {
        _service = service;
        // A test that fails midway can leave the service closed or holding its answers; both are
        // undone here before the scene starts.
        service.IsOpen = true;
        service.Release();
        // The pages are defined before the scene opens, so a test can push any of 1 to 5 straight
        // away.
        for (var page = 1; page <= 5; page++) _tracker.DefinePage(TargetId(page), PageSize);
        _app = new AppTestEngine(new PlatformServices
        {
            Log = new DebugLog(),
            Tracker = _tracker,
            Analytics = _analytics,
            Folders = TestFolders.Under(_folder),
        }, serviceUrl: service.BaseUrl);
        _scene = _app.Open(CameraScene.Build());
    }

    public void Dispose()
    {
        // The scene's singletons count as gone only once it is destroyed.
        _scene.DestroyImmediate();
        // Runs after the scene is gone; recursive, because deleting a folder that is not empty
        // would otherwise throw.
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Built anew from the recorded events at each access, so it shows the scans up to that moment;
    /// only the event name is kept, which makes it a counter.
    /// </summary>
    private List<string> Scans => _analytics.Events.Where(e => e.Name == "marker_scanned").Select(e => e.Name).ToList();

    /// <summary>
    /// A fresh search at each access. Inactive nodes are included, so a duplicate target can't hide
    /// by being switched off.
    /// </summary>
    private List<OrvoImageTarget> Targets => _app.Engine.FindComponents<OrvoImageTarget>(includeInactive: true);

    private List<ARContentBehaviour> Overlays => _app.Engine.FindComponents<ARContentBehaviour>(includeInactive: true);

    [Fact]
    public void Page_3_gets_one_target_one_request_and_its_gallery_and_link_where_the_page_says()
    {
        // The difference to this number is what the test itself caused.
        var requestsBefore = _service.CountRequests(MarkerPath);
        Assert.True(_tracker.PushSearchResult(TargetId(3), MetaData(3)));
        // The target is there as soon as the result is pushed, with no frame in between; only the
        // overlays have to be waited for.
        var target = Assert.Single(Targets);
        _app.RunUntil(() => Overlays.Count == 2);

        Assert.Equal(1, _service.CountRequests(MarkerPath) - requestsBefore);
        Assert.Equal(Vector3.One, target.Node.LocalScale);
        // The canvas keeps its 1000 units of height as its width and takes the page's proportions.
        Assert.Equal(1000f, target.CanvasRect!.SizeDelta.X);
        Assert.Equal(1000f * PageSize.Y, target.CanvasRect.SizeDelta.Y, 3);
        // 1000 canvas units at a scale of 0.001 make the canvas 1 unit wide within its parent.
        Assert.Equal(0.001f, target.CanvasRect.Node.LocalScale.X, 6);

        var gallery = Overlays[0];
        var link = Assert.IsType<ARUrlLinkContentBehaviour>(Overlays[1]);
        Assert.Equal("ARGalleryContent", gallery.Node.Name);
        var pageHeight = 1000f * PageSize.Y;
        // Y is a negative share of the page height, while X and the size are canvas units of the
        // 1000 wide page: 80 + 840 leaves a margin of 80 on the right as well.
        AssertRect(gallery, new Vector2(80, -pageHeight * 0.22f), new Vector2(840, 560));
        AssertRect(link, new Vector2(550, -pageHeight * 0.84f), new Vector2(380, 152));
        Assert.Equal(FloraLink, link.Content!.LinkUrl);
        Assert.Single(Scans);
    }

    [Fact]
    public void Each_overlay_is_fully_visible_half_a_second_after_its_thumbnail_arrived()
    {
        _tracker.PushSearchResult(TargetId(3), MetaData(3));
        _app.RunUntil(() => Overlays.Count == 2);
        // TryAdd keeps the first time noted for an overlay, so later frames in the same state
        // don't move it.
        var arrived = new Dictionary<ARContentBehaviour, double>();
        var visible = new Dictionary<ARContentBehaviour, double>();

        // The condition also does the measuring: it notes times at each evaluation and fails at
        // once if an overlay that is not yet fully opaque already takes input.
        _app.RunUntil(() =>
        {
            foreach (var overlay in Overlays)
            {
                if (overlay.Thumbnail!.Texture is not null) arrived.TryAdd(overlay, _app.Engine.Time.Time);
                if (overlay.FadeGroup is { Alpha: 1, Interactable: true }) visible.TryAdd(overlay, _app.Engine.Time.Time);
                else Assert.False(overlay.FadeGroup!.Interactable);
            }

            return visible.Count == 2;
        });

        // Reading arrived by key also fails for an overlay that became visible without a thumbnail
        // ever being seen.
        foreach (var overlay in Overlays) Assert.Equal(0.5, visible[overlay] - arrived[overlay], 6);
    }

    [Fact]
    public void The_same_page_recognised_again_reuses_its_target_and_asks_nothing()
    {
        _tracker.PushSearchResult(TargetId(3), MetaData(3));
        _app.RunUntil(() => Overlays.Count == 2);
        var requests = _service.CountRequests(MarkerPath);
        var target = Targets[0];

        // Found stops recognition; losing the page starts it again, which releases the page.
        _tracker.PushStatus(TargetId(3), TrackingStatus.Tracked);
        Assert.False(_tracker.IsScanning);
        _tracker.PushStatus(TargetId(3), TrackingStatus.NotTracked);
        Assert.True(_tracker.IsScanning);
        Assert.Empty(_tracker.TrackedTargets);
        // Spoils the scale on purpose: only a second recognition that sets it again can bring it
        // back to one, as checked below.
        target.Node.LocalScale = new Vector3(2);

        Assert.True(_tracker.PushSearchResult(TargetId(3), MetaData(3)));
        // Nothing new is expected, so there is no condition to wait for; the frames give an
        // unwanted request or overlay time to appear.
        _app.RunFrames(20);

        Assert.Same(target, Assert.Single(Targets));
        Assert.Equal(2, Overlays.Count);
        Assert.Equal(requests, _service.CountRequests(MarkerPath));
        Assert.Equal(Vector3.One, target.Node.LocalScale);
        Assert.Same(target, Assert.Single(_tracker.TrackedTargets));
    }

    /// <summary>
    /// Both statuses count as a loss. With NotTracked the release by the cloud handler repeats the
    /// status just pushed, with Limited it adds a second, different one; either way one lost event
    /// may come out.
    /// </summary>
    [Theory]
    [InlineData(TrackingStatus.Limited)]
    [InlineData(TrackingStatus.NotTracked)]
    public void A_page_lost_while_the_cloud_handler_restarts_recognition_is_lost_once(TrackingStatus loss)
    {
        _tracker.PushSearchResult(TargetId(3), MetaData(3));
        _app.RunUntil(() => Overlays.Count == 2);
        var relayed = new List<string>();
        var relay = Targets[0].Node.GetComponent<TrackableEventHandler>()!;
        // Subscribed before the first status is pushed, so the list holds the whole sequence of
        // this test.
        relay.OnTrackingFoundEvent += (_, _) => relayed.Add("found");
        relay.OnTrackingLostEvent += (_, _) => relayed.Add("lost");

        // The restart of recognition makes the cloud handler release the page: not tracked follows the loss.
        _tracker.PushStatus(TargetId(3), TrackingStatus.Tracked);
        _tracker.PushStatus(TargetId(3), loss);
        _app.RunFrames(1);

        Assert.Equal(["found", "lost"], relayed);
        Assert.True(_tracker.IsScanning);
        Assert.Empty(_tracker.TrackedTargets);
    }

    [Fact]
    public void Page_4_places_its_video_gallery_and_360_picture_and_none_plays_by_itself()
    {
        _tracker.PushSearchResult(TargetId(4), MetaData(4));
        _app.RunUntil(() => Overlays.Count == 3);

        Assert.Empty(_app.LogLines.Messages(LogLevel.Error));
        Assert.Contains("3", _app.LogLines.Messages(LogLevel.Info));
        // Compares names in order, so the test also fixes the order in which the overlays are
        // found.
        Assert.Equal(["ARVideoContent", "ARGalleryContent", "AR360Content"], Overlays.Select(o => o.Node.Name));
        var panorama = Assert.IsType<AR360ContentBehaviour>(Overlays[2]);
        Assert.EndsWith("media/panorama/fields-360.jpg", panorama.Content!.Images![0].ImageUrl);
        Assert.False(Overlays[0].AutoPlayVideo);
    }

    [Fact]
    public void Page_5_stays_empty_logs_the_status_and_is_asked_again_at_its_next_recognition()
    {
        var requests = _service.CountRequests(MarkerPath);
        _tracker.PushSearchResult(TargetId(5), MetaData(5));
        // No overlay will ever appear for this page, so the log line is the only sign that the
        // answer has arrived.
        _app.RunUntil(() => _app.LogLines.Messages(LogLevel.Info).Contains("404"));
        // A few more frames let the handling that follows the log line finish before absence is
        // checked.
        _app.RunFrames(4);

        Assert.Single(Targets);
        Assert.Empty(Overlays);
        Assert.Empty(Scans);
        Assert.Null(SimpleCloudHandler.LastTrackedImage);

        _tracker.PushSearchResult(TargetId(5), MetaData(5));
        // The first line is still in the log, so waiting for its presence would end at once; the
        // second answer shows only in the count.
        _app.RunUntil(() => _app.LogLines.Messages(LogLevel.Info).Count(line => line == "404") == 2);
        Assert.Equal(2, _service.CountRequests(MarkerPath) - requests);
        Assert.Single(Targets);
        Assert.Empty(Scans);
    }

    [Fact]
    public void A_page_whose_request_failed_is_asked_once_more_when_the_service_is_back_and_then_never_again()
    {
        // Closed before the result is pushed, so the first request of the page fails.
        _service.IsOpen = false;
        var requests = _service.CountRequests(MarkerPath);
        _tracker.PushSearchResult(TargetId(3), MetaData(3));
        _app.RunUntil(() => _app.LogLines.Contains("GOT RESULT FROM SERVER"));
        Assert.Contains("0", _app.LogLines.Messages(LogLevel.Info));
        Assert.Empty(Overlays);

        _service.IsOpen = true;
        // Holding the answer keeps the retry pending, so the second of the two pushes meets a
        // request already under way.
        _service.Hold();
        _tracker.PushSearchResult(TargetId(3), MetaData(3));
        _tracker.PushSearchResult(TargetId(3), MetaData(3));
        // The failed request and one retry make 2; a push that did not respect the pending request
        // would make 3.
        _app.RunUntil(() => _service.CountRequests(MarkerPath) - requests == 2);
        _app.RunFrames(10);
        Assert.Equal(2, _service.CountRequests(MarkerPath) - requests);

        _service.Release();
        _app.RunUntil(() => Overlays.Count == 2);
        // By now the page has its content, and a further result must leave the count at 2.
        _tracker.PushSearchResult(TargetId(3), MetaData(3));
        _app.RunFrames(20);

        Assert.Equal(2, _service.CountRequests(MarkerPath) - requests);
        Assert.Equal(2, Overlays.Count);
        Assert.Single(Targets);
        Assert.Single(Scans);
    }

    [Fact]
    public void A_request_cut_off_by_deactivating_the_handler_is_made_again_at_the_next_result()
    {
        var requests = _service.CountRequests(MarkerPath);
        // The answer is held so that the request is certainly still pending when the handler is
        // deactivated.
        _service.Hold();
        _tracker.PushSearchResult(TargetId(3), MetaData(3));
        _app.RunUntil(() => _service.CountRequests(MarkerPath) - requests == 1);
        var handler = _app.Engine.FindComponent<SimpleCloudHandler>()!.Node;
        // Off and on again without a frame between: the pending request is dropped although the
        // handler is active when the answer is released.
        handler.SetActive(false);
        handler.SetActive(true);
        _service.Release();
        _app.RunFrames(10);
        // The late answer must not build overlays, otherwise the next result would find the page
        // already filled.
        Assert.Empty(Overlays);

        _tracker.PushSearchResult(TargetId(3), MetaData(3));
        _app.RunUntil(() => Overlays.Count == 2);

        // One request cut off and one made anew; the target from the first result is used again.
        Assert.Equal(2, _service.CountRequests(MarkerPath) - requests);
        Assert.Single(Targets);
    }

    [Fact]
    public void Two_pages_get_separate_targets_and_requests()
    {
        var requests = _service.CountRequests(MarkerPath);
        _tracker.PushSearchResult(TargetId(1), MetaData(1));
        _tracker.PushSearchResult(TargetId(3), MetaData(3));
        // Two overlays belong to page 3 and one to page 1, so 3 means that both answers have been
        // worked off.
        _app.RunUntil(() => Overlays.Count == 3);

        Assert.Equal(2, Targets.Count);
        Assert.Equal(2, _service.CountRequests(MarkerPath) - requests);
        // The only video of page 1 plays by itself.
        Assert.True(Overlays.Single(o => o.Node.Name == "ARVideoContent").AutoPlayVideo);
    }

    /// <summary>
    /// The first value can't be parsed; the second is valid JSON but yields no object. Both have to
    /// end in the same single log line, without a target.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("null")]
    public void Metadata_that_is_not_a_marker_object_ends_in_the_guard(string metaData)
    {
        _tracker.PushSearchResult(TargetId(3), metaData);

        Assert.Single(_app.LogLines.Messages(LogLevel.Info), line => line.StartsWith("Error getting target: ", StringComparison.Ordinal));
        Assert.Empty(Targets);
    }

    [Fact]
    public void A_result_that_is_not_from_the_cloud_is_an_error()
    {
        // Built by hand because the kind matters here: the metadata is that of a proper page, so
        // only OnDevice can be the reason for the refusal.
        _tracker.PushSearchResult(new SearchResult(SearchResultKind.OnDevice, TargetId(3), MetaData(3)));

        Assert.Equal(["CloudTarget is null"], _app.LogLines.Messages(LogLevel.Error));
        Assert.Empty(Targets);
    }

    /// <summary>
    /// Both errors share one description, so the alert alone can't tell them apart; the name in the
    /// log of seen errors does.
    /// </summary>
    [Theory]
    [InlineData(CloudUpdateError.NoNetworkConnection, "No network available. Please check your internet connection and try again")]
    [InlineData(CloudUpdateError.ServiceNotAvailable, "No network available. Please check your internet connection and try again")]
    public void Tracker_errors_reach_the_error_manager(CloudUpdateError error, string description)
    {
        _tracker.PushUpdateError(error);
        _app.RunFrames(1);

        var errors = ErrorManager.Instance!;
        Assert.Contains(ErrorManager.NameOf(error), errors.LastSeenLog.Keys);
        Assert.Equal(description, errors.LastAlert?.Description);
        Assert.True(_app.LogLines.Contains("Cloud recognition update error: " + ErrorManager.NameOf(error)));
    }

    [Fact]
    public void Continuous_autofocus_is_asked_for_when_recognition_is_ready()
    {
        // No result is pushed and no frame run: opening the scene in the constructor is enough to
        // bring this about.
        Assert.Equal(FocusMode.ContinuousAutofocus, _tracker.Camera.FocusMode);
        Assert.True(_app.LogLines.Contains("Successfully enabled Continuous Autofocus mode"));
    }

    /// <summary>
    /// Compares to three decimals, since positions derived from the page height carry float
    /// rounding.
    /// </summary>
    private static void AssertRect(ARContentBehaviour overlay, Vector2 position, Vector2 size)
    {
        var rect = overlay.Node.GetComponent<LayoutRect>()!;
        Assert.Equal(position.X, rect.AnchoredPosition.X, 3);
        Assert.Equal(position.Y, rect.AnchoredPosition.Y, 3);
        Assert.Equal(size.X, rect.SizeDelta.X, 3);
        Assert.Equal(size.Y, rect.SizeDelta.Y, 3);
    }
}
