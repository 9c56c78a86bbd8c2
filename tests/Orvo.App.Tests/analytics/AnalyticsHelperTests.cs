/*
 * Drives the app frame by frame against a gated content service and checks what arrives there,
 * what stays queued and what lies on disk. Most tests follow one path: set the gate's failure,
 * start the app, log events through AnalyticsHelper, run frames until a condition holds, then
 * compare StoredEvents with the expected order. Each start logs app_started first, so a test's own
 * events usually begin at index 1. An event leaves the queue only when the service acknowledges or
 * refuses it, or when the queue overflows. Calling Start again stands for the next run of the
 * program, with preferences and pending file kept.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Orvo.App.Analytics;
using Orvo.App.Recognition;
using StoredEvent = Orvo.ContentService.Contracts.StoredEvent;
using Orvo.Platform.Devices;
using Orvo.Platform.Logging;

namespace Orvo.App.Tests.Analytics;

/// <summary>The analytics events as the real content service on 127.0.0.1 receives them.</summary>
public sealed partial class AnalyticsHelperTests : IAsyncLifetime
{
    private readonly AnalyticsTestApp _app = new();
    private AnalyticsServiceGate _service = null!;

    public async Task InitializeAsync()
    {
        _service = await AnalyticsServiceGate.StartAsync();
        _app.ServiceUrl = _service.BaseUrl;
    }

    public async Task DisposeAsync()
    {
        await _service.DisposeAsync();
        _app.Dispose();
    }

    [Fact]
    public void FirstStartStoresAppStartedWithANewUserIdAndTheNextStartKeepsIt()
    {
        _app.Start();
        _app.RunUntil(() => AnalyticsHelper.WaitingEvents.Count == 0);

        var first = Assert.Single(_service.StoredEvents());
        Assert.Equal("app_started", first.Name);
        var entry = Assert.Single(first.Data);
        Assert.Equal("userid", entry.Name);
        Assert.Matches(LowercaseGuid(), entry.Value);
        Assert.Matches(LowercaseGuid(), first.EventId);
        Assert.Equal(entry.Value, AnalyticsHelper.UserId);
        // Tuple equality pins the exact request: the path, a content type without a charset, and
        // compact JSON with its properties in this order. Renaming or reordering a property in the
        // upload breaks this check even if the service would still read it.
        Assert.Equal(("/api/v1/Analytics/customeventbundle", "application/json",
                "{\"Requests\":[{\"Name\":\"app_started\",\"Data\":[{\"Name\":\"userid\",\"Value\":\"" + entry.Value + "\"}]," +
                "\"EventId\":\"" + first.EventId + "\"}]}"),
            _service.LastRequest);
        Assert.Equal("app_started", Assert.Single(_app.PlatformAnalytics.Events).Name);

        _app.Start();
        _app.RunUntil(() => AnalyticsHelper.WaitingEvents.Count == 0);

        Assert.Equal(2, _service.StoredEvents().Count);
        var second = _service.StoredEvents()[1];
        Assert.Equal("app_started", second.Name);
        Assert.Equal(entry.Value, Assert.Single(second.Data).Value);
        Assert.NotEqual(first.BundleId, second.BundleId);
    }

    [Fact]
    public void AStoredEmptyUserIdIsReplacedByANewOne()
    {
        _app.Start();
        // An empty string is a stored value, not a missing key, so a check for the key's presence
        // alone would keep it as the user id.
        _app.Engine.Services.Preferences.SetString(AnalyticsHelper.UserIdKey, "");

        _app.Start();

        Assert.Matches(LowercaseGuid(), AnalyticsHelper.UserId);
        Assert.Equal(AnalyticsHelper.UserId, _app.Engine.Services.Preferences.GetString(AnalyticsHelper.UserIdKey));
    }

    [Fact]
    public void AScanCarriesMarkerIdLanguageAndUserIdInThatOrder()
    {
        _app.Language.Current = SystemLanguage.German;
        _app.Start();

        AnalyticsHelper.MarkerTracked(42);
        _app.RunUntil(() => _service.StoredEvents().Count == 2);

        var scan = _service.StoredEvents()[1];
        Assert.Equal("marker_scanned", scan.Name);
        Assert.Equal([("markerId", "42"), ("language", "German"), ("userid", AnalyticsHelper.UserId)], Entries(scan));

        // The platform's service gets the same entries with their values in their own types.
        var handed = _app.PlatformAnalytics.Events[1];
        Assert.Equal("marker_scanned", handed.Name);
        Assert.Equal(["markerId", "language", "userid"], handed.Values.Select(v => v.Key));
        Assert.Equal(42, handed.Values[0].Value);
        Assert.Equal(SystemLanguage.German, handed.Values[1].Value);
    }

    /// <summary>
    /// French already writes a decimal comma, so that case would pass even if the code used the
    /// machine's culture. The en-US case is the one that shows the culture is ignored.
    /// </summary>
    [Theory]
    [InlineData("fr-FR")]
    [InlineData("en-US")]
    public void VideoEventsWriteFractionsWithACommaWhateverTheMachinesCulture(string culture)
    {
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            _app.Start();
            // Waiting for the start's own upload makes app_started the first stored event, so
            // Skip(1) below leaves exactly the six video events.
            _app.RunUntil(() => AnalyticsTestApp.IsIdle);

            AnalyticsHelper.StoppedPlayingContent(7, "http://127.0.0.1/videos/a-en.mp4", 0.5f, "p1");
            AnalyticsHelper.StartedPlayingContent(7, null, 0.75f, "p2");
            AnalyticsHelper.StartedPlayingContent(-3, "b", 0f, "p3");
            AnalyticsHelper.StoppedPlayingContent(8, "c", 1f, "p4");
            // These two values pin seven significant digits. 1f / 3 must arrive as 0,3333333 and
            // not as the shortest round-trip form 0,33333334, and 0.00001234567f is small enough
            // to switch to the exponent form 1,234567E-05.
            AnalyticsHelper.StoppedPlayingContent(9, "d", 1f / 3, "p5");
            AnalyticsHelper.StoppedPlayingContent(9, "d", 0.00001234567f, "p6");
            _app.RunUntil(() => _service.StoredEvents().Count == 7);

            var videos = _service.StoredEvents().Skip(1).ToList();
            Assert.All(videos, e => Assert.Equal("marker_scanned", e.Name));
            Assert.Equal(
                [("contentId", "7"), ("videoPath", "http://127.0.0.1/videos/a-en.mp4"), ("percentPlayed", "0,5"), ("playId", "p1"), ("playEvent", "stop"),
                 ("language", "English"), ("userid", AnalyticsHelper.UserId)],
                Entries(videos[0]));
            // The second value is empty because a null video path is sent as an empty string, not
            // left out, which keeps the later entries at their indexes. Index 3, the play id, is
            // skipped here.
            Assert.Equal([("7", "", "0,75", "start"), ("-3", "b", "0", "start"), ("8", "c", "1", "stop"), ("9", "d", "0,3333333", "stop"), ("9", "d", "1,234567E-05", "stop")],
                videos.Skip(1).Select(e => (e.Data[0].Value, e.Data[1].Value, e.Data[2].Value, e.Data[4].Value)));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void OfTwoEventsInOneFrameTheSecondGoesOutAloneAfterTheCoolDown()
    {
        _app.Start();
        _app.RunUntil(() => AnalyticsTestApp.IsIdle);
        var loggedAt = _app.Engine.Time.Time;

        AnalyticsHelper.MarkerTracked(1);
        AnalyticsHelper.MarkerTracked(2);

        // Stopping at two or more and then asserting exactly two catches a shared bundle: if both
        // scans left together, the count would jump from 1 to 3.
        _app.RunUntil(() => _service.StoredEvents().Count >= 2);
        Assert.Equal(2, _service.StoredEvents().Count);
        _app.RunUntil(() => _service.StoredEvents().Count == 3);
        Assert.True(_app.Engine.Time.Time - loggedAt >= AnalyticsHelper.UploadCoolDownSeconds);

        var events = _service.StoredEvents();
        Assert.Equal(["1", "2"], events.Skip(1).Select(e => e.Data[0].Value));
        Assert.NotEqual(events[1].BundleId, events[2].BundleId);
    }

    /// <summary>
    /// 0 stands for a dropped connection, the other numbers for statuses the gate answers. 408 and
    /// 429 are in the 4xx range like the 400 that sets an event aside, but they must count as
    /// passing failures, so their events are kept and tried again.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(500)]
    [InlineData(503)]
    [InlineData(408)]
    [InlineData(429)]
    public void AFailingServiceLosesNothingAndEveryEventArrivesOnceInOrder(int failure)
    {
        if (failure == 0) _service.DropsConnections = true;
        else _service.FixedStatus = failure;

        _app.Start();
        AnalyticsHelper.MarkerTracked(1);
        _app.RunUntil(() => _service.Posts >= 2);
        AnalyticsHelper.MarkerTracked(2);
        AnalyticsHelper.MarkerTracked(3);
        _app.RunUntil(() => _service.Posts >= 4);
        // At least four tries have failed by now, yet there is one warning: a run of failures is
        // reported at its start and not at each retry.
        Assert.Single(_app.LogLines.Messages(LogLevel.Warning), m => m.StartsWith("Analytics upload failed", StringComparison.Ordinal));
        // The four are app_started and scans 1 to 3. A failed try takes nothing out of the queue.
        Assert.Equal(4, AnalyticsHelper.WaitingEvents.Count);

        _service.DropsConnections = false;
        _service.FixedStatus = null;
        _app.RunUntil(() => AnalyticsTestApp.IsIdle);

        Assert.Equal(["app_started", "1", "2", "3"],
            _service.StoredEvents().Select(e => e.Name == "app_started" ? e.Name : e.Data[0].Value));
        Assert.True(_app.LogLines.Contains("Analytics uploads reach the content service again."));
        Assert.False(File.Exists(_app.PendingFilePath));
    }

    [Fact]
    public void RepliesLostOnTheWayBackDuplicateNothing()
    {
        _service.DropsReplies = true;
        _app.Start();
        AnalyticsHelper.MarkerTracked(1);
        _app.RunUntil(() => _service.Posts >= 3);
        // Scan 2 joins events that the service has already stored but the app still counts as
        // unsent, so later tries mix known and new events.
        AnalyticsHelper.MarkerTracked(2);
        _app.RunUntil(() => _service.Posts >= 5);

        // The service stored every try; the app saw none succeed. Then the program ends before it hears back
        // and the next start sends what its file holds, once more.
        _app.Engine.RunFrame();
        _app.Start();
        _service.DropsReplies = false;
        _app.RunUntil(() => AnalyticsTestApp.IsIdle);

        var events = _service.StoredEvents();
        Assert.Equal(["app_started", "1", "2", "app_started"], events.Select(e => e.Name == "app_started" ? e.Name : e.Data[0].Value));
        // At least six requests carried these four events. Each is stored once because a retry,
        // even one read back from the pending file after a restart, keeps its EventId and the
        // service recognises it.
        Assert.Equal(events.Count, events.Select(e => e.EventId).Distinct().Count());
        Assert.True(_service.Posts >= 6);
    }

    [Fact]
    public void RetriesBackOffWhileTheServiceFailsAndASuccessStartsAgainAtTheCoolDown()
    {
        _service.FixedStatus = 503;
        var posts = new List<double>();
        _app.Start();
        // Records the engine time at which each new request is first seen, one entry per request,
        // so the difference of two neighbours is the wait between two tries.
        void Watch(int count) => _app.RunUntil(() =>
        {
            while (posts.Count < _service.Posts) posts.Add(_app.Engine.Time.Time);
            return posts.Count >= count;
        });

        Watch(9);
        var waits = posts.Zip(posts.Skip(1), (a, b) => b - a).ToList();
        // Nine requests give eight waits. The delay doubles from 5 seconds; the seventh would be
        // 320 and is held at 300.
        float[] delays = [5, 10, 20, 40, 80, 160, 300, 300];
        // Jitter only lengthens a wait and never lifts it over 300. With a jitter of a quarter the
        // third wait lies between 20 and 25.5 seconds, the last half second being slack for the
        // frames that pass before a request is seen.
        Assert.All(delays.Zip(waits), pair =>
            Assert.InRange(pair.Second, pair.First, Math.Min(pair.First * (1 + AnalyticsHelper.RetryJitter), 300) + 0.5));

        // One success resets the delay: the next failure is tried again after the cool-down.
        _service.FixedStatus = null;
        _app.RunUntil(() => AnalyticsTestApp.IsIdle);
        _app.RunUntil(() => !AnalyticsHelper.IsSendingRequest);
        _service.FixedStatus = 503;
        posts.Clear();
        // Fills the list with placeholders for the requests already made, so Watch adds only new
        // ones. If ten have arrived, start is 10, posts[10] is the first try for scan 3 and
        // posts[11] its retry.
        posts.AddRange(Enumerable.Repeat(0.0, _service.Posts));
        var start = posts.Count;
        AnalyticsHelper.MarkerTracked(3);
        Watch(start + 2);
        Assert.InRange(posts[start + 1] - posts[start], 5, 5 * (1 + AnalyticsHelper.RetryJitter) + 0.5);
        Assert.Equal("3", AnalyticsHelper.WaitingEvents.Single().Data[0].Value);
    }

    /// <summary>
    /// The cases fit 5 * 2^(failures - 1) * (1 + 0.25 * random), capped at 300. Six failures with
    /// random 0.5 give 160 * 1.125 = 180; seven give 320 before the cap. Forty failures check that
    /// the doubling still ends at the cap and does not overflow.
    /// </summary>
    [Theory]
    [InlineData(1, 0f, 5f)]
    [InlineData(1, 1f, 6.25f)]
    [InlineData(2, 0f, 10f)]
    [InlineData(6, 0.5f, 180f)]
    [InlineData(7, 0f, 300f)]
    [InlineData(7, 1f, 300f)]
    [InlineData(40, 1f, 300f)]
    public void RetryDelayDoublesFromTheCoolDownUpToFiveMinutes(int failures, float random, float expected) =>
        Assert.Equal(expected, AnalyticsHelper.RetryDelaySeconds(failures, random), 3);

    [Fact]
    public void ASecondHelperTakesOverTheWaitingEventsWithoutLossAndWithoutSendingTheBundleInFlightAgain()
    {
        _app.Start();
        _app.RunUntil(() => AnalyticsTestApp.IsIdle);

        // The first scan leaves at once; the second waits in the queue; then a second helper comes, in the same frame.
        AnalyticsHelper.MarkerTracked(1);
        AnalyticsHelper.MarkerTracked(2);
        Assert.True(AnalyticsHelper.IsUploadInFlight);
        _app.AddSecondHelper();
        // Four events: the second helper logs an app_started of its own besides the two scans and
        // the first start's event.
        _app.RunUntil(() => AnalyticsTestApp.IsIdle && _service.StoredEvents().Count == 4);

        // Both sides are sorted below because two uploads are under way at once and may be stored
        // in either order.
        var events = _service.StoredEvents();
        // The second helper sends the waiting scan while the first one's upload is still on its way.
        Assert.Equal(new[] { "app_started", "app_started", "1", "2" }.Order(), events.Select(e => e.Name == "app_started" ? e.Name : e.Data[0].Value).Order());
        var firstScan = events.Single(e => e.Data[0].Value == "1").EventId!;
        // Looks at the raw requests and not at the stored events: the service drops a repeated
        // EventId, so a second sending of the first scan would not show in StoredEvents.
        Assert.Single(_service.Bodies, body => body.Contains(firstScan, StringComparison.Ordinal));
    }

    [Fact]
    public void EventsWaitingWhenTheProgramEndsAreSentByTheNextStart()
    {
        _app.ServiceUrl = AddressWithNothingListening();
        _app.Start();
        AnalyticsHelper.MarkerTracked(5);
        _app.RunUntil(() => _app.LogLines.Contains("Analytics upload failed"));
        _app.Engine.RunFrame();
        Assert.True(File.Exists(_app.PendingFilePath));
        var firstUserId = AnalyticsHelper.UserId;

        // The program ends without notice; the next run finds the service again.
        _app.ServiceUrl = _service.BaseUrl;
        _app.Start();
        // The two are the first run's app_started and scan 5. This run's own app_started is not
        // counted, and it goes out after them.
        Assert.True(_app.LogLines.Contains("2 analytics events from an earlier run wait for upload."));
        _app.RunUntil(() => AnalyticsTestApp.IsIdle);

        var events = _service.StoredEvents();
        Assert.Equal(["app_started", "marker_scanned", "app_started"], events.Select(e => e.Name));
        // The user id is the last entry of each event, and both runs must carry the same one since
        // it is kept in the preferences.
        Assert.All(events, e => Assert.Equal(firstUserId, e.Data[^1].Value));
        _app.Engine.RunFrame();
        Assert.False(File.Exists(_app.PendingFilePath));
    }

    [Fact]
    public void PausingWritesTheWaitingEventsAtOnce()
    {
        _service.DropsConnections = true;
        _app.Start();
        _app.RunUntil(() => _service.Posts >= 1 && AnalyticsHelper.WaitingEvents.Count == 1);
        // Removes what earlier frames wrote, so the file read below can only come from the pause.
        // No frame runs in between, so the write has to happen inside the pause call, and it must
        // hold the whole queue and not just the new scan.
        File.Delete(_app.PendingFilePath);

        AnalyticsHelper.MarkerTracked(6);
        _app.Engine.SetApplicationPaused(true);

        Assert.Equal(["app_started", "marker_scanned"], _app.PendingEvents().Select(r => r.Name));
    }

    [Fact]
    public void AnEventTheServiceRefusesIsSetAsideWithAWarning()
    {
        _app.Start();
        _app.RunUntil(() => AnalyticsTestApp.IsIdle);

        // The service refuses an event without a name (400): sending it again would never succeed.
        AnalyticsHelper.LogEvent("", new Dictionary<string, object?> { ["userid"] = AnalyticsHelper.UserId });
        _app.RunUntil(() => AnalyticsTestApp.IsIdle);
        // A scan after the refused event shows that the refusal does not block the queue.
        AnalyticsHelper.MarkerTracked(9);
        _app.RunUntil(() => AnalyticsTestApp.IsIdle);

        Assert.True(_app.LogLines.Contains("The content service refused the analytics event '' (HTTP/1.1 400 Bad Request); it is set aside."));
        Assert.Equal(["app_started", "marker_scanned"], _service.StoredEvents().Select(e => e.Name));
        Assert.Single(File.ReadAllLines(Path.Combine(Path.GetDirectoryName(_app.PendingFilePath)!, "refused.jsonl")));
    }

    [Fact]
    public void OneMalformedEventAmongOthersIsSetAsideAloneAndTheRestIsStored()
    {
        _service.DropsConnections = true;
        _app.Start();
        _app.RunUntil(() => _app.LogLines.Contains("Analytics upload failed"));
        AnalyticsHelper.MarkerTracked(1);
        // Neither store keeps U+0000: the service refuses the bundle that carries it.
        AnalyticsHelper.LogEvent("link_opened", new Dictionary<string, object?> { ["url"] = "a\0b", ["userid"] = AnalyticsHelper.UserId });
        AnalyticsHelper.MarkerTracked(2);
        AnalyticsHelper.MarkerTracked(3);

        // Five events wait now, the bad one in the middle. A refusal answers a whole bundle, so
        // the helper has to narrow it down to the single event at fault; setting the bundle aside
        // would lose the good ones too.
        _service.DropsConnections = false;
        _app.RunUntil(() => AnalyticsTestApp.IsIdle);

        Assert.Equal(["app_started", "marker_scanned", "marker_scanned", "marker_scanned"], _service.StoredEvents().Select(e => e.Name));
        var refused = Assert.Single(File.ReadAllLines(Path.Combine(Path.GetDirectoryName(_app.PendingFilePath)!, "refused.jsonl")));
        Assert.Contains("link_opened", refused);
        Assert.Empty(AnalyticsHelper.WaitingEvents);
    }

    /// <summary>
    /// Each answer could be mistaken for a final one: the redirects lead to a page with status 200,
    /// html and other-json are themselves 200, and short-count has the right envelope but counts 0
    /// events. Only an acknowledgement that matches the bundle may empty the queue, and 404 and 405
    /// must not set events aside as 400 does.
    /// </summary>
    [Theory]
    [InlineData("302")]
    [InlineData("301")]
    [InlineData("404")]
    [InlineData("405")]
    [InlineData("html")]
    [InlineData("other-json")]
    [InlineData("short-count")]
    public void AnAnswerThatIsNotTheServicesAcknowledgementKeepsTheEventsForALaterTry(string answer)
    {
        _service.HostileAnswer = answer;
        _app.Start();
        AnalyticsHelper.MarkerTracked(4);
        _app.RunUntil(() => _app.LogLines.Contains("Analytics upload failed"));
        _app.Engine.RunFrame();

        Assert.Equal(["app_started", "marker_scanned"], AnalyticsHelper.WaitingEvents.Select(e => e.Name));
        Assert.Equal(2, _app.PendingEvents().Count);
        // The gate gives these answers itself and forwards nothing, so an event removed from the
        // queue here would be lost for good.
        Assert.Empty(_service.StoredEvents());

        _service.HostileAnswer = null;
        _app.RunUntil(() => AnalyticsTestApp.IsIdle);
        Assert.Equal(["app_started", "marker_scanned"], _service.StoredEvents().Select(e => e.Name));
    }

    [Fact]
    public void ALongBacklogIsBoundedAndGoesOutInBundlesTheServiceAccepts()
    {
        _service.DropsConnections = true;
        _app.Start();
        _app.RunUntil(() => _app.LogLines.Contains("Analytics upload failed"));
        // No frame runs during the loop. With app_started there are MaxWaitingEvents + 5 events in
        // all, five too many; each goes as its successor comes in, which is why the warning below
        // speaks of 1 dropped event and not of 5.
        for (var id = 1; id <= AnalyticsHelper.MaxWaitingEvents + 4; id++) AnalyticsHelper.MarkerTracked(id);

        // app_started and the first four scans are the oldest five.
        Assert.Equal(AnalyticsHelper.MaxWaitingEvents, AnalyticsHelper.WaitingEvents.Count);
        Assert.Equal("5", AnalyticsHelper.WaitingEvents[0].Data[0].Value);
        Assert.True(_app.LogLines.Contains($"More than {AnalyticsHelper.MaxWaitingEvents} analytics events wait for upload; the 1 oldest are dropped."));

        _service.DropsConnections = false;
        _app.RunUntil(() => AnalyticsTestApp.IsIdle);

        var events = _service.StoredEvents();
        Assert.Equal(AnalyticsHelper.MaxWaitingEvents, events.Count);
        // The survivors are scans 5 to MaxWaitingEvents + 4, still in the order they were logged.
        Assert.Equal(Enumerable.Range(5, AnalyticsHelper.MaxWaitingEvents).Select(i => i.ToString(CultureInfo.InvariantCulture)),
            events.Select(e => e.Data[0].Value));
        Assert.True(events.Select(e => e.BundleId).Distinct().Count() >= AnalyticsHelper.MaxWaitingEvents / AnalyticsHelper.MaxBundleEvents);
    }

    [Fact]
    public void AnUnreadablePendingFileOfAnEarlierVersionIsSetAsideAndTheStartGoesOn()
    {
        // The app has not run yet in this test, so the folder may not exist, and WriteAllText does
        // not create one.
        Directory.CreateDirectory(Path.GetDirectoryName(_app.EarlierPendingFilePath)!);
        // The earlier format is one JSON document for all events, so a cut makes the whole file
        // unreadable. The line-by-line format tested further down loses only the damaged line.
        File.WriteAllText(_app.EarlierPendingFilePath, "{\"Requests\":[{\"Name\":");

        _app.Start();
        _app.RunUntil(() => AnalyticsTestApp.IsIdle);

        Assert.Equal("app_started", Assert.Single(_service.StoredEvents()).Name);
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(_app.PendingFilePath)!, "pending.json.unreadable-*"));
    }

    [Fact]
    public void APendingFileOfAnEarlierVersionIsSentAndReplaced()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_app.EarlierPendingFilePath)!);
        File.WriteAllText(_app.EarlierPendingFilePath,
            """{"Requests":[{"Name":"marker_scanned","Data":[{"Name":"markerId","Value":"3"}],"EventId":"11111111-1111-1111-1111-111111111111"}]}""");

        _app.Start();
        _app.RunUntil(() => AnalyticsTestApp.IsIdle);
        _app.Engine.RunFrame();

        // The event from the old file goes out ahead of this run's app_started, so the order
        // across runs is kept.
        Assert.Equal(["marker_scanned", "app_started"], _service.StoredEvents().Select(e => e.Name));
        Assert.False(File.Exists(_app.EarlierPendingFilePath));
    }

    /// <summary>
    /// Each case names a kind of damage and how many of the nine events must survive it. A missing
    /// final line break harms nothing, so a reader that takes only terminated lines would fail with
    /// 8.
    /// </summary>
    public static TheoryData<string, int> Damages => new()
    {
        { "cut inside the last event", 8 },
        { "a line of garbage in the middle", 8 },
        { "a stray zero byte in one line", 8 },
        { "no final line break", 9 },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_pending_file_keeps_every_intact_event(string damage, int intact)
    {
        // Nine lines in the pending file's own format. Each has a new EventId, because the service
        // stores events with the same id once and the count would come out too low.
        var lines = Enumerable.Range(1, 9).Select(i =>
            $$"""{"Name":"marker_scanned","Data":[{"Name":"markerId","Value":"{{i}}"}],"EventId":"{{Guid.NewGuid():D}}"}""").ToList();
        var text = damage switch
        {
            "cut inside the last event" => string.Join('\n', lines)[..^20],
            "a line of garbage in the middle" => string.Join('\n', lines.Take(4).Append("{\"Name\":\"x\",\"Da").Concat(lines.Skip(5))) + "\n",
            "a stray zero byte in one line" => string.Join('\n', lines.Select((l, i) => i == 2 ? l.Insert(5, "\0") : l)) + "\n",
            _ => string.Join('\n', lines),
        };
        Directory.CreateDirectory(Path.GetDirectoryName(_app.PendingFilePath)!);
        File.WriteAllText(_app.PendingFilePath, text);

        _app.Start();
        _app.RunUntil(() => AnalyticsTestApp.IsIdle);

        var scans = _service.StoredEvents().Where(e => e.Name == "marker_scanned").ToList();
        Assert.Equal(intact, scans.Count);
        // Nothing may arrive twice either: a scan both rescued and read again would repeat its
        // markerId.
        Assert.Equal(scans.Select(e => e.Data[0].Value).Distinct().Count(), scans.Count);
        if (intact < 9) Assert.True(_app.LogLines.Contains($"the {intact} intact ones wait for upload"));
    }

    [Fact]
    public void ValuesOfEveryTypeAreWrittenTheGermanWayWhateverTheMachinesCulture()
    {
        var before = CultureInfo.CurrentCulture;
        // en-US differs from German in the decimal sign and in the date order, so a value
        // formatted with the machine's culture would show up as 0.5 or 12/24/2026.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        try
        {
            Assert.Equal(
                ["0,5", "1234,5", "-2,25", "24.12.2026 18:05:09", "24.12.2026 18:05:09 +01:00", "1234567890123", "True", "German", ""],
                new object?[]
                {
                    0.5, 1234.5m, -2.25f, new DateTime(2026, 12, 24, 18, 5, 9),
                    new DateTimeOffset(2026, 12, 24, 18, 5, 9, TimeSpan.FromHours(1)), 1234567890123L, true, SystemLanguage.German, null,
                }.Select(AnalyticsHelper.FormatValue));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// Turns the entries into tuples, so one Assert.Equal compares names, values and their order.
    /// </summary>
    private static IEnumerable<(string?, string?)> Entries(StoredEvent e) => e.Data.Select(d => (d.Name, d.Value));

    private static string AddressWithNothingListening()
    {
        // Port 0 lets the system pick a free port. The number has to be read before Stop; after it
        // nothing listens there, so an upload fails at the connection without reaching the gate.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return $"http://127.0.0.1:{port}/";
    }

    /// <summary>
    /// Capital letters, braces or a missing dash fail the match, so it pins the spelling of the ids
    /// as well as their shape. The body is generated at build time, which is why the class is
    /// partial.
    /// </summary>
    [GeneratedRegex("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$")]
    private static partial Regex LowercaseGuid();
}
