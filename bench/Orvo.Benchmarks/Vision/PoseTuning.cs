/*
 * Tracks generated footage once, then replays the stored corners through many corner filter
 * settings and prints a Markdown table of error and jitter. Run makes the videos in a temporary
 * folder, Measure turns each into a list of raw corners by picture number, and Drawn takes such a
 * list once per candidate and video. The image work is therefore not repeated, and the candidates
 * are compared on identical input. DemoDatabase, Measure and TrackingTimes can also be called
 * without Run.
 */
using System.Numerics;
using OpenCvSharp;
using Orvo.Desktop.Cameras;
using Orvo.Desktop.Pages;
using Orvo.Desktop.Vision;
using Orvo.Platform.Imaging;
using Orvo.Platform.Logging;

namespace Orvo.Benchmarks.Vision;

/// <summary>
/// "pose-tuning": the locator's tracking over generated footage, picture by picture on one thread (every
/// picture looked at), and the corners as drawn for several settings of the corner filter: error against the
/// truth on hand-held footage and jitter on a still one. For choosing <see cref="CornerFilter"/>'s settings.
/// </summary>
public static class PoseTuning
{
    public static void Run(string[] args)
    {
        var folder = Directory.CreateTempSubdirectory("orvo-pose-tuning-").FullName;
        var log = new DebugLog(new ConsoleLogSink { MinimumLevel = Orvo.Platform.Logging.LogLevel.Warning });
        VisionRecipe.UseOneCore();
        using var database = DemoDatabase(log);
        var settings = new FootageSettings { Seconds = 20 };
        var (handHeld, handHeldTruth) = FootageCommand.Make(folder, 3, settings);
        var (still, stillTruth) = FootageCommand.Make(folder, 3, settings with { Motion = FootageMotion.Still, Seconds = 5 });
        var moving = Measure(database, handHeld);
        var held = Measure(database, still);
        var truth = FootageTruth.Read(handHeldTruth);
        var page = FootageCommand.DemoPage(Path.Combine(BenchPaths.RepositoryRoot(), "demo"), 3);
        // The camera sits at the origin, unrotated, with the footage's own field of view. Drawn
        // uses it both to solve the pose and to project it back. The cast on Width keeps the
        // aspect ratio from being an integer division.
        var shot = new CameraShot(Vector3.Zero, Quaternion.Identity, (float)settings.FieldOfViewDegrees, (float)settings.Width / settings.Height);
        Console.WriteLine($"pose tuning: page 3, {moving.Count} of {truth.Count} hand-held pictures tracked, {held.Count} still");
        Console.WriteLine("| filter | hand-held error median / p95 / max | still jitter |");
        Console.WriteLine("|---|---|---|");
        (double, double, double)[] candidates = [(0, 0, 0), (CornerFilter.MinCutoff, CornerFilter.Beta, CornerFilter.DerivativeCutoff), (1, 0.1, 1), (1, 0.3, 1), (1, 0.6, 1), (1, 1.2, 1), (0.5, 0.6, 1), (0.5, 1.2, 1), (1, 0.3, 3), (1, 0.6, 3), (0.5, 0.6, 3), (1, 1.2, 3), (0.3, 2, 3)];
        // A minCutoff of 0 marks the unfiltered baseline, and the second candidate follows
        // CornerFilter's own constants when they change.
        foreach (var (minCutoff, beta, derivative) in candidates)
        {
            // Errors are looked up by picture number, so the numbers Measure hands out must match
            // those in the truth file.
            var errors = Drawn(moving, minCutoff, beta, derivative, shot, page, settings).SelectMany(d => truth.Errors(d.Picture, d.Corners, new Size(settings.Width, settings.Height))).ToList();
            // Jitter needs no truth file, as it is worked out from the drawn corners alone. The
            // first 30 drawn pictures are dropped for each candidate, because each starts with a
            // new filter.
            var jitter = FootageTruth.Jitter(Drawn(held, minCutoff, beta, derivative, shot, page, settings).Skip(30).Select(d => d.Corners).ToList());
            var name = minCutoff == 0 ? "none (as measured)" : $"min cut-off {minCutoff} Hz, beta {beta}, speed cut-off {derivative} Hz";
            // DefaultIfEmpty gives a maximum of 0 where Max would throw on an empty list.
            Console.WriteLine($"| {name} | {Stats.Percentile(errors, 50):0.00} / {Stats.Percentile(errors, 95):0.00} / {errors.DefaultIfEmpty().Max():0.00} px | {jitter:0.000} px |");
        }

        Directory.Delete(folder, recursive: true);
    }

    /// <summary>The demo publication's pages as the app's target database.</summary>
    public static TargetDatabase DemoDatabase(DebugLog log, IEnumerable<(string, int, int, byte[])>? more = null)
    {
        var demo = Path.Combine(BenchPaths.RepositoryRoot(), "demo");
        // The query is lazy: pages are read and decoded as Build enumerates them, so a picture
        // that can't be decoded throws from inside that call.
        var images = Enumerable.Range(1, 5).Select(n => FootageCommand.DemoPage(demo, n)).Select(p =>
            ImageDecoder.TryDecode(File.ReadAllBytes(Path.Combine(demo, p.Image)), out var print, out var error)
                ? (p.TargetId, print!.Width, print.Height, print.Pixels)
                : throw new InvalidDataException($"{p.TargetId}: {error}"));
        return TargetDatabase.Build(images.Concat(more ?? []), null, m => log.Warning(m));
    }

    /// <summary>Every picture of <paramref name="video"/> tracked in turn: the measured corners of the page found, by picture.</summary>
    public static List<(long Picture, Point2d[] Corners)> Measure(TargetDatabase database, string video)
    {
        using var capture = new VideoCapture(video, VideoCaptureAPIs.FFMPEG);
        using var sightings = new PageSightings(database);
        using var bgr = new Mat();
        using var grey = new Mat();
        var measured = new List<(long, Point2d[])>();
        // The counter advances for pictures without a page too, so numbers stay tied to the video:
        // if picture 3 is missed, the list runs 0, 1, 2, 4.
        for (long n = 0; capture.Read(bgr) && !bgr.Empty(); n++)
        {
            Cv2.CvtColor(bgr, grey, ColorConversionCodes.BGR2GRAY);
            // Takes the first fix without misses; a picture that has none gets no entry.
            if (sightings.Process(grey).FirstOrDefault(f => f.Misses == 0) is { } fix)
                measured.Add((n, PageOutline.Measured(database.Pages[fix.Page], fix.Homography)));
        }

        return measured;
    }

    /// <summary>Each picture's tracking time after the first (which recognises), milliseconds.</summary>
    public static List<double> TrackingTimes(TargetDatabase database, string video)
    {
        using var capture = new VideoCapture(video, VideoCaptureAPIs.FFMPEG);
        using var sightings = new PageSightings(database);
        using var bgr = new Mat();
        using var grey = new Mat();
        var times = new List<double>();
        for (var n = 0; capture.Read(bgr) && !bgr.Empty(); n++)
        {
            Cv2.CvtColor(bgr, grey, ColorConversionCodes.BGR2GRAY);
            // Recognition is asked for on picture 0 only; later calls have to go on from what it
            // found.
            var fixes = sightings.Process(grey, recognise: n == 0);
            // Pictures where no page was followed without a miss are left out, so the list can be
            // shorter than the video, or empty.
            if (n > 0 && fixes.Any(f => f.Misses == 0)) times.Add(sightings.LastTrackingTime.TotalMilliseconds);
        }

        return times;
    }

    /// <summary>The corners as drawn: smoothed by a corner filter, posed through the footage's camera and projected back.</summary>
    private static IEnumerable<(long Picture, Point2d[] Corners)> Drawn(List<(long Picture, Point2d[] Corners)> measured, double minCutoff, double beta,
        double derivative, CameraShot shot, (string TargetId, string Image, double Width, double Height) page, FootageSettings settings)
    {
        // The filter carries state from one picture to the next, so each enumeration makes its own
        // and the pictures must come in rising order.
        var filter = new CornerFilter(minCutoff, beta, derivative);
        var size = new Size(settings.Width, settings.Height);
        var posed = new DeskPage(page.TargetId, "", (float)page.Width, (float)page.Height, "{}");
        var drawn = new Point2d[4];
        foreach (var (picture, corners) in measured)
        {
            // Time comes from the picture number, not a clock: at 30 pictures a second, picture 60
            // falls at 2 s. A gap in tracking thus reaches the filter as a longer step.
            var smoothed = minCutoff == 0 ? corners : filter.Filter(corners, picture / settings.FramesPerSecond);
            // A picture whose pose can't be solved is skipped, but its corners have already gone
            // through the filter and affect later ones.
            if (!PagePose.TrySolve(smoothed, size, shot, posed.WidthMeters, posed.HeightMeters, out var position, out var rotation)) continue;
            posed.Place(position, rotation);
            // The drawn array is overwritten for each picture, so a copy is handed out; otherwise
            // a collected list would hold the last corners over and over.
            if (PageOutline.TryDrawn(posed, shot, size, drawn)) yield return (picture, drawn.ToArray());
        }
    }
}
