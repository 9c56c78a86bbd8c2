using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json;
using Orvo.ContentService.Contracts;

namespace Orvo.Benchmarks.Service;

/// <summary>
/// Analytics uploads to a running content service over HTTP, as many apps upload at once: what a reader's app pays
/// (the answer time) and how fast the store takes events as it grows.
///
///   ingestion --url http://127.0.0.1:PORT/ --connections 32 (--events 10000000 [--every 1000000] [--limit 900] | --seconds 10)
///             [--bundle single|session]
///
/// Each connection posts one bundle after another, waiting for each answer. A bundle is one scan (single) or one
/// reader's whole session (session: an app start, scans, plays, a few events). With --events it posts until that
/// many events are stored (or --limit seconds have passed: a store that slows down as it grows may never get there)
/// and prints the rate and answer times of each --every events; with --seconds it posts for
/// that long after a two-second warm-up and prints one line. Every event carries its own id, as the app's do. A
/// bundle not answered 200 is counted and reported, not retried.
/// </summary>
public static class IngestionBenchmark
{
    public static void Run(string[] args) => RunAsync(BenchOptions.Parse(args)).GetAwaiter().GetResult();

    private static async Task RunAsync(Dictionary<string, string> options)
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        var url = new Uri(options["url"]);
        var connections = int.Parse(options.GetValueOrDefault("connections", "32"), CultureInfo.InvariantCulture);
        var session = options.GetValueOrDefault("bundle", "single") == "session";
        using var client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = connections, UseProxy = false })
        {
            BaseAddress = url,
            Timeout = TimeSpan.FromMinutes(2),
        };

        if (options.TryGetValue("seconds", out var secondsText))
        {
            var seconds = double.Parse(secondsText, CultureInfo.InvariantCulture);
            await PostAsync(client, connections, session, seed: 1, events: long.MaxValue, TimeSpan.FromSeconds(2));
            var run = await PostAsync(client, connections, session, seed: 2, events: long.MaxValue, TimeSpan.FromSeconds(seconds));
            Console.WriteLine(
                $"{connections} connections, {seconds:F0} s: {run.Bundles / run.Seconds:F0} posts/s, {run.Events / run.Seconds:F0} events/s, " +
                $"p50 {run.Percentile(0.50):F2} ms, p99 {run.Percentile(0.99):F2} ms, longest {run.Percentile(1):F1} ms, failed {run.Failed}");
            return;
        }

        var total = long.Parse(options.GetValueOrDefault("events", "1000000"), CultureInfo.InvariantCulture);
        var every = long.Parse(options.GetValueOrDefault("every", "1000000"), CultureInfo.InvariantCulture);
        var limit = TimeSpan.FromSeconds(double.Parse(options.GetValueOrDefault("limit", "1e9"), CultureInfo.InvariantCulture));
        var started = Stopwatch.StartNew();
        var stored = 0L;
        for (var part = 1; stored < total && started.Elapsed < limit; part++)
        {
            var run = await PostAsync(client, connections, session, seed: 100 + part, Math.Min(every, total - stored), limit - started.Elapsed);
            stored += run.Events;
            Console.WriteLine(
                $"stored {(stored - run.Events) / 1e6:F1}-{stored / 1e6:F1} M: {run.Events / run.Seconds:F0} events/s " +
                $"({run.Bundles / run.Seconds:F0} posts/s), p50 {run.Percentile(0.50):F2} ms, p99 {run.Percentile(0.99):F2} ms, failed {run.Failed}");
        }
        Console.WriteLine($"{stored / 1e6:F2} M events in {started.Elapsed.TotalSeconds:F0} s" +
                          (stored < total ? $" (stopped at the limit of {limit.TotalSeconds:F0} s)" : ""));
    }

    /// <summary>Posts until <paramref name="events"/> events were taken or <paramref name="duration"/> is over.</summary>
    private static async Task<Posts> PostAsync(HttpClient client, int connections, bool sessions, int seed, long events, TimeSpan duration)
    {
        var taken = 0L;
        var failed = 0;
        var clock = Stopwatch.StartNew();
        var times = await Task.WhenAll(Enumerable.Range(0, connections).Select(c => Task.Run(async () =>
        {
            var readers = new ReaderEvents(Pages, readers: 5000, seed: seed * 1000 + c);
            var own = new List<double>();
            var bundles = 0L;
            while (clock.Elapsed < duration)
            {
                var session = sessions ? readers.Session() : [readers.Session()[1]];
                if (Interlocked.Add(ref taken, session.Count) - session.Count >= events)
                    break;
                var bundle = session.Select(e => (CustomEventRequest?)(e with { EventId = Guid.NewGuid().ToString("D") })).ToList();
                var body = JsonSerializer.SerializeToUtf8Bytes(new CustomEventRequestBundle { Requests = bundle });
                using var content = new ByteArrayContent(body);
                content.Headers.ContentType = new("application/json");
                var sent = Stopwatch.GetTimestamp();
                using var answer = await client.PostAsync("api/v1/Analytics/customeventbundle", content);
                await answer.Content.ReadAsByteArrayAsync();
                own.Add(Stopwatch.GetElapsedTime(sent).TotalMilliseconds);
                bundles++;
                if (answer.StatusCode != HttpStatusCode.OK)
                    Interlocked.Increment(ref failed);
            }
            return (own, bundles);
        })));
        var seconds = clock.Elapsed.TotalSeconds;
        var all = times.SelectMany(t => t.own).Order().ToArray();
        return new Posts(Math.Min(Interlocked.Read(ref taken), events), times.Sum(t => t.bundles), seconds, all, failed);
    }

    /// <summary>Pages of a publication like the demo's: marker id, its videos, its other items (id, content type).</summary>
    private static readonly (int, int[], (int, int)[])[] Pages =
        Enumerable.Range(1, 8).Select(p => (p, new[] { 10 * p }, new[] { (10 * p + 1, 1), (10 * p + 2, 3) })).ToArray();

    private sealed record Posts(long Events, long Bundles, double Seconds, double[] SortedTimes, int Failed)
    {
        public double Percentile(double share) =>
            SortedTimes.Length == 0 ? 0 : SortedTimes[Math.Min(SortedTimes.Length - 1, (int)(share * SortedTimes.Length))];
    }
}
