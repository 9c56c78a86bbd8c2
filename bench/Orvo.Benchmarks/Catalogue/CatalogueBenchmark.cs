/*
 * Grows one catalogue in one database through the sizes in turn and measures the running service
 * at each. RunAsync has PublishAsync store only the pages that are still missing, waits until the
 * service has loaded them, and then lets QueryAsync post pictures and count the answers. Page
 * number n ties the steps together: PublishAsync stores it as target "catalogue-n", and a picture
 * counts as recognised when that id comes first in the answer. Since the catalogue only grows, the
 * sizes must be given in ascending order.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Orvo.ContentService;
using Orvo.ContentService.Hosting;
using Orvo.ContentService.Recognition;
using Orvo.ContentService.Storage;
using Orvo.ContentService.Storage.Sqlite;
using Orvo.Vision;
using Orvo.Vision.Catalogue;

namespace Orvo.Benchmarks.Catalogue;

/// <summary>
/// The service's recognition over a generated back catalogue of 100, 1,000 and 10,000 pages (or the sizes given):
/// the pages are published into a fresh SQLite database as a second writer would, the service (in this process, on
/// 127.0.0.1) picks them up, and hand-held pictures of catalogue pages and of pages not in it are posted to
/// POST api/v1/recognition one after the other with the whole process on one core. Prints per size the median and
/// 95th percentile answer time, the share recognised as the right page, wrong answers, and the index's memory a page;
/// then the time to publish 100 more pages into the largest catalogue until they are answered.
/// usage: catalogue [sizes, e.g. 100,1000,10000] [pictures of catalogue pages] [pictures of other pages]
/// </summary>
public static class CatalogueBenchmark
{
    public static void Run(string[] args) => RunAsync(args).GetAwaiter().GetResult();

    private static async Task RunAsync(string[] args)
    {
        // Checked before the temporary folder is made. It also satisfies the platform analyser for
        // the call to QueryAsync, which is marked as Linux only.
        if (!OperatingSystem.IsLinux())
            throw new PlatformNotSupportedException("The benchmark pins itself to one core, which it does on Linux.");
        var sizes = args.Length > 0 ? args[0].Split(',').Select(int.Parse).ToArray() : [100, 1000, 10_000];
        var positives = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 200;
        var negatives = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 100;
        var folder = Directory.CreateTempSubdirectory("orvo-catalogue-bench-").FullName;
        // One instance serves publishing and querying, so a page that is photographed is drawn
        // exactly as it was stored, and decoded pictures are reused.
        var pages = new CataloguePages(Path.Combine(AppContext.BaseDirectory, "demo", "media", "gallery"));
        Console.WriteLine($"Back catalogue from {pages.Fonts} fonts and {pages.PictureFiles} pictures; {Environment.ProcessorCount} cores; database in {folder}");
        try
        {
            var database = Path.Combine(folder, "content.db");
            var writer = new SqliteContentStore(database);
            // The tables must exist before the service opens the same database and before the
            // first publish.
            await writer.MigrateAsync(CancellationToken.None);
            // Declared inside the try, so the service is disposed before the finally block deletes
            // the folder holding its database.
            await using var service = await CatalogueService.StartAsync(new() { [nameof(ContentServiceOptions.DatabasePath)] = database });
            var rows = new List<string>();
            var kindRows = new List<string>();
            var published = 0;
            foreach (var size in sizes)
            {
                // Covers drawing, extracting, storing and the service's loading, but only for the
                // pages added since the last size: with 100,1000 the second figure is for 900
                // pages.
                var publishing = Stopwatch.StartNew();
                await PublishAsync(writer, pages, published, size);
                published = size;
                await service.WaitForPagesAsync(size);
                var publishSeconds = publishing.Elapsed.TotalSeconds;
                // Read after the wait, because the access to Current relies on an index having
                // been loaded by then.
                var index = service.Index.Current!.Index;
                var (times, right, wrong, missed, falseOnOthers, byKind) = await QueryAsync(service.Client, pages, size, positives, negatives);
                kindRows.Add($"{size:N0} pages: {byKind}");
                // The pictures without a catalogue page are the foreign pages plus a fifth as many
                // with no page at all, so 100 negatives are counted out of 120.
                rows.Add($"| {size,6:N0} | {Percentile(times, 0.5),6:0.0} | {Percentile(times, 0.95),6:0.0} | {100.0 * right / positives,6:0.0} % " +
                         $"| {wrong,3} | {missed,3} | {falseOnOthers,3} of {negatives + negatives / 5} | {index.Bytes / 1024.0 / size,6:0.0} | {index.Vocabulary.WordCount,7:N0} | {publishSeconds,6:0.0} |");
                // Shows each row as soon as its size is done; the full table with its header
                // follows at the end.
                Console.WriteLine(rows[^1]);
            }

            // A 100-page issue published into the largest catalogue: made, stored and loaded until its pages are answered.
            var issue = Stopwatch.StartNew();
            await PublishAsync(writer, pages, published, published + 100);
            await service.WaitForPagesAsync(published + 100);
            var loaded = issue.Elapsed.TotalSeconds;
            var issueFound = 0;
            // Takes every fifth page of the issue, offsets 0 to 95. As 5 % 4 is 1, the kinds take
            // turns and each of the four is tried five times.
            for (var i = 0; i < 20; i++)
            {
                using var grey = pages.Grey(published + i * 5);
                // An empty answer gives null here and so counts as not found.
                if ((await Answer(service.Client, HandHeldCamera.Shoot(grey, seed: 77 + i).Jpeg)).FirstOrDefault() == $"catalogue-{published + i * 5}") issueFound++;
            }

            Console.WriteLine();
            Console.WriteLine("| pages | median ms | p95 ms | recognised | wrong page | not found | false on other pages | index KB a page | words | publish s (all cores) |");
            Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
            foreach (var row in rows) Console.WriteLine(row);
            Console.WriteLine();
            Console.WriteLine("Recognised by kind of page:");
            foreach (var row in kindRows) Console.WriteLine("  " + row);
            Console.WriteLine();
            Console.WriteLine($"A 100-page issue into {published:N0} pages: {loaded:0.0} s from drawing its pages to their being answered (all cores); " +
                              $"hand-held pictures of 20 of its pages recognised: {issueFound}.");
            Console.WriteLine($"Process: {Process.GetCurrentProcess().WorkingSet64 / 1048576} MB resident, {GC.GetTotalMemory(false) / 1048576} MB managed.");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Pages <paramref name="from"/> up to <paramref name="to"/> drawn, their features made on every core, stored as a publish stores them.</summary>
    internal static async Task PublishAsync(IRecognitionStore store, CataloguePages pages, int from, int to)
    {
        // Limits how many pages' features are held at once. From 100 to 1,000 the batches start at
        // 100, 350, 600 and 850, the last with 150 pages.
        const int batch = 250;
        for (var start = from; start < to; start += batch)
        {
            var end = Math.Min(to, start + batch);
            var made = new NewRecognitionPage[end - start];
            // Each worker makes its own detector, keeps it from page to page and disposes it at
            // the end, so no two threads use one at the same time.
            Parallel.For(start, end, () => PageFeatures.PageDetector(), (n, _, detector) =>
            {
                using var grey = pages.Grey(n);
                var (features, reference) = PageFeatureSet.Extract(grey, detector);
                // The id must keep the form "catalogue-n", because QueryAsync compares it and
                // parses the number back out of it. The sizes are the sides of an A4 sheet in
                // metres.
                var target = new TargetRecord($"catalogue-{n}", $"{CataloguePages.KindOf(n)} page {n}", $"media/catalogue/{n}.png", 0.21, 0.297, GuidOf(n));
                // Every page has its own slot, so the workers need no lock and the batch stays in
                // page order. n / 48 + 1 is the number the masthead prints: page 100 gives 3.
                made[n - start] = new NewRecognitionPage(target, $"page-{n}", n / 48 + 1, features.ToBytes(), reference);
                return detector;
            }, detector => detector.Dispose());
            await store.AddRecognitionPagesAsync(made, CancellationToken.None);
        }
    }

    /// <summary>
    /// Makes all pictures first and only then times the requests, so drawing and photographing are
    /// not part of the answer times. The random seeds depend on the size and the picture's number
    /// alone, which repeats the same pictures in every run.
    /// </summary>
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    private static async Task<(List<double> Times, int Right, int Wrong, int Missed, int FalseOnOthers, string ByKind)> QueryAsync(
        HttpClient client, CataloguePages pages, int size, int positives, int negatives)
    {
        // A null Truth marks a picture for which any page found is a false answer.
        var shots = new List<(byte[] Jpeg, string? Truth)>();
        var random = new Random(size);
        for (var i = 0; i < positives; i++)
        {
            var n = random.Next(size);
            using var grey = pages.Grey(n);
            shots.Add((HandHeldCamera.Shoot(grey, seed: size * 1000 + i).Jpeg, $"catalogue-{n}"));
        }

        for (var i = 0; i < negatives; i++)
        {
            // Numbers from Foreign on are never published here. The size is part of the number, so
            // each size gets other pages: size 100 starts at 1,100,000.
            using var grey = pages.Grey(CataloguePages.Foreign + size * 1000 + i);
            shots.Add((HandHeldCamera.Shoot(grey, seed: -i - 1).Jpeg, null));
        }

        for (var i = 0; i < negatives / 5; i++) shots.Add((HandHeldCamera.Shoot(null, seed: -10_000 - i).Jpeg, null));

        // Warm up, then everything on one core: the service's threads and this client's.
        foreach (var (jpeg, _) in shots.Take(5)) await Answer(client, jpeg);
        var process = Process.GetCurrentProcess();
        // Kept for the finally block: without restoring it, the next size would be published on
        // one core.
        var allCores = process.ProcessorAffinity;
        // The mask has one bit for each core, and this sets the last one: 8 cores give 1 << 7,
        // which is 128.
        process.ProcessorAffinity = 1 << (Environment.ProcessorCount - 1);
        var times = new List<double>();
        int right = 0, wrong = 0, missed = 0, falseOnOthers = 0;
        var kinds = CataloguePages.Kinds.ToDictionary(k => k, _ => (Shot: 0, Right: 0));
        try
        {
            foreach (var (jpeg, truth) in shots)
            {
                // The time includes the HTTP exchange and the parsing of the answer, since Answer
                // does both.
                var started = Stopwatch.GetTimestamp();
                var found = await Answer(client, jpeg);
                times.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                // Only the first page found is judged, so the right page in second place counts as
                // wrong.
                if (truth is null) falseOnOthers += found.Length > 0 ? 1 : 0;
                else if (found.Length == 0) missed++;
                else if (found[0] == truth) right++;
                else wrong++;
                if (truth is null) continue;
                // "catalogue-4711" gives 4711, and 4711 % 4 is 3, a mixed page.
                var kind = CataloguePages.KindOf(int.Parse(truth["catalogue-".Length..], CultureInfo.InvariantCulture));
                kinds[kind] = (kinds[kind].Shot + 1, kinds[kind].Right + (found.Length > 0 && found[0] == truth ? 1 : 0));
            }
        }
        finally
        {
            process.ProcessorAffinity = allCores;
        }

        return (times, right, wrong, missed, falseOnOthers, string.Join(", ", kinds.Select(k => $"{k.Key} {k.Value.Right}/{k.Value.Shot}")));
    }

    /// <summary>
    /// Returns the target ids in the order the service lists them, empty when it found nothing. A
    /// failed request throws and ends the run, so it is never counted as a page not found.
    /// </summary>
    internal static async Task<string[]> Answer(HttpClient client, byte[] jpeg)
    {
        using var content = new ByteArrayContent(jpeg);
        content.Headers.ContentType = new MediaTypeHeaderValue("image/jpeg");
        using var response = await client.PostAsync("api/v1/recognition", content);
        response.EnsureSuccessStatusCode();
        using var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return answer.RootElement.GetProperty("Found").EnumerateArray().Select(f => f.GetProperty("TargetId").GetString()!).ToArray();
    }

    /// <summary>
    /// Takes a measured value and does not interpolate: for 320 times and a share of 0.95 the rank
    /// is 304, index 303 of the sorted values. The list must not be empty.
    /// </summary>
    private static double Percentile(List<double> values, double share)
    {
        var sorted = values.Order().ToArray();
        return sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(share * sorted.Length) - 1)];
    }

    /// <summary>
    /// The page number fills the first field and the rest is constant, so pages have different ids
    /// that stay the same from run to run.
    /// </summary>
    private static Guid GuidOf(int page) => new(page, 0x4f52, 0x564f, [0, 0, 0, 0, 0, 0, 0, 1]);}
