/*
 * Prints Markdown tables comparing the AR recogniser's accuracy and speed, as one console run.
 * `Run` owns a temporary folder and goes through the stages in order: `Pose` drives the built
 * program, then `Recognition` and `TimePerPicture` call the vision library in this process on one
 * shared list of pages. Footage for the first and last stages goes into that folder, so it has to
 * outlive them all. The measuring itself is done by helper classes; the code here picks their
 * inputs and formats the rows.
 */
using Orvo.Platform.Logging;
using Orvo.Vision;

namespace Orvo.Benchmarks.Vision;

/// <summary>
/// "ar [--program ORVO.DLL] [--program-only]": the figures of AR on footage, side by side in one run. Pose accuracy and jitter
/// of the real program on generated hand-held and still footage with known corners (needs a display; another
/// build's orvo.dll to compare with it); recognition against page size for photo and dense text pages; the time
/// a picture takes to recognise with 5, 50 and 200 pages in the database, and to track.
/// </summary>
public static class ArBenchmark
{
    public static void Run(string[] args)
    {
        var log = new DebugLog(new ConsoleLogSink { MinimumLevel = Orvo.Platform.Logging.LogLevel.Warning });
        // Comes before any database is built, since the timing table below is headed "on one
        // core".
        VisionRecipe.UseOneCore();
        var folder = Directory.CreateTempSubdirectory("orvo-ar-bench-").FullName;
        try
        {
            // Without a display this prints a notice and returns, and the in-process stages still
            // run. The early return for `--program-only` also passes through the `finally`, so the
            // folder is deleted either way.
            Pose(args, folder);
            if (args.Contains("--program-only")) return;
            var pages = RecognitionBySize.Pages();
            Recognition(pages, log);
            TimePerPicture(pages, folder, log);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void Pose(string[] args, string folder)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("pose in the program: needs a display (xvfb-run -a -s '-screen 0 1280x1024x24' ...); left out");
            return;
        }

        // `IndexOf` compares whole arguments, so `--program-only` does not count as `--program`.
        // When the option is missing (-1) or is the last argument with no value after it, the
        // Release build under the repository root is used.
        var at = Array.IndexOf(args, "--program");
        var program = at >= 0 && at + 1 < args.Length
            ? Path.GetFullPath(args[at + 1])
            : Path.Combine(BenchPaths.RepositoryRoot(), "src", "Orvo.Desktop", "bin", "Release", "net10.0", "orvo.dll");
        Console.WriteLine($"pose in the program ({program}): page 3, 640 x 480 footage at 30 pictures a second, a vertical field of view of 48 degrees");
        Console.WriteLine("| footage | pictures with the page tracked | corner error median / p95 / max | jitter (RMS, worst corner) |");
        Console.WriteLine("|---|---|---|---|");
        // `DefaultIfEmpty` turns a run with no errors into NaN, where `Max` on an empty list would
        // throw. Jitter is printed only for runs named "held still…", because on moving footage
        // the spread would include the camera's own motion.
        foreach (var run in PoseInProgram.Measure(program, folder))
            Console.WriteLine($"| {run.Name} | {run.Pictures} of {run.Played} | {Stats.Percentile(run.Errors, 50):0.00} / {Stats.Percentile(run.Errors, 95):0.00} / {run.Errors.DefaultIfEmpty(double.NaN).Max():0.00} px | {(run.Name.StartsWith("held still", StringComparison.Ordinal) ? $"{run.Jitter:0.000} px" : "")} |");
        Console.WriteLine();

        var content = TimeToContent.Measure(program, folder, 5);
        Console.WriteLine($"time to content in the program: page 1 comes into view in footage, {content.Count} runs; ms after the picture in which it is wholly in view was read, median (max)");
        Console.WriteLine("| recognised | drawn tracked | overlay placed | video's first picture on screen | floor: marker round trip + video open to first picture |");
        Console.WriteLine("|---|---|---|---|---|");
        // Turns seconds into milliseconds: 0.25 prints as 250. The dash for no runs also keeps
        // `Max` from throwing on an empty list. The last column adds its two parts within each run
        // first, so its figures need not equal the sums of those beside it: runs of 0.1 + 0.3 and
        // 0.3 + 0.1 have maxima of 300 and 300, but 400 for the sum.
        string Ms(Func<TimeToContent.Run, double> of) => content.Count == 0 ? "-" : $"{Stats.Percentile(content.Select(of).ToList(), 50) * 1000:0} ({content.Max(of) * 1000:0})";
        Console.WriteLine($"| {Ms(r => r.Recognised)} | {Ms(r => r.Tracked)} | {Ms(r => r.Overlay)} | {Ms(r => r.Video)} | {Ms(r => r.MarkerTrip)} + {Ms(r => r.FirstPicture)} = {Ms(r => r.MarkerTrip + r.FirstPicture)} |");
        Console.WriteLine();
    }

    private static void Recognition(List<(string TargetId, string Kind, OpenCvSharp.Mat Page)> pages, DebugLog log)
    {
        using var database = TargetDatabase.Build(pages.Select(p => BenchPages.ForDatabase(p.TargetId, p.Page)), null, m => log.Warning(m));
        var rows = RecognitionBySize.Measure(database, pages);
        Console.WriteLine($"recognition against page size: 640 x 480 sharp pictures (tilted up to 20 degrees, turned up to 45), {database.Pages.Count} pages in the database (5 demo, 6 text look-alikes, 5 photos), each picture looked at afresh");
        Console.WriteLine("| page height in the picture | photo pages found | text pages found | false recognitions | recognition a picture, median / p95 |");
        Console.WriteLine("|---|---|---|---|---|");
        foreach (var r in rows)
            Console.WriteLine($"| {r.Share * 100:0} % | {Stats.Percent(r.PhotoFound, r.PhotoPictures)} | {Stats.Percent(r.TextFound, r.TextPictures)} | {r.False} | {Stats.Percentile(r.Milliseconds, 50):0.0} / {Stats.Percentile(r.Milliseconds, 95):0.0} ms |");
        Console.WriteLine();
    }

    private static void TimePerPicture(List<(string TargetId, string Kind, OpenCvSharp.Mat Page)> pages, string folder, DebugLog log)
    {
        Console.WriteLine("time a picture on one core: recognition of photo and text pages 35 to 70 % of the picture high among 5, 50 and 200 pages (the rest synthetic pages of other makers); tracking of page 3 in hand-held footage");
        Console.WriteLine("| pages | recognition median / p95 | pages found (photo / text) | false recognitions |");
        Console.WriteLine("|---|---|---|---|");
        var own = pages.Select(p => BenchPages.ForDatabase(p.TargetId, p.Page)).ToList();
        // `Take(5)` relies on the demo pages standing first in `pages`. With the 16 pages named in
        // the recognition heading, size 50 adds 34 synthetic pages and size 200 adds 184.
        foreach (var size in new[] { 5, 50, 200 })
        {
            // Five pages: the demo publication alone, and pictures of its pages.
            var chosen = size == 5 ? own.Take(5) : own.Concat(SyntheticPages.Make(size - own.Count));
            using var database = TargetDatabase.Build(chosen, null, m => log.Warning(m));
            // At size 5 the demo pages are relabelled "photo" so that their results land in the
            // photo counts, the only ones the five-page row prints.
            var rows = RecognitionBySize.Measure(database, size == 5 ? pages.Where(p => p.Kind == "demo").Select(p => (p.TargetId, "photo", p.Page)).ToList() : pages, [0.35, 0.55, 0.7]);
            // Pools the times of all three page heights, so the percentiles are taken over single
            // pictures and not over per-height medians.
            var times = rows.SelectMany(r => r.Milliseconds).ToList();
            var found = size == 5
                ? $"demo pages {Stats.Percent(rows.Sum(r => r.PhotoFound), rows.Sum(r => r.PhotoPictures))}"
                : $"{Stats.Percent(rows.Sum(r => r.PhotoFound), rows.Sum(r => r.PhotoPictures))} / {Stats.Percent(rows.Sum(r => r.TextFound), rows.Sum(r => r.TextPictures))}";
            Console.WriteLine($"| {database.Pages.Count} | {Stats.Percentile(times, 50):0.0} / {Stats.Percentile(times, 95):0.0} ms | {found} | {rows.Sum(r => r.False)} |");
        }

        // The loop's databases are disposed by now, so the demo pages, among them the filmed page
        // 3, are built into a new one.
        using var five = TargetDatabase.Build(own.Take(5), null, m => log.Warning(m));
        // Six seconds at the default 30 pictures a second give 180 pictures. The corners file is
        // ignored, as only times are measured here.
        var (video, _) = FootageCommand.Make(folder, 3, new FootageSettings { Seconds = 6 }, "tracking");
        var tracking = PoseTuning.TrackingTimes(five, video);
        Console.WriteLine($"| tracking, a picture | {Stats.Percentile(tracking, 50):0.0} / {Stats.Percentile(tracking, 95):0.0} ms | | |");
        Console.WriteLine();
    }
}
