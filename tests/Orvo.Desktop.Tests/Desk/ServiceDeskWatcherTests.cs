using System.Diagnostics;
using Orvo.App;
using Orvo.ContentService.Hosting;
using Orvo.Desktop.Desk;
using Orvo.Desktop.Pages;
using Orvo.Desktop.Tests.Host;
using Orvo.Platform;
using Orvo.Platform.Core;
using Orvo.Platform.Logging;
using Orvo.Platform.Net;

namespace Orvo.Desktop.Tests.Desk;

/// <summary>
/// The desk following a real content service on 127.0.0.1 while the app runs: a version published through the
/// publisher API reaches the desk at the next look at the target list, through the platform's HTTP client and cache.
/// </summary>
public sealed class ServiceDeskWatcherTests : IAsyncLifetime
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    private readonly string _folder = Directory.CreateTempSubdirectory("orvo-desk-watcher-").FullName;
    private readonly MemoryLogSink _sink = new();
    private EmbeddedContentService _service = null!;

    private string Keep => Path.Combine(_folder, "desk");

    public async Task InitializeAsync() => _service = await LivePublication.StartServiceAsync(Path.Combine(_folder, "service"));

    public async Task DisposeAsync()
    {
        await _service.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public async Task A_published_version_is_laid_on_the_desk_pages_that_stay_keep_their_places_and_the_app_hears_of_it()
    {
        var log = new DebugLog(_sink);
        var (desk, targets) = DeskSetup.FromService(_service.BaseAddress.ToString(), Keep, new DeskOptions(), log)!.Value;
        var engine = Engine(desk, out var watcher, follows: true, targets);
        // A page the service recognised from elsewhere, tracked beside the desk's.
        desk.UsePages([.. desk.Pages, new DeskPage("found-elsewhere", "Back catalogue", 0.21f, 0.297f, "{}", laidOnDesk: false)]);
        var first = desk.Pages[0];
        var (place, image) = (first.Position, first.Image!);

        // The same list, asked for again after the interval, changes nothing.
        RunUntil(engine, () => false, seconds: ServiceDeskWatcher.PollSeconds + 1);
        Assert.Single(_sink.Entries, e => e.Message.StartsWith("\"GET\"", StringComparison.Ordinal));
        Assert.Equal((0, 6), (watcher.VersionsSeen, desk.Pages.Count));

        await LivePublication.PublishAsync(_service.BaseAddress, LivePublication.Zip(
            ("orvo-demo-page-1", 1, "https://example.org/one"), ("orvo-demo-page-2", 2, "https://example.org/two"), ("live-new", 5, "https://example.org/new")));
        RunUntil(engine, () => desk.Pages.Any(p => p.TargetId == "live-new"));

        Assert.Equal(["orvo-demo-page-1", "orvo-demo-page-2", "live-new", "found-elsewhere"], desk.Pages.Select(p => p.TargetId));
        Assert.Equal(place, desk.Pages[0].Position);
        Assert.All(desk.Pages.Take(3), page => Assert.NotNull(page.Image));
        Assert.True(image.IsReleased, "the old version's picture of page 1 is still held");
        Assert.Equal((1, 1), (watcher.VersionsSeen, AppParts.Of(engine).PublishedVersions));
        var newPage = desk.Pages[2];
        Assert.True(desk.Pages.Take(2).All(p => Math.Abs(p.Position.Z - newPage.Position.Z) > 0.2f), "the new page lies on one of the old ones");
        var kept = DeskSetup.FromFile(Path.Combine(Keep, ServiceDesk.KeptList), new DeskOptions(), log)!;
        Assert.Equal(desk.Pages.Take(3).Select(p => p.TargetId), kept.Pages.Select(p => p.TargetId));
    }

    [Fact]
    public async Task A_desk_the_user_named_is_not_replaced_and_its_disagreement_with_the_service_is_logged_once_for_each_new_one()
    {
        var log = new DebugLog(_sink);
        var desk = DeskSetup.FromPublication(Path.Combine(DesktopProgram.RepositoryRoot, "demo"), new DeskOptions(), log)!;
        var engine = Engine(desk, out var watcher, follows: false);
        RunUntil(engine, () => false, seconds: 2 * ServiceDeskWatcher.PollSeconds + 1);
        Assert.Equal(0, Disagreements());

        await LivePublication.PublishAsync(_service.BaseAddress, LivePublication.Zip(("orvo-demo-page-1", 1, "https://example.org/one")));
        RunUntil(engine, () => Disagreements() == 1);
        RunUntil(engine, () => false, seconds: 2 * ServiceDeskWatcher.PollSeconds + 1);

        Assert.Equal(1, Disagreements());
        Assert.Contains("the service knows no target orvo-demo-page-2", _sink.Entries.Single(e => e.Message.Contains("disagree", StringComparison.Ordinal)).Message);
        Assert.Equal(5, desk.Pages.Count);
        Assert.Equal(0, watcher.VersionsSeen);
    }

    private int Disagreements() => _sink.Entries.Count(e => e.Message.Contains("the desk's pages and the content service's targets disagree", StringComparison.Ordinal));

    /// <summary>An engine that runs the desk and its watcher, with the platform's HTTP client and cache, as the desktop's does.</summary>
    private Engine Engine(DeskTracker desk, out ServiceDeskWatcher watcher, bool follows, List<DeskTargetRecord>? laidFrom = null)
    {
        var log = new DebugLog(_sink);
        var cache = new HttpCache(Path.Combine(_folder, "http-cache"), HttpCache.DefaultCapacityBytes, log);
        var engine = new Engine(new FixedStepClock(0.1), new PlatformServices { Log = log, Tracker = desk, Http = new LoggedHttp(new HttpService(cache), log), Cache = cache });
        watcher = new ServiceDeskWatcher(desk, _service.BaseAddress.ToString(), Keep, new DeskOptions(), log, follows, laidFrom);
        engine.AddStage(FrameStage.Input, desk);
        engine.AddStage(FrameStage.Input, watcher);
        return engine;
    }

    /// <summary>
    /// Frames until <paramref name="done"/>, or, given <paramref name="seconds"/>, until that much app time passed. While
    /// the watcher's request or pages are on their way the clock stands still, as on a network that answers at once.
    /// </summary>
    private static void RunUntil(Engine engine, Func<bool> done, double? seconds = null)
    {
        var end = engine.Time.Time + (seconds ?? double.PositiveInfinity);
        var bound = Stopwatch.StartNew();
        while (!done() && engine.Time.Time < end)
        {
            Assert.True(bound.Elapsed < Patience, $"not done within {Patience.TotalSeconds} s");
            if (engine.MainThread.WorkInFlight > 0 && engine.MainThread.Count == 0) Thread.Sleep(1);
            else engine.RunFrame();
        }
    }

    /// <summary>The platform's HTTP client, its GETs logged: the tests see when the watcher asks.</summary>
    private sealed class LoggedHttp(IHttpService http, DebugLog log) : IHttpService
    {
        public WebRequest Get(string? url, MainThreadQueue mainThread, HttpLimits? limits = null)
        {
            log.Info($"\"GET\" {url}");
            return http.Get(url, mainThread, limits);
        }

        public WebRequest Post(string? url, byte[] body, string contentType, MainThreadQueue mainThread,
            IEnumerable<KeyValuePair<string, string>>? headers = null, HttpLimits? limits = null) =>
            http.Post(url, body, contentType, mainThread, headers, limits);
    }
}
