using System.Diagnostics;
using OpenCvSharp;
using Orvo.Desktop.Vision;
using Orvo.Vision;
using System.Globalization;

namespace Orvo.Benchmarks.Vision;

/// <summary>
/// Recognition against page size: sharp 640 x 480 pictures of photo pages and of dense text pages (look-alikes
/// in one layout) at a slant and a turn, each looked at afresh (no tracking) against a database of the demo's
/// pages and those; the share of pictures in which the right page is found, and any other page found.
/// </summary>
public static class RecognitionBySize
{
    public static readonly double[] Shares = [0.2, 0.25, 0.3, 0.35, 0.45, 0.55, 0.7];
    private const int PicturesPerShare = 30;

    public sealed record Row(double Share, int PhotoFound, int PhotoPictures, int TextFound, int TextPictures, int False, List<double> Milliseconds);

    /// <summary>The demo's five pages, six text pages and five photo pages, as (target id, kind, BGR picture).</summary>
    public static List<(string TargetId, string Kind, Mat Page)> Pages()
    {
        var root = BenchPaths.RepositoryRoot();
        var pages = new List<(string, string, Mat)>();
        var demo = Path.Combine(root, "demo");
        for (var n = 1; n <= 5; n++)
        {
            var p = FootageCommand.DemoPage(demo, n);
            pages.Add((p.TargetId, "demo", Cv2.ImRead(Path.Combine(demo, p.Image), ImreadModes.Color)));
        }

        for (var n = 1; n <= 6; n++) pages.Add(($"text-{n}", "text", BenchPages.Text(n)));
        // The gallery's other pictures (flora-2, market-1, market-3) are a few flat shapes: nothing a camera could know them by.
        string[] photos = ["flora-1", "flora-3", "flora-4", "flora-5", "market-2"];
        for (var n = 0; n < photos.Length; n++)
            pages.Add(($"photo-{photos[n]}", "photo", BenchPages.Photo(Path.Combine(demo, "media", "gallery", photos[n] + ".jpg"), 100 + n)));
        return pages;
    }

    public static List<Row> Measure(TargetDatabase database, List<(string TargetId, string Kind, Mat Page)> pages, double[]? shares = null, int seed = 31)
    {
        var sizes = shares ?? Shares;
        var random = new Random(seed);
        var settings = new FootageSettings();
        var size = new Size(settings.Width, settings.Height);
        var found = new Dictionary<(double, string), int>();
        var pictures = new Dictionary<(double, string), int>();
        var falses = sizes.ToDictionary(s => s, _ => 0);
        var times = sizes.ToDictionary(s => s, _ => new List<double>());
        using var finder = new PageFinder(database);
        using var picture = new Mat();
        using var grey = new Mat();
        foreach (var kind in new[] { "photo", "text" })
        {
            var ofKind = pages.Where(p => p.Kind == kind).ToList();
            var perPage = (int)Math.Ceiling((double)PicturesPerShare / ofKind.Count);
            foreach (var page in ofKind)
            {
                using var footage = new HandHeldFootage(page.Page.Clone(), BenchPages.WidthMeters, BenchPages.HeightMeters, settings);
                var index = database.Pages.Select((m, i) => (m, i)).First(p => p.m.TargetId == page.TargetId).i;
                foreach (var share in sizes)
                {
                    for (var k = 0; k < perPage; k++)
                    {
                        var (pose, truth) = PoseInPicture(footage, share, random, size);
                        footage.Picture(pose, 0.8 + 0.4 * random.NextDouble(), picture);
                        Cv2.CvtColor(picture, grey, ColorConversionCodes.BGR2GRAY);
                        var fixes = finder.Find(grey);
                        times[share].Add(finder.LastTime.TotalMilliseconds);
                        pictures[(share, kind)] = pictures.GetValueOrDefault((share, kind)) + 1;
                        var right = fixes.FirstOrDefault(f => f.Page == index);
                        if (right is not null && MaxError(PageOutline.Measured(database.Pages[index], right.Homography), truth) < 10)
                            found[(share, kind)] = found.GetValueOrDefault((share, kind)) + 1;
                        falses[share] += fixes.Count(f => f != right || MaxError(PageOutline.Measured(database.Pages[index], f.Homography), truth) >= 10);
                    }
                }
            }
        }

        return sizes.Select(s => new Row(s, found.GetValueOrDefault((s, "photo")), pictures.GetValueOrDefault((s, "photo")),
            found.GetValueOrDefault((s, "text")), pictures.GetValueOrDefault((s, "text")), falses[s], times[s])).ToList();
    }

    /// <summary>A camera that shows the page <paramref name="share"/> of the picture high, tilted up to 20 degrees, turned up to 45, wholly inside the picture.</summary>
    private static (CameraPose Pose, Point2d[] Corners) PoseInPicture(HandHeldFootage footage, double share, Random random, Size size)
    {
        double Degrees(double d) => d * Math.PI / 180;
        while (true)
        {
            var pose = new CameraPose(Degrees(20 * (2 * random.NextDouble() - 1)), Degrees(20 * (2 * random.NextDouble() - 1)),
                Degrees(45 * (2 * random.NextDouble() - 1)), 0.3 * BenchPages.WidthMeters * (2 * random.NextDouble() - 1) / share,
                0.2 * BenchPages.HeightMeters * (2 * random.NextDouble() - 1) / share, footage.DistanceFor(share));
            var corners = footage.Corners(pose);
            if (corners.All(c => c.X > 2 && c.Y > 2 && c.X < size.Width - 2 && c.Y < size.Height - 2)) return (pose, corners);
        }
    }

    private static double MaxError(Point2d[] a, Point2d[] b) => a.Zip(b, (p, q) => p.DistanceTo(q)).Max();
}
