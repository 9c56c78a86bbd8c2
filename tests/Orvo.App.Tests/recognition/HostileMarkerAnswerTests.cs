/*
 * Opens the camera scene on a headless engine with a scripted tracker and checks what the user and
 * the log get when MarkerServer answers badly. A test pushes a recognition of page 1 whose
 * metadata carries a GUID; the server picks its answer by that GUID, and frames run until a
 * notice, log line, request or overlay appears. The page list has no GUID in its address, so
 * TargetsAnswer steers it instead. One server is shared by the whole class, which is why requests
 * are counted from a starting value and TargetsAnswer is put back after each test.
 */
using Orvo.App.Overlays;
using Orvo.App.Recognition;
using Orvo.App.Scenes;
using Orvo.App.Shell;
using Orvo.Platform;
using Orvo.Platform.Analytics;
using Orvo.Platform.Logging;
using Orvo.Platform.Storage;
using Orvo.Platform.Tracking;
using static Orvo.App.Tests.Recognition.DemoPublication;

namespace Orvo.App.Tests.Recognition;

/// <summary>The camera scene against a marker endpoint whose answers are broken in ways a real service's are not.</summary>
public sealed class HostileMarkerAnswerTests : IClassFixture<MarkerServer>, IDisposable
{
    private readonly MarkerServer _server;
    private readonly ScriptedTracker _tracker = new();
    private readonly RecordingAnalyticsService _analytics = new();
    private readonly AppTestEngine _app;
    private readonly Orvo.Platform.Core.Node _scene;
    private readonly string _folder = Directory.CreateTempSubdirectory("orvo-app-tests-").FullName;

    public HostileMarkerAnswerTests(MarkerServer server)
    {
        _server = server;
        _tracker.DefinePage(TargetId(1), PageSize);
        _app = new AppTestEngine(new PlatformServices
        {
            Log = new DebugLog(),
            Tracker = _tracker,
            Analytics = _analytics,
            Folders = TestFolders.Under(_folder),
        }, serviceUrl: server.BaseUrl);
        _scene = _app.Open(CameraScene.Build());
    }

    public void Dispose()
    {
        // The server outlives this test, so a "hang" or "chunked" left here would also break the
        // page list of the tests after it.
        _server.TargetsAnswer = "good";
        _scene.DestroyImmediate();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// The engine is searched again at each read, so a RunUntil condition that uses this sees
    /// overlays as they appear.
    /// </summary>
    private List<ARContentBehaviour> Overlays => _app.Engine.FindComponents<ARContentBehaviour>(includeInactive: true);

    private int Scans => _analytics.Events.Count(e => e.Name == "marker_scanned");

    /// <summary>
    /// The GUID names the server's answer: Recognise("hang") pushes {"MarkerGuid":"hang"}, and the
    /// scene then requests api/v1/marker/hang.
    /// </summary>
    private void Recognise(string guid) => _tracker.PushSearchResult(TargetId(1), $$"""{"MarkerGuid":"{{guid}}"}""");

    [Theory]
    [InlineData("body404", Notice.NoDigitalContent)]    // the service does not know the page
    [InlineData("http404", Notice.NoDigitalContent)]
    [InlineData("nulldata", Notice.NoDigitalContent)]
    [InlineData("http500", Notice.ServiceError)]        // it answers with an error
    [InlineData("notjson", Notice.AnswerUnreadable)]    // its answer cannot be read
    public void Each_failed_answer_shows_the_notice_that_says_what_failed(string guid, Notice expected)
    {
        // The banner is looked up before any notice shows, so inactive nodes have to be included.
        var banner = _app.Engine.FindComponent<NoticeBanner>(includeInactive: true)!;
        Recognise(guid);
        _app.RunUntil(() => banner.Current is not null);

        Assert.Equal(expected, banner.Current);
        Assert.Empty(Overlays);
    }

    [Fact]
    public void A_successful_answer_without_a_marker_is_a_failure_logged_with_its_status_and_asked_again()
    {
        Recognise("nulldata");
        // The status in the body is 200 although Data is null, so the log line "200" marks the
        // moment the answer was handled; the four frames after it give a wrong overlay or scan
        // event time to appear.
        _app.RunUntil(() => _app.LogLines.Messages(LogLevel.Info).Contains("200"));
        _app.RunFrames(4);

        Assert.Empty(Overlays);
        Assert.Equal(0, Scans);
        Assert.Null(AppParts.Of(_app.Engine).LastTrackedImage);

        Recognise("nulldata");
        // A second "200" can only come from a second request, which shows that the failed page was
        // not remembered as done.
        _app.RunUntil(() => _app.LogLines.Messages(LogLevel.Info).Count(line => line == "200") == 2);
    }

    [Fact]
    public void A_request_never_answered_times_out_and_the_page_is_asked_again_at_its_next_recognition()
    {
        ServiceSettings.Of(_app.Engine).RequestTimeout = TimeSpan.FromMilliseconds(300);
        // The server records a request on arrival, before it starts to hang, so even requests that
        // are never answered are counted.
        var asked = () => _server.Targets.Count(t => t.EndsWith("/hang", StringComparison.Ordinal));
        var before = asked();

        Recognise("hang");
        _app.RunUntil(() => _app.LogLines.Contains("No complete answer within 0.3 s."));
        _app.RunFrames(1);
        // The user hears of it: the service does not answer.
        Assert.Equal(Notice.ServiceNotAnswering, _app.Engine.FindComponent<NoticeBanner>()!.Current);
        Recognise("hang");
        // One request from each recognition; a page still held by the timed-out request would stay
        // at before + 1 and the wait would not end.
        _app.RunUntil(() => asked() == before + 2);

        Assert.Empty(Overlays);
    }

    [Fact]
    public void A_null_item_and_a_null_number_spoil_nothing_else_of_the_page()
    {
        Recognise("nullitem");
        _app.RunUntil(() => Overlays.Count > 0);
        _app.RunFrames(2);

        var link = Assert.Single(Overlays);
        Assert.Equal("ARUrlLink", link.Node.Name);
        Assert.Equal(0, link.Content!.Top);   // null: the default, as a missing key
        Assert.Equal(1, Scans);
        Assert.True(_app.LogLines.Contains("An item of the marker is null; it is skipped"));
    }

    [Fact]
    public void A_marker_of_a_hundred_items_places_the_first_sixty_four_and_says_so()
    {
        Recognise("crowded");
        _app.RunUntil(() => Overlays.Count > 0);
        _app.RunFrames(2);

        Assert.Equal(OrvoImageTarget.MaxItems, Overlays.Count);
        // The server numbers its 100 items from 1, so the ids 1 to 64 prove that the head of the
        // list was kept. Sorting makes the check independent of the order in which the engine
        // finds the overlays.
        Assert.Equal(Enumerable.Range(1, OrvoImageTarget.MaxItems), Overlays.Select(o => o.Content!.Id).Order());
        Assert.Contains("The marker has 100 items; only the first 64 are placed", _app.LogLines.Messages(LogLevel.Warning));
    }

    [Theory]
    [InlineData("hang", "No complete answer within 0.3 s.")]
    [InlineData("chunked", "Response body is larger than 4 MiB.")]
    public void A_page_list_that_never_ends_is_given_up_with_a_notice(string answer, string error)
    {
        // Only the answer that never comes is cut short by the time limit; the endless one must be cut by its size
        // however slowly a busy machine reads its first 4 MiB.
        if (answer == "hang") ServiceSettings.Of(_app.Engine).RequestTimeout = TimeSpan.FromMilliseconds(300);
        // This has to be set before ShowInfo, because the server reads it when the page list
        // request arrives.
        _server.TargetsAnswer = answer;

        _app.Engine.FindComponent<InfoScreen>(includeInactive: true)!.ShowInfo();
        _app.RunUntil(() => _app.LogLines.Messages(LogLevel.Warning).Any(line => line.Contains(error, StringComparison.Ordinal)));
        _app.RunFrames(1);

        // The silent answer and the oversized one differ in the log but give the user the same
        // notice.
        Assert.Equal(Notice.ServiceNotAnswering, _app.Engine.FindComponent<NoticeBanner>()!.Current);
        Assert.False(_app.Engine.FindComponent<ContentPages>(includeInactive: true)!.IsLoaded);
    }
}
