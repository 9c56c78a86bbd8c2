using System.Diagnostics;
using System.Text.Json.Nodes;
using Orvo.ContentService.Hosting;
using Orvo.ContentService.Publishing;
using Orvo.ContentService.Tests.Publishing;
using Orvo.Desktop.Cameras;
using Orvo.Desktop.Desk;
using Orvo.Desktop.Vision;
using Orvo.Platform;
using Orvo.Platform.Core;
using Orvo.Platform.Logging;
using Orvo.Platform.Net;
using Orvo.Platform.Tracking;

namespace Orvo.Benchmarks.Service;

/// <summary>
/// The app's time from "published" to the first recognition of a new page while it runs. The app runs with the desk
/// of the service's current version, the vision locator looking (its database made, so the feature cache knows the
/// pages) and the camera already on the page to come. The next version (a new first page, the other pages as before)
/// is published through the API, and the reader is back at the scanner at once, so the watcher asks for the target
/// list then (otherwise it asks within 30 s). From the publish's answer: the desk has the new version, the new target
/// database is in use, and the desk reports the new page.
/// </summary>
internal static class LivePickUp
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(5);

    /// <param name="publish">Publishes a zip of the folder given (its pages as the catalogue names them) and returns when the service answered.</param>
    public static async Task MeasureAsync(EmbeddedContentService service, string publication, int count, string folder, Func<string, Task> publish)
    {
        var log = new DebugLog();
        var keep = Path.Combine(folder, "live-desk");
        var (desk, targets) = DeskSetup.FromService(service.BaseAddress.ToString(), keep, new DeskOptions(), log)
                              ?? throw new InvalidOperationException("the service gave no target list");
        using var vision = new VisionPageLocator(new FeatureCache(Path.Combine(folder, "live-features")), log);
        desk.Locator = vision;
        var cache = new HttpCache(Path.Combine(folder, "live-http"), HttpCache.DefaultCapacityBytes, log);
        var engine = new Orvo.Platform.Core.Engine(new FixedStepClock(1.0 / 30), new PlatformServices { Log = log, Tracker = desk, Http = new HttpService(cache), Cache = cache });
        var watcher = new ServiceDeskWatcher(desk, service.BaseAddress.ToString(), keep, new DeskOptions(), log, follows: true, targets);
        vision.Start(engine.MainThread);
        engine.AddStage(FrameStage.Input, desk);
        engine.AddStage(FrameStage.Input, watcher);
        var recognised = new List<string>();
        desk.AddListener(new Journal(recognised));
        desk.Initialize();
        desk.StartRecognition();

        // The next version, and the camera's picture of its new page as the rating draws one.
        var next = NextVersion(publication, count, Path.Combine(folder, "next"));
        var png = Path.Combine(folder, "next-page.png");
        await PdfPages.RenderAsync(Path.Combine(next, "issue.pdf"), 1, VisionRecipe.PageWidth, png, CancellationToken.None);
        using var model = TargetDatabase.Build([PublishBenchmark.Rgba("bench-new", png)], null, _ => { });
        var (picture, _) = PageRating.Draw(model.Pages[0], new RecognitionTrial(5, 0, 0, 0, 0.3, 0.9, 2));
        using (picture)
        {
            var shot = CameraShot.Of(desk.PhoneCamera) with { Aspect = (float)picture.Width / picture.Height };
            var frames = 0L;
            void Frame()
            {
                if (vision.WantsPicture) vision.Submit(new CameraPicture(picture.Clone(), shot, engine.Time.Time, frames++));
                engine.RunFrame();
                Thread.Sleep(10);
            }

            var ready = Stopwatch.StartNew();
            while (!vision.IsReady || engine.Time.Time < ServiceDeskWatcher.MinGapSeconds + 1) Bounded(ready, "the vision locator ready", Frame);

            await publish(next);
            var since = Stopwatch.StartNew();
            // A page followed stops the scanner and a page lost starts it again, frames apart.
            desk.StopRecognition();
            Frame();
            desk.StartRecognition();
            TimeSpan? laid = null, swapped = null;
            while (!recognised.Contains("bench-new"))
            {
                Bounded(since, "the new page recognised", Frame);
                if (laid is null && desk.Pages.Any(p => p.TargetId == "bench-new")) laid = since.Elapsed;
                if (swapped is null && vision.Revision >= 2) swapped = since.Elapsed;
            }

            Console.WriteLine($"  live: published -> first recognition:    {since.Elapsed.TotalSeconds,7:0.00} s in the running app (desk with the new version " +
                              $"{laid?.TotalSeconds:0.00} s, its {desk.Pages.Count} pictures downloaded; new database in use {swapped?.TotalSeconds:0.00} s), " +
                              $"plus the wait for the next look at the list: none when the scanner looks again, at most {ServiceDeskWatcher.PollSeconds:0} s");
        }
    }

    private static void Bounded(Stopwatch since, string what, Action frame)
    {
        if (since.Elapsed > Patience) throw new TimeoutException($"not {what} within {Patience.TotalMinutes} minutes");
        frame();
    }

    /// <summary>The publication with a new first page, the others moved one on (the last goes): the same pictures, new addresses.</summary>
    private static string NextVersion(string publication, int count, string next)
    {
        Directory.CreateDirectory(next);
        TinyPdf.Write(Path.Combine(next, "issue.pdf"), [5000, .. Enumerable.Range(1, count - 1).Select(i => 1000 + i)]);
        File.Copy(Path.Combine(publication, "link.jpg"), Path.Combine(next, "link.jpg"));
        var catalogue = JsonNode.Parse(File.ReadAllText(Path.Combine(publication, "catalogue.json")))!.AsObject();
        var pages = catalogue["Pages"]!.AsArray();
        pages.RemoveAt(pages.Count - 1);
        for (var i = 0; i < pages.Count; i++) pages[i]!["Image"] = $"issue.pdf#page={i + 2}";
        var added = pages[0]!.DeepClone().AsObject();
        added["TargetId"] = "bench-new";
        added["Name"] = "New page";
        added["Image"] = "issue.pdf#page=1";
        pages.Insert(0, added);
        catalogue.Remove("Version");
        File.WriteAllText(Path.Combine(next, "catalogue.json"), catalogue.ToJsonString());
        return next;
    }

    private sealed class Journal(List<string> recognised) : ICloudRecognitionHandler
    {
        public void OnRecognitionInitialized(ICloudRecognizer recognizer)
        {
        }

        public void OnRecognitionInitError(CloudInitError initError)
        {
        }

        public void OnRecognitionUpdateError(CloudUpdateError updateError)
        {
        }

        public void OnScanningChanged(bool scanning)
        {
        }

        public void OnSearchResult(SearchResult searchResult) => recognised.Add(searchResult.UniqueTargetId);
    }
}
