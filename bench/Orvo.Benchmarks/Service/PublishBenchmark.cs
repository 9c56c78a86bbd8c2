/*
 * Runs one timed pass over a generated publication and prints each stage as it finishes. Run owns
 * the temporary folder, and RunAsync does the work in it: it writes a PDF and catalogue, zips
 * them, starts the service and sends the zip first to be checked, then to be published. The order
 * matters, because the desk and LivePickUp both read the service's target list, which needs the
 * first publish, and Predictions needs the ratings from the check's report. Page ids such as
 * bench-7 tie catalogue, report and databases together, and Rgba turns each picture file into the
 * pixel tuple that TargetDatabase.Build takes.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Net.Http.Headers;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Json.Nodes;
using OpenCvSharp;
using Orvo.Benchmarks.Vision;
using Orvo.ContentService.Hosting;
using Orvo.ContentService.Publishing;
using Orvo.ContentService.Tests.Publishing;
using Orvo.Desktop.Desk;
using Orvo.Platform.Logging;

namespace Orvo.Benchmarks.Service;

/// <summary>
/// Publishing a publication of many pages rendered from a PDF (100 unless "--pages N"), through a real service on
/// 127.0.0.1: the check (unpack, render, validate, rate) beside the vision locator's own database build of the same
/// pages; the publish; and the app's way from "published" to the first recognition of a new page, at a start (its
/// desk and database made anew from the service's target list, then one camera picture) and in the running app
/// (<see cref="LivePickUp"/>). Last, what the
/// rating predicted against recognition in other pictures of the same pages (other turns, blur and light).
/// </summary>
public static class PublishBenchmark
{
    private const string Token = "publish-benchmark-token";

    public static void Run(string[] args)
    {
        // Without the option, or with a value after it that is missing or not an integer, the
        // count is 100.
        var at = Array.IndexOf(args, "--pages");
        var count = at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out var n) ? n : 100;
        var folder = Directory.CreateTempSubdirectory("orvo-publish-bench-").FullName;
        try
        {
            RunAsync(count, folder).GetAwaiter().GetResult();
        }
        finally
        {
            // By now RunAsync has disposed the service, but pooled SQLite connections can still
            // hold database files open, and on Windows an open file makes the delete fail. So the
            // pools are cleared first.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    private static async Task RunAsync(int count, string folder)
    {
        var publication = Path.Combine(folder, "publication");
        Directory.CreateDirectory(publication);
        // Page i is written from the number 1000 + i. LivePickUp.NextVersion passes the same
        // numbers for the pages it keeps and 5000 for its new one, so a change here must be made
        // there too.
        TinyPdf.Write(Path.Combine(publication, "issue.pdf"), Enumerable.Range(1, count).Select(i => 1000 + i).ToList());
        File.Copy(Path.Combine(BenchPaths.RepositoryRoot(), "demo", "media", "thumbs", "link-flora.jpg"), Path.Combine(publication, "link.jpg"));
        var pages = new JsonArray();
        for (var i = 1; i <= count; i++)
            pages.Add(new JsonObject
            {
                ["TargetId"] = $"bench-{i}", ["Name"] = $"Page {i}", ["Image"] = $"issue.pdf#page={i}", ["WidthMeters"] = 0.21, ["HeightMeters"] = 0.297,
                ["Marker"] = new JsonObject { ["Content"] = new JsonArray(new JsonObject
                {
                    ["ContentType"] = "link", ["Thumbnail"] = "link.jpg", ["LinkUrl"] = $"https://example.org/page-{i}", ["Top"] = 80, ["Left"] = 10, ["Width"] = 30, ["AspectRatio"] = 3,
                }) },
            });
        File.WriteAllText(Path.Combine(publication, "catalogue.json"), new JsonObject { ["Name"] = "Bench", ["Version"] = 1, ["Pages"] = pages }.ToJsonString());
        var zip = Path.Combine(folder, "publication.zip");
        // The zip lies beside the publication folder, not in it, so it does not try to pack
        // itself.
        ZipFile.CreateFromDirectory(publication, zip);

        var options = new EmbeddedContentServiceOptions { DataFolder = Path.Combine(folder, "service") };
        // The service is given the same token that the client sends as its bearer header below.
        options.Settings["PublisherToken"] = Token;
        await using var service = await EmbeddedContentService.StartAsync(options);
        using var client = new HttpClient { BaseAddress = service.BaseAddress, Timeout = TimeSpan.FromMinutes(30) };
        client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", Token);
        // Posts a zip, the first version unless another is named, and returns the time with the
        // JSON answer. Callers judge success from that JSON, not from the status code.
        async Task<(TimeSpan, JsonElement)> Post(string what, string? other = null)
        {
            using var body = new ByteArrayContent(await File.ReadAllBytesAsync(other ?? zip));
            body.Headers.ContentType = new MediaTypeHeaderValue("application/zip");
            // The clock starts after the zip is read from disk and stops before the JSON is
            // parsed. PostAsync buffers the whole answer by default, so receiving it is included.
            var started = Stopwatch.GetTimestamp();
            using var answer = await client.PostAsync($"api/v1/publisher/{what}", body);
            var took = Stopwatch.GetElapsedTime(started);
            return (took, JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement.Clone());
        }

        Console.WriteLine($"publish: {count} pages from one PDF, {new FileInfo(zip).Length / 1024} KiB zipped, {Environment.ProcessorCount} cores");
        var (check, report) = await Post("check");
        if (report.GetProperty("Errors").GetArrayLength() > 0) throw new InvalidOperationException("the check found errors: " + report);

        // The rendering alone, and the locator's own database build of the same pictures (no feature cache).
        var rendered = Path.Combine(folder, "rendered");
        var render = Stopwatch.StartNew();
        var files = new List<(string, string)>();
        for (var i = 1; i <= count; i++)
        {
            var png = Path.Combine(rendered, $"page-{i}.png");
            await PdfPages.RenderAsync(Path.Combine(publication, "issue.pdf"), i, VisionRecipe.PageWidth, png, CancellationToken.None);
            files.Add(($"bench-{i}", png));
        }
        render.Stop();
        // ToList decodes the pictures here, before the build's clock starts, so the build time
        // holds no PNG decoding.
        var pixels = files.Select(f => Rgba(f.Item1, f.Item2)).ToList();
        var build = Stopwatch.StartNew();
        // Stays open to the end of the method, because Predictions draws its test pictures from
        // these pages.
        using var database = TargetDatabase.Build(pixels, null, _ => { });
        build.Stop();

        var (publish, published) = await Post("publication");
        Console.WriteLine($"  check (unpack, render, validate, rate): {check.TotalSeconds,7:0.00} s");
        Console.WriteLine($"  rendering the PDF pages one at a time:  {render.Elapsed.TotalSeconds,7:0.00} s (for comparison; the check renders several at once)");
        Console.WriteLine($"  the vision locator's database build:    {build.Elapsed.TotalSeconds,7:0.00} s (same pages, no feature cache)");
        // Dividing two TimeSpans gives a plain ratio: a check of 12 s against a build of 4 s
        // prints 3.0 x.
        Console.WriteLine($"  check / database build:                 {check / build.Elapsed,7:0.0} x");
        Console.WriteLine($"  publish (the same check, then stored):  {publish.TotalSeconds,7:0.00} s, version {published.GetProperty("Version").GetInt32()}");

        // The app's way to the new pages: the desk laid from the target list (pictures downloaded), the database
        // built from the prints, one picture of the last page looked at.
        var log = new DebugLog();
        // One clock runs through all the steps, so laid and built are running totals: 2.0 s and
        // 5.5 s mean the database took 3.5 s.
        var toSeen = Stopwatch.StartNew();
        var (desk, _) = DeskSetup.FromService(service.BaseAddress.ToString(), Path.Combine(folder, "desk"), new DeskOptions(), log)
                        ?? throw new InvalidOperationException("the service gave no target list");
        var laid = toSeen.Elapsed;
        // The Select is lazy, so decoding the downloaded pictures counts towards this database
        // time, unlike in the build above.
        using var appDatabase = TargetDatabase.Build(desk.Pages.Select(p => Rgba(p.TargetId, p.ImageFile!)), null, _ => { });
        var built = toSeen.Elapsed;
        using var finder = new PageFinder(appDatabase);
        // An index into this database, which follows the desk's pages and may hold fewer than
        // count. The finder reports pages by the same index.
        var last = appDatabase.Pages.Count - 1;
        var (picture, _) = PageRating.Draw(appDatabase.Pages[last], new RecognitionTrial(5, 0, 0, 0, 0.3, 0.9, 2));
        using (picture)
        {
            var found = finder.Find(picture).Any(f => f.Page == last);
            toSeen.Stop();
            Console.WriteLine($"  published -> first recognition:         {toSeen.Elapsed.TotalSeconds,7:0.00} s (desk from the target list {laid.TotalSeconds:0.00} s, " +
                              $"database {(built - laid).TotalSeconds:0.00} s, one picture; found: {found})");
        }

        Console.WriteLine($"  (the desk lays at most {DeskCatalogue.MaxPages} pages: the app recognised page {appDatabase.Pages[last].TargetId})");
        // LivePickUp starts its clock when this callback returns, so zipping and publishing stay
        // out of its figure. A refused version must throw here, or the app would wait for a page
        // that never comes until LivePickUp's five minutes run out.
        await LivePickUp.MeasureAsync(service, publication, count, folder, async next =>
        {
            var nextZip = Path.Combine(folder, "next.zip");
            ZipFile.CreateFromDirectory(next, nextZip);
            var (_, answer) = await Post("publication", nextZip);
            if (!answer.GetProperty("Published").GetBoolean()) throw new InvalidOperationException("the next version was not published: " + answer);
        });
        Console.WriteLine("  rating -> pages, found in other pictures of them (other turns, tilts, blur and light):");
        Predictions(report.GetProperty("Pages").EnumerateArray().ToDictionary(p => p.GetProperty("TargetId").GetString()!, p => p.GetProperty("Rating").GetInt32()),
            database, "the PDF's");

        // The demo's pages, mostly small print: the ratings spread out.
        var demo = Enumerable.Range(1, 5).Select(i => ($"demo-{i}", Path.Combine(BenchPaths.RepositoryRoot(), "demo", "media", "pages", $"page-{i}.png"))).ToList();
        // These ratings come straight from PageRating, not through the service, and the demo ids
        // match those given to the database below.
        var demoRatings = PageRating.Rate(demo, CancellationToken.None).ToDictionary(r => r.TargetId, r => r.Found);
        using var demoDatabase = TargetDatabase.Build(demo.Select(d => Rgba(d.Item1, d.Item2)), null, _ => { });
        Predictions(demoRatings, demoDatabase, "the demo's");
    }

    /// <summary>Per rating, the share of other pictures of those pages (turns, blur and light the rating did not try) in which the finder found them.</summary>
    private static void Predictions(Dictionary<string, int> ratings, TargetDatabase database, string which)
    {
        // The fixed seed gives the same six trials in every run and for both sets of pages, so
        // their figures can be compared.
        var random = new Random(42);
        var trials = Enumerable.Range(0, 6).Select(_ => new RecognitionTrial(random.Next(-40, 40), random.NextDouble() * 0.3, random.Next(-150, 150),
            random.Next(-80, 80), 0.2 + random.NextDouble(), 0.45 + random.NextDouble() * 0.5, 3)).ToList();
        var byRating = new Dictionary<int, (int Pages, int Found, int Tried)>();
        using var finder = new PageFinder(database);
        for (var i = 0; i < database.Pages.Count; i++)
        {
            var found = 0;
            foreach (var trial in trials)
            {
                var (picture, _) = PageRating.Draw(database.Pages[i], trial);
                using (picture)
                    if (finder.Find(picture).Any(f => f.Page == i)) found++;
            }
            // A page without a rating counts under 0.
            var rating = ratings.GetValueOrDefault(database.Pages[i].TargetId);
            var (pages, sum, tried) = byRating.GetValueOrDefault(rating);
            // Two pages rated 4, found in 6 and 3 of their 6 pictures, add up to (2, 9, 12),
            // printed as 75%. Each entry holds at least one page's trials, so the division below
            // never meets zero.
            byRating[rating] = (pages + 1, sum + found, tried + trials.Count);
        }
        foreach (var (rating, (pages, found, tried)) in byRating.OrderBy(pair => pair.Key))
            Console.WriteLine($"    {which,-10} {rating}/5: {pages,4} pages, found in {100.0 * found / tried,5:0}% of {tried} pictures");
    }

    internal static (string, int, int, byte[]) Rgba(string id, string file) => Rgba(id, File.ReadAllBytes(file));

    /// <summary>
    /// Returns id, width, height and the pixels row by row, four bytes each. OpenCV decodes to BGR,
    /// hence the conversion.
    /// </summary>
    private static (string, int, int, byte[]) Rgba(string id, byte[] bytes)
    {
        using var picture = Cv2.ImDecode(bytes, ImreadModes.Color);
        using var rgba = new Mat();
        Cv2.CvtColor(picture, rgba, ColorConversionCodes.BGR2RGBA);
        // CvtColor allocates the new Mat as one continuous block without row padding, so a single
        // copy takes the whole picture: 1000 by 1400 pixels make 5,600,000 bytes.
        var pixels = new byte[rgba.Rows * rgba.Cols * 4];
        Marshal.Copy(rgba.Data, pixels, 0, pixels.Length);
        return (id, rgba.Cols, rgba.Rows, pixels);
    }
}
