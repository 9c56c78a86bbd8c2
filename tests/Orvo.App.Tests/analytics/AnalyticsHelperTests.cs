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
        ServiceSettings.Configure(_service.BaseUrl);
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
        Assert.Equal(entry.Value, AnalyticsHelper.UserId);
        Assert.Equal(("/api/v1/Analytics/customeventbundle", "application/json",
                "{\"Requests\":[{\"Name\":\"app_started\",\"Data\":[{\"Name\":\"userid\",\"Value\":\"" + entry.Value + "\"}]}]}"),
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
            _app.RunUntil(() => AnalyticsTestApp.IsIdle);

            AnalyticsHelper.StoppedPlayingContent(7, "http://127.0.0.1/videos/a-en.mp4", 0.5f);
            AnalyticsHelper.StartedPlayingContent(7, null, 0.75f);
            AnalyticsHelper.StartedPlayingContent(-3, "b", 0f);
            AnalyticsHelper.StoppedPlayingContent(8, "c", 1f);
            AnalyticsHelper.StoppedPlayingContent(9, "d", 1f / 3);
            AnalyticsHelper.StoppedPlayingContent(9, "d", 0.00001234567f);
            _app.RunUntil(() => _service.StoredEvents().Count == 7);

            var videos = _service.StoredEvents().Skip(1).ToList();
            Assert.All(videos, e => Assert.Equal("marker_scanned", e.Name));
            Assert.Equal(
                [("contentId", "7"), ("videoPath", "http://127.0.0.1/videos/a-en.mp4"), ("percentPlayed", "0,5"), ("language", "English"), ("userid", AnalyticsHelper.UserId)],
                Entries(videos[0]));
            Assert.Equal([("7", "", "0,75"), ("-3", "b", "0"), ("8", "c", "1"), ("9", "d", "0,3333333"), ("9", "d", "1,234567E-05")],
                videos.Skip(1).Select(e => (e.Data[0].Value, e.Data[1].Value, e.Data[2].Value)));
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

        _app.RunUntil(() => _service.StoredEvents().Count >= 2);
        Assert.Equal(2, _service.StoredEvents().Count);
        _app.RunUntil(() => _service.StoredEvents().Count == 3);
        Assert.True(_app.Engine.Time.Time - loggedAt >= AnalyticsHelper.UploadCoolDownSeconds);

        var events = _service.StoredEvents();
        Assert.Equal(["1", "2"], events.Skip(1).Select(e => e.Data[0].Value));
        Assert.NotEqual(events[1].BundleId, events[2].BundleId);
    }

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
        Assert.Single(_app.LogLines.Messages(LogLevel.Warning), m => m.StartsWith("Analytics upload failed", StringComparison.Ordinal));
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
    public void EventsWaitingWhenTheProgramEndsAreSentByTheNextStart()
    {
        ServiceSettings.Configure(AddressWithNothingListening());
        _app.Start();
        AnalyticsHelper.MarkerTracked(5);
        _app.RunUntil(() => _app.LogLines.Contains("Analytics upload failed"));
        _app.Engine.RunFrame();
        Assert.True(File.Exists(_app.PendingFilePath));
        var firstUserId = AnalyticsHelper.UserId;

        // The program ends without notice; the next run finds the service again.
        ServiceSettings.Configure(_service.BaseUrl);
        _app.Start();
        Assert.True(_app.LogLines.Contains("2 analytics events from an earlier run wait for upload."));
        _app.RunUntil(() => AnalyticsTestApp.IsIdle);

        var events = _service.StoredEvents();
        Assert.Equal(["app_started", "marker_scanned", "app_started"], events.Select(e => e.Name));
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
        File.Delete(_app.PendingFilePath);

        AnalyticsHelper.MarkerTracked(6);
        _app.Engine.SetApplicationPaused(true);

        var saved = _app.Engine.Services.Json.FromJson<CustomEventRequestBundle>(File.ReadAllText(_app.PendingFilePath));
        Assert.Equal(["app_started", "marker_scanned"], saved.Requests.Select(r => r.Name));
    }

    [Fact]
    public void ABundleTheServiceRefusesIsDroppedWithAWarning()
    {
        _app.Start();
        _app.RunUntil(() => AnalyticsTestApp.IsIdle);

        // The service refuses an event without a name (400): sending it again would never succeed.
        AnalyticsHelper.LogEvent("", new Dictionary<string, object?> { ["userid"] = AnalyticsHelper.UserId });
        _app.RunUntil(() => AnalyticsTestApp.IsIdle);
        AnalyticsHelper.MarkerTracked(9);
        _app.RunUntil(() => AnalyticsTestApp.IsIdle);

        Assert.True(_app.LogLines.Contains("The content service refused an analytics bundle (HTTP/1.1 400 Bad Request); its 1 events are dropped."));
        Assert.Equal(["app_started", "marker_scanned"], _service.StoredEvents().Select(e => e.Name));
    }

    [Fact]
    public void ALongBacklogIsBoundedAndGoesOutInBundlesTheServiceAccepts()
    {
        _service.DropsConnections = true;
        _app.Start();
        _app.RunUntil(() => _app.LogLines.Contains("Analytics upload failed"));
        for (var id = 1; id <= AnalyticsHelper.MaxWaitingEvents + 4; id++) AnalyticsHelper.MarkerTracked(id);

        // app_started and the first four scans are the oldest five.
        Assert.Equal(AnalyticsHelper.MaxWaitingEvents, AnalyticsHelper.WaitingEvents.Count);
        Assert.Equal("5", AnalyticsHelper.WaitingEvents[0].Data[0].Value);
        Assert.True(_app.LogLines.Contains($"More than {AnalyticsHelper.MaxWaitingEvents} analytics events wait for upload; the 1 oldest are dropped."));

        _service.DropsConnections = false;
        _app.RunUntil(() => AnalyticsTestApp.IsIdle, boundSeconds: 120);

        var events = _service.StoredEvents();
        Assert.Equal(AnalyticsHelper.MaxWaitingEvents, events.Count);
        Assert.Equal(Enumerable.Range(5, AnalyticsHelper.MaxWaitingEvents).Select(i => i.ToString(CultureInfo.InvariantCulture)),
            events.Select(e => e.Data[0].Value));
        Assert.True(events.Select(e => e.BundleId).Distinct().Count() >= AnalyticsHelper.MaxWaitingEvents / AnalyticsHelper.MaxBundleEvents);
    }

    [Fact]
    public void AnUnreadablePendingFileIsSetAsideAndTheStartGoesOn()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_app.PendingFilePath)!);
        File.WriteAllText(_app.PendingFilePath, "{\"Requests\":[{\"Name\":");

        _app.Start();
        _app.RunUntil(() => AnalyticsTestApp.IsIdle);

        Assert.Equal("app_started", Assert.Single(_service.StoredEvents()).Name);
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(_app.PendingFilePath)!, "pending.json.unreadable-*"));
    }

    private static IEnumerable<(string?, string?)> Entries(StoredEvent e) => e.Data.Select(d => (d.Name, d.Value));

    private static string AddressWithNothingListening()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return $"http://127.0.0.1:{port}/";
    }

    [GeneratedRegex("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$")]
    private static partial Regex LowercaseGuid();
}
