using Orvo.Desktop.Vision;
using Orvo.Platform.Logging;
using Orvo.Vision;

namespace Orvo.Benchmarks.Vision;

/// <summary>
/// "ar": the figures of AR on real footage, side by side in one run: recognition against page size for photo and
/// text pages, and the time a picture takes for 5, 50 and 200 pages.
/// </summary>
public static class ArBenchmark
{
    public static void Run(string[] args)
    {
        var log = new DebugLog(new ConsoleLogSink { MinimumLevel = Orvo.Platform.Logging.LogLevel.Warning });
        VisionRecipe.UseOneCore();
        var pages = RecognitionBySize.Pages();
        using var database = TargetDatabase.Build(pages.Select(p => BenchPages.ForDatabase(p.TargetId, p.Page)), null, m => log.Warning(m));
        var rows = RecognitionBySize.Measure(database, pages);
        Console.WriteLine($"recognition against page size: 640 x 480 sharp pictures, {database.Pages.Count} pages in the database (5 demo, 6 text look-alikes, 5 photos), each picture looked at afresh");
        Console.WriteLine("| page height in the picture | photo pages found | text pages found | false recognitions | recognition a picture, median / p95 |");
        Console.WriteLine("|---|---|---|---|---|");
        foreach (var r in rows)
            Console.WriteLine($"| {r.Share * 100:0} % | {Stats.Percent(r.PhotoFound, r.PhotoPictures)} | {Stats.Percent(r.TextFound, r.TextPictures)} | {r.False} | {Stats.Percentile(r.Milliseconds, 50):0.0} / {Stats.Percentile(r.Milliseconds, 95):0.0} ms |");
    }
}
