/*
 * Checks what a page shows when its marker and thumbnails can come from the HTTP cache on disk,
 * with the service reachable, gone or republished. A test usually scans page 3 to fill the cache,
 * then moves the clock, closes the gate or changes the catalogue, starts the app again and
 * compares the overlays, described as strings, with the first scan. StartApp replaces the tracker,
 * analytics, engine and scene, while the data folder, the clock and the service carry over, and
 * that is what makes it a restart. The gate is shared by the class, so requests and answers are
 * compared with counts taken just before the step under test.
 */
using Orvo.App.Overlays;
using Orvo.App.Recognition;
using Orvo.App.Scenes;
using Orvo.App.Shell;
using Orvo.Platform;
using Orvo.Platform.Analytics;
using Orvo.Platform.Core;
using Orvo.Platform.Logging;
using Orvo.Platform.Net;
using Orvo.Platform.Storage;
using Orvo.Platform.Tracking;
using static Orvo.App.Tests.Recognition.DemoPublication;

namespace Orvo.App.Tests.Recognition;

/// <summary>
/// Pages seen once, through the HTTP cache in the data folder and the real content service behind the gate. Each
/// <see cref="StartApp"/> is a new run of the app over the same data folder, as after a restart.
/// </summary>
public sealed class OfflinePageTests : IClassFixture<ContentServiceGate>, IDisposable
{
    private const string MarkerPath = "api/v1/marker/";

    private readonly ContentServiceGate _service;
    private readonly string _folder = Directory.CreateTempSubdirectory("orvo-offline-tests-").FullName;
    /// <summary>
    /// One clock serves each cache that StartApp makes, so time moved forward between two runs ages
    /// the entries stored by the earlier run.
    /// </summary>
    private readonly HandClock _clock = new();
    private ScriptedTracker _tracker = new();
    private RecordingAnalyticsService _analytics = new();
    private AppTestEngine? _app;
    private Node? _scene;

    public OfflinePageTests(ContentServiceGate service)
    {
        _service = service;
        // A test may have left the shared gate closed, so each one starts by opening it.
        service.IsOpen = true;
    }

    /// <summary>
    /// The tests damage the entry files through this path, so it has to be the folder that StartApp
    /// hands to the cache.
    /// </summary>
    private string CacheFolder => Path.Combine(_folder, "data", HttpCache.FolderName);

    private AppTestEngine App => _app ?? throw new InvalidOperationException("Start the app first.");

    /// <summary>
    /// Destroyed overlays are filtered out so that replaced ones do not count. Each read builds a
    /// new list, so a stored result stays a snapshot of the overlays at that moment.
    /// </summary>
    private List<ARContentBehaviour> Overlays =>
        App.Engine.FindComponents<ARContentBehaviour>(includeInactive: true).Where(o => !o.Node.IsDestroyed).ToList();

    private bool ThumbnailsDrawn => ThumbnailsOf(2);

    /// <summary>
    /// Waits for the final look: the exact number of overlays, each with a loaded texture and its
    /// fade finished at alpha 1. With no overlays yet, the count fails first, so the test on all of
    /// them cannot pass on an empty list.
    /// </summary>
    private bool ThumbnailsOf(int overlays) =>
        Overlays.Count == overlays && Overlays.All(o => o.Thumbnail!.Texture is not null && o.FadeGroup!.Alpha == 1);

    public void Dispose()
    {
        // The scene goes first so that nothing in it still works on the folder being deleted. It
        // is null when a test failed before its first StartApp.
        _scene?.DestroyImmediate();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void A_stale_answer_is_revalidated_with_a_304_and_a_fresh_one_is_reused_without_asking()
    {
        var online = ScanPage3();
        // Taken after the first scan, so that its own request is part of the baseline.
        var asked = _service.CountRequests(MarkerPath);
        var revalidated = _service.CountAnswers(MarkerPath, 304);

        // Within the service's max-age the stored answer is used as it is.
        StartApp();
        Assert.Equal(online, ScanPage3());
        Assert.Equal(asked, _service.CountRequests(MarkerPath));

        // Six minutes take the stored answer past its max-age, so the next scan must ask. The
        // service answers 304 without a body, and the stored copy is shown again.
        _clock.Advance(TimeSpan.FromMinutes(6));
        StartApp();
        Assert.Equal(online, ScanPage3());
        Assert.Equal(asked + 1, _service.CountRequests(MarkerPath));
        Assert.Equal(revalidated + 1, _service.CountAnswers(MarkerPath, 304));
    }

    [Fact]
    public void Page_3_seen_once_shows_its_overlays_with_the_service_gone_and_a_fresh_answer_replaces_them()
    {
        var online = ScanPage3();
        // With the gate closed and the entry stale, the app tries to revalidate, fails, and has to
        // fall back on the stored answer.
        _service.IsOpen = false;
        _clock.Advance(TimeSpan.FromMinutes(6));

        StartApp();
        Assert.Equal(online, ScanPage3());
        Assert.Equal(1, App.Count("the marker comes from the cache"));
        Assert.Single(_analytics.Events, e => e.Name == "marker_scanned");
        // Kept to tell the overlays placed from the cache from those that replace them, since both
        // sets have the same description.
        var offlineOverlays = Overlays;

        // Back in reach: the next recognition asks again, and the answer takes the page.
        _service.IsOpen = true;
        var asked = _service.CountRequests(MarkerPath);
        var revalidated = _service.CountAnswers(MarkerPath, 304);
        RecogniseAgain();
        // The 304 alone is not enough to wait for: the new overlays are placed after it, so the
        // condition also asks for two overlays of which none is from the offline set.
        App.RunUntil(() => _service.CountAnswers(MarkerPath, 304) == revalidated + 1 && Overlays.Count == 2 && !Overlays.Intersect(offlineOverlays).Any());
        Assert.Equal(asked + 1, _service.CountRequests(MarkerPath));
        Assert.Equal(online, Describe(Overlays));

        // Placed from a real answer, the page asks nothing more.
        RecogniseAgain();
        // Nothing is expected to happen, so there is no event to wait for; ten frames give an
        // unwanted request time to show.
        App.RunFrames(10);
        Assert.Equal(asked + 1, _service.CountRequests(MarkerPath));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_cut_short_entry_is_dropped_and_fetched_again(bool online)
    {
        ScanPage3();
        // OpenWrite keeps the existing bytes, so SetLength removes just the last one and leaves an
        // entry that looks whole but is a byte short. The file is closed at the end of each round,
        // before the next run reads it.
        foreach (var entry in Directory.GetFiles(CacheFolder))
        {
            using var file = File.OpenWrite(entry);
            file.SetLength(file.Length - 1);
        }

        _service.IsOpen = online;
        // Counting 200 and 304 apart shows how the entry was treated: a full answer means it was
        // taken as missing, a 304 would mean that its validators were still used.
        var fullAnswers = _service.CountAnswers(MarkerPath, 200);
        var revalidated = _service.CountAnswers(MarkerPath, 304);
        StartApp();
        _tracker.PushSearchResult(TargetId(3), MetaData(3));
        if (online)
        {
            App.RunUntil(() => ThumbnailsDrawn);
            // No validators went along: the damaged entry counted as absent.
            Assert.Equal(fullAnswers + 1, _service.CountAnswers(MarkerPath, 200));
            Assert.Equal(revalidated, _service.CountAnswers(MarkerPath, 304));
        }
        else
        {
            // Offline there are no overlays to wait for, so the logged result marks the end of the
            // attempt, and five more frames show that nothing is placed afterwards.
            App.RunUntil(() => App.Count("GOT RESULT FROM SERVER") == 1);
            App.RunFrames(5);
            Assert.Empty(Overlays);
        }

        // Each file in the cache was shortened, thumbnails included, so the number of dropped
        // entries depends on how many the scan reads.
        Assert.True(App.Count("dropped a damaged entry") >= 1);
    }

    [Fact]
    public async Task Content_changed_on_the_service_reaches_the_next_scan()
    {
        var before = ScanPage3();
        const string newLink = "https://example.org/orvo/garden-flora-in-autumn";
        await _service.RepublishAsync(catalogue =>
        {
            // The page is found by target id and its link by content type 3. Single throws if the
            // catalogue no longer holds exactly one of each, so the test cannot change the wrong
            // item unnoticed.
            var page = catalogue["Pages"]!.AsArray().Single(p => (string?)p!["TargetId"] == TargetId(3))!;
            page["Marker"]!["Content"]!.AsArray().Single(item => (int?)item!["ContentType"] == 3)!["LinkUrl"] = newLink;
        });
        _clock.Advance(TimeSpan.FromMinutes(6));

        StartApp();
        var after = ScanPage3();
        // The first overlay is not the link and must come back unchanged; in the second, nothing
        // but the address may differ.
        Assert.Equal(before[0], after[0]);
        Assert.Equal(before[1].Replace(FloraLink, newLink, StringComparison.Ordinal), after[1]);
    }

    [Fact]
    public async Task A_version_published_while_the_app_runs_reaches_a_page_the_next_time_it_is_recognised_past_the_cache_s_freshness()
    {
        // Started by hand because ScanPage3 would start the app without handing it the cache.
        StartApp(cacheKnown: true);
        var before = ScanPage3();
        var placed = Overlays;
        // A new version whose marker for page 3 is the same: the page asks once more (304) and keeps its overlays.
        AppParts.Of(App.Engine).NewVersionPublished();
        var revalidated = _service.CountAnswers(MarkerPath, 304);
        RecogniseAgain();
        App.RunUntil(() => _service.CountAnswers(MarkerPath, 304) == revalidated + 1);
        App.RunFrames(5);
        // The same overlay objects are expected, not merely equal descriptions: a 304 for a page
        // already placed from a real answer must not rebuild it.
        Assert.Equal(placed, Overlays);

        const string newLink = "https://example.org/orvo/garden-flora-in-spring";
        await _service.RepublishAsync(catalogue =>
        {
            var page = catalogue["Pages"]!.AsArray().Single(p => (string?)p!["TargetId"] == TargetId(3))!;
            page["Marker"]!["Content"]!.AsArray().Single(item => (int?)item!["ContentType"] == 3)!["LinkUrl"] = newLink;
        });
        // Within the answer's max-age, with no new version seen, the cache's answer stands.
        var asked = _service.CountRequests(MarkerPath);
        RecogniseAgain();
        App.RunFrames(10);
        Assert.Equal(asked, _service.CountRequests(MarkerPath));
        Assert.Equal(before, Describe(Overlays));

        AppParts.Of(App.Engine).NewVersionPublished();
        RecogniseAgain();
        // A page has two overlays before and after the change, so their number says nothing; the
        // wait ends when none of the earlier objects is left.
        App.RunUntil(() => ThumbnailsDrawn && !Overlays.Intersect(placed).Any());
        // The link item's address (the last word of its description) is the new one; another test may have changed it before.
        Assert.Equal([before[0], before[1][..(before[1].LastIndexOf(' ') + 1)] + newLink], Describe(Overlays));
        // Two versions were announced, but the first left the marker as it was, so the message may
        // appear just once.
        Assert.Equal(1, App.Count("The page's content changed in a new version of the publication"));
    }

    [Fact]
    public void A_video_not_kept_offline_shows_its_thumbnail_and_pressed_says_it_needs_a_network()
    {
        StartApp();
        Assert.True(_tracker.PushSearchResult(TargetId(4), MetaData(4)));
        // Page 4 has three overlays. Waiting for their thumbnails makes sure these are stored
        // before the gate closes.
        App.RunUntil(() => ThumbnailsOf(3));
        _service.IsOpen = false;
        _clock.Advance(TimeSpan.FromMinutes(6));

        StartApp();
        Assert.True(_tracker.PushSearchResult(TargetId(4), MetaData(4)));
        App.RunUntil(() => ThumbnailsOf(3));
        var video = Assert.Single(Overlays.OfType<ARVideoContentBehaviour>());
        video.PlayVideo();
        App.RunFrames(1);

        Assert.Equal(Notice.VideoNeedsNetwork, App.Engine.FindComponent<NoticeBanner>(includeInactive: true)!.Current);
        // An empty path shows that the player was never given the address, so the press ended at
        // the notice.
        Assert.Equal("", video.VideoPlayer!.VideoPath);
        Assert.Equal(1, App.Count("not opened: it is not kept on this device"));
    }

    /// <summary>Scans page 3 in a new run when none is running, until its overlays show their thumbnails.</summary>
    private List<string> ScanPage3()
    {
        // After a StartApp in the test this scans in that run; it does not restart by itself, so a
        // test that wants a restart has to call StartApp first.
        if (_app is null) StartApp();
        Assert.True(_tracker.PushSearchResult(TargetId(3), MetaData(3)));
        App.RunUntil(() => ThumbnailsDrawn);
        return Describe(Overlays);
    }

    /// <summary>
    /// Turns overlays into plain text so that two runs can be compared although their objects
    /// differ. The link stands last, and the republishing test relies on that when it cuts at the
    /// last space.
    /// </summary>
    private static List<string> Describe(List<ARContentBehaviour> overlays) =>
        overlays.Select(o => $"{o.Node.Name} {o.Content!.Id} {o.Content.ThumbnailUrl} {o.Content.LinkUrl}").ToList();

    /// <summary>Found, lost (which starts scanning again) and recognised again.</summary>
    private void RecogniseAgain()
    {
        // The order matters: a new search result counts only while scanning, and scanning resumes
        // when a tracked page is lost.
        _tracker.PushStatus(TargetId(3), TrackingStatus.Tracked);
        _tracker.PushStatus(TargetId(3), TrackingStatus.NotTracked);
        Assert.True(_tracker.PushSearchResult(TargetId(3), MetaData(3)));
    }

    /// <param name="cacheKnown">The app knows its HTTP cache (as the desktop's does), not only its HTTP client.</param>
    private void StartApp(bool cacheKnown = false)
    {
        // The earlier run's scene is taken down before its tracker and engine are replaced, so two
        // runs never work on the folder side by side.
        _scene?.DestroyImmediate();
        _tracker = new ScriptedTracker();
        // The new tracker knows nothing of the pages defined for the last one, so they are defined
        // again before the scene opens.
        for (var page = 1; page <= 5; page++) _tracker.DefinePage(TargetId(page), PageSize);
        _analytics = new RecordingAnalyticsService();
        var folders = TestFolders.Under(_folder);
        var log = new DebugLog();
        // One cache object backs both the HTTP service and the web loader, so both store in the
        // same folder and age by the same clock.
        var cache = new HttpCache(CacheFolder, HttpCache.DefaultCapacityBytes, log, _clock);
        _app = new AppTestEngine(new PlatformServices
        {
            Log = log,
            Tracker = _tracker,
            Analytics = _analytics,
            Folders = folders,
            Http = new HttpService(cache),
            WebLoader = new WebLoader(cache),
            Cache = cacheKnown ? cache : null,
        }, serviceUrl: _service.BaseUrl);
        _scene = _app.Open(CameraScene.Build());
    }
}
