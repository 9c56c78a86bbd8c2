/*
 * Times a recognised page from its search result until both overlays are fully visible. Run starts
 * the content service in a temporary folder, then calls Measure once per sample and prints medians
 * and maxima. Measure builds an engine around a scripted tracker, pushes one search result and
 * paces frames until the overlays show. The first series goes straight to the service without a
 * cache; the second goes through SlowLink and compares no cache, a fresh cache and a stale one.
 * Both caches are filled by an unrecorded call before that series, and LaterClock ages the stale
 * one between runs.
 */
using System.Diagnostics;
using System.Numerics;
using Orvo.App.Overlays;
using Orvo.App.Recognition;
using Orvo.App.Scenes;
using Orvo.ContentService.Hosting;
using Orvo.Platform;
using Orvo.Platform.Analytics;
using Orvo.Platform.Core;
using Orvo.Platform.Logging;
using Orvo.Platform.Net;
using Orvo.Platform.Storage;
using Orvo.Platform.Tracking;

namespace Orvo.Benchmarks.Recognition;

/// <summary>
/// From a search result for demo page 3 to its last overlay fully visible, against the real content service
/// on 127.0.0.1, with frames paced at 30 per second on the real clock. Target: the slowest thumbnail
/// download + 0.5 s + at most 2 frames, and no frame over 33 ms (decoding stays off the main thread).
/// Beside it, interleaved run by run and behind a link that holds each answer back by one phone round trip
/// (<see cref="RoundTrip"/>), the same page seen before: from the HTTP cache while its answers are fresh, and
/// revalidated (304) once they are stale.
/// </summary>
public static class RecognisedPageBenchmark
{
    private const double FrameSeconds = 1.0 / 30;
    private const int Runs = 20;
    private static readonly TimeSpan RoundTrip = TimeSpan.FromMilliseconds(80);
    private const string MetaData = """{"MarkerGuid":"0f6c2a3e-5b1d-4c8e-9a71-2d3e4f5a6b03"}""";

    public static void Run()
    {
        var folder = Directory.CreateTempSubdirectory("orvo-bench-").FullName;
        try
        {
            // Declared inside the try, so it is disposed before the finally block deletes the
            // folder that holds its data.
            using var service = EmbeddedContentService.StartAsync(new EmbeddedContentServiceOptions { DataFolder = Path.Combine(folder, "service") })
                .GetAwaiter().GetResult();
            var baseUrl = service.BaseAddress.AbsoluteUri;
            // ToList makes the runs happen once, here; left lazy, each query below would measure
            // the page again.
            var results = Enumerable.Range(0, Runs + 1).Select(_ => Measure(folder, baseUrl, null)).Skip(1).ToList();   // the first warms up

            // A run of 640 ms whose slowest thumbnail came at 100 ms has 40 ms left over, within
            // the 66.7 ms of two frames. The lists are sorted ascending, as Median needs, which
            // also makes the last element the maximum.
            var overhead = results.Select(r => r.TotalMs - r.SlowestThumbnailMs - 500).Order().ToList();
            var total = results.Select(r => r.TotalMs).Order().ToList();
            var longest = results.Select(r => r.LongestFrameMs).Order().ToList();
            Console.WriteLine($"page 3, {Runs} runs: search result to last overlay visible {Median(total):0.0} ms median, {total[^1]:0.0} ms max");
            Console.WriteLine($"  beyond slowest thumbnail + 500 ms: {Median(overhead):0.0} ms median, {overhead[^1]:0.0} ms max (target <= {2 * FrameSeconds * 1000:0.0} ms, 2 frames)");
            Console.WriteLine($"  slowest thumbnail download: {Median(results.Select(r => r.SlowestThumbnailMs).Order().ToList()):0.0} ms median");
            Console.WriteLine($"  longest frame meanwhile: {Median(longest):0.00} ms median, {longest[^1]:0.00} ms max (target <= 33)");

            using var link = new SlowLink(service.BaseAddress, RoundTrip);
            link.StartAsync().GetAwaiter().GetResult();
            var log = new DebugLog();
            // The two caches have separate folders, so revalidating answers in one cannot renew
            // those in the other.
            var fresh = new HttpCache(Path.Combine(folder, "fresh"), HttpCache.DefaultCapacityBytes, log);
            // Its clock moves a day before each run, so every stored answer is past its max-age and asked about again.
            var later = new LaterClock();
            var stale = new HttpCache(Path.Combine(folder, "stale"), HttpCache.DefaultCapacityBytes, log, later);
            Measure(folder, link.BaseUrl, fresh);   // warm up and fill the caches
            Measure(folder, link.BaseUrl, stale);
            // Taking the three variants in turn spreads a slow spell of the machine over all of
            // them instead of charging it to one.
            var runs = Enumerable.Range(0, Runs).Select(_ =>
            {
                later.Ahead += TimeSpan.FromDays(1);
                return (Uncached: Measure(folder, link.BaseUrl, null), Fresh: Measure(folder, link.BaseUrl, fresh), Stale: Measure(folder, link.BaseUrl, stale));
            }).ToList();
            Console.WriteLine($"page 3 seen before, {Runs} interleaved runs, answers held back {RoundTrip.TotalMilliseconds:0} ms (median, max):");
            foreach (var (name, chosen) in new[] { ("not cached", runs.Select(r => r.Uncached)), ("cached, fresh", runs.Select(r => r.Fresh)), ("cached, 304", runs.Select(r => r.Stale)) })
            {
                var times = chosen.Select(r => r.TotalMs).Order().ToList();
                var thumbnails = chosen.Select(r => r.SlowestThumbnailMs).Order().ToList();
                Console.WriteLine($"  {name,-14} last overlay visible {Median(times),6:0.0} ms, {times[^1],6:0.0} ms max; last thumbnail in {Median(thumbnails),6:0.0} ms");
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Runs one recognition with its own engine, tracker and scene; the folder's files and the
    /// cache handed in are what carry over from call to call. A null cache measures plain
    /// downloads.
    /// </summary>
    private static Result Measure(string folder, string baseUrl, HttpCache? cache)
    {
        var tracker = new ScriptedTracker();
        tracker.DefinePage("orvo-demo-page-3", new Vector2(1, 0.297f / 0.21f));
        var engine = new Orvo.Platform.Core.Engine(new StopwatchClock(), new PlatformServices
        {
            Log = new DebugLog(),
            Tracker = tracker,
            Analytics = new RecordingAnalyticsService(),
            Folders = new UserFolders(Path.Combine(folder, "config"), Path.Combine(folder, "data")),
            Http = new HttpService(cache),
            WebLoader = new WebLoader(cache),
        });
        // Set before the scene loads, so the address is in place when its components first run.
        ServiceSettings.Of(engine).Configure(baseUrl);
        var scene = engine.LoadScene(CameraScene.Build(onboardingOnLaunch: false));
        // One frame before the clock starts keeps the scene's first frame out of the measurement.
        engine.RunFrame();

        var clock = Stopwatch.StartNew();
        tracker.PushSearchResult("orvo-demo-page-3", MetaData);
        // Holds, per overlay, the end of the first frame in which its texture was seen. TryAdd
        // ignores later frames, so a time is exact only to the frame.
        var arrived = new Dictionary<ARContentBehaviour, double>();
        var longestFrame = 0.0;
        double? visibleAt = null;
        while (visibleAt is null && clock.Elapsed.TotalSeconds < 10)
        {
            var frameStart = clock.Elapsed.TotalMilliseconds;
            engine.RunFrame();
            // Taken before the sleep, so the longest frame counts work and not the pause.
            var now = clock.Elapsed.TotalMilliseconds;
            longestFrame = Math.Max(longestFrame, now - frameStart);
            var overlays = engine.FindComponents<ARContentBehaviour>();
            foreach (var overlay in overlays)
                if (overlay.Thumbnail?.Texture is not null) arrived.TryAdd(overlay, now);
            // The count is checked first because All is true for an empty list, which would end
            // the run before any overlay exists.
            if (overlays.Count == 2 && overlays.All(o => o.FadeGroup is { Alpha: 1, Interactable: true })) visibleAt = now;
            // A frame that took 5 ms sleeps for the remaining 28.3 ms of its 33.3; one that ran
            // over gives a negative value and the next frame starts at once.
            var sleep = frameStart + FrameSeconds * 1000 - clock.Elapsed.TotalMilliseconds;
            if (sleep > 0) Thread.Sleep(TimeSpan.FromMilliseconds(sleep));
        }

        // Comes before the timeout check, so the scene is also torn down when the run fails.
        scene.DestroyImmediate();
        if (visibleAt is null) throw new InvalidOperationException("The overlays of page 3 did not appear within 10 s.");
        return new Result(visibleAt.Value, arrived.Values.Max(), longestFrame);
    }

    /// <summary>
    /// Needs a sorted list with at least one value. For an even count it takes the upper of the
    /// middle two: with 20 runs, index 10, the eleventh smallest.
    /// </summary>
    private static double Median(IReadOnlyList<double> sorted) => sorted[sorted.Count / 2];

    private sealed class LaterClock : TimeProvider
    {
        public TimeSpan Ahead { get; set; }

        /// <summary>
        /// Shifts only the wall clock; the base class's timestamps and timers run on unchanged.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + Ahead;
    }

    private sealed record Result(double TotalMs, double SlowestThumbnailMs, double LongestFrameMs);
}
