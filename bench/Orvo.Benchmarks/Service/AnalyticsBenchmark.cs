using System.Diagnostics;
using Orvo.ContentService;
using Orvo.ContentService.Catalogue;
using Orvo.ContentService.Contracts;
using Orvo.ContentService.Hosting;
using Orvo.ContentService.Storage;
using System.Globalization;

namespace Orvo.Benchmarks.Service;

/// <summary>
/// Ingestion rate of analytics bundles into a content store, then the dashboard's query time over all of them.
///
///   analytics [--database sqlite|postgres] [--connection-string CS] [--path content.db] [--events 1000000]
///             [--days 30] [--readers 5000] [--writers 8] [--bundle-events 1] [--every 1000000]
///
/// The store is seeded with the demo publication; events are spread over the last days ending today, one reader
/// session per bundle (or as many sessions as make --bundle-events, as a proxy that gathers uploads would send
/// them), written by several writers at once as several readers upload at once; the rate is printed for each
/// --every events stored too. Target (PostgreSQL):
/// at least 20,000 events/s; the dashboard under one second for 1 million events.
/// </summary>
public static class AnalyticsBenchmark
{
    public static void Run(string[] args) => RunAsync(BenchOptions.Parse(args)).GetAwaiter().GetResult();

    private static async Task RunAsync(Dictionary<string, string> options)
    {
        var settings = new ContentServiceOptions
        {
            Database = options.GetValueOrDefault("database", ContentStores.Sqlite),
            ConnectionString = options.GetValueOrDefault("connection-string", ""),
            DatabasePath = options.GetValueOrDefault("path", Path.Combine(Path.GetTempPath(), $"orvo-analytics-{Environment.ProcessId}.db")),
        };
        var total = int.Parse(options.GetValueOrDefault("events", "1000000"), CultureInfo.InvariantCulture);
        var days = int.Parse(options.GetValueOrDefault("days", "30"), CultureInfo.InvariantCulture);
        var writers = int.Parse(options.GetValueOrDefault("writers", "8"), CultureInfo.InvariantCulture);
        var bundleEvents = int.Parse(options.GetValueOrDefault("bundle-events", "1"), CultureInfo.InvariantCulture);
        var every = long.Parse(options.GetValueOrDefault("every", "1000000"), CultureInfo.InvariantCulture);
        var store = ContentStores.Create(settings, ContentServicePaths.From(settings));
        await store.MigrateAsync(CancellationToken.None);
        await store.ImportAsync(PublicationCatalogue.Load(Path.Combine(AppContext.BaseDirectory, "demo", PublicationCatalogue.FileName)), CancellationToken.None);
        var pages = await ReaderEvents.PagesAsync(store);

        var generator = new ReaderEvents(pages, int.Parse(options.GetValueOrDefault("readers", "5000"), CultureInfo.InvariantCulture), seed: 18);
        var today = DateTime.UtcNow.Date;
        var bundles = new List<(List<CustomEventRequest> Events, DateTime ReceivedAt)>();
        for (var count = 0; count < total;)
        {
            var session = generator.Session();
            while (session.Count < bundleEvents)
                session.AddRange(generator.Session());
            var at = today.AddDays(-(days - 1) + (long)count * days / total).AddSeconds(count % 86_000);
            bundles.Add((session, at));
            count += session.Count;
        }
        var events = bundles.Sum(b => b.Events.Count);

        var clock = Stopwatch.StartNew();
        var next = -1;
        var stored = 0L;
        var mark = (Events: 0L, Seconds: 0.0);
        await Task.WhenAll(Enumerable.Range(0, writers).Select(_ => Task.Run(async () =>
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < bundles.Count)
            {
                await store.AddEventBundleAsync(bundles[i].Events, bundles[i].ReceivedAt, long.MaxValue, CancellationToken.None);
                var now = Interlocked.Add(ref stored, bundles[i].Events.Count);
                if (now / every == (now - bundles[i].Events.Count) / every)
                    continue;
                // The rate over the last --every events stored: does it stay as the store grows?
                lock (bundles)
                {
                    var at = clock.Elapsed.TotalSeconds;
                    Console.WriteLine($"  stored {mark.Events / 1e6:F1}-{now / 1e6:F1} M: {(now - mark.Events) / (at - mark.Seconds):N0} events/s");
                    mark = (now, at);
                }
            }
        })));
        var seconds = clock.Elapsed.TotalSeconds;
        Console.WriteLine($"{store.Location}: {events:N0} events in {bundles.Count:N0} bundles, {writers} writers: " +
                          $"{seconds:F1} s, {events / seconds:N0} events/s");

        var from = DateOnly.FromDateTime(today.AddDays(1 - days));
        var to = DateOnly.FromDateTime(today);
        await store.GetDashboardAsync(from, to, CancellationToken.None);
        var times = new List<double>();
        for (var run = 0; run < 5; run++)
        {
            clock.Restart();
            var report = await store.GetDashboardAsync(from, to, CancellationToken.None);
            times.Add(clock.Elapsed.TotalMilliseconds);
            if (run == 0)
                Console.WriteLine($"dashboard of {days} days: {report.Scans.Sum(s => s.Scans):N0} scans, {report.Videos.Sum(v => v.Starts):N0} video starts");
        }
        times.Sort();
        Console.WriteLine($"dashboard query: median {times[2]:F0} ms, slowest {times[^1]:F0} ms (5 runs)");
        if (store is IAsyncDisposable disposable)
            await disposable.DisposeAsync();
    }
}
