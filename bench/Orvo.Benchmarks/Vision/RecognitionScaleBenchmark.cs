using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using OpenCvSharp;
using Orvo.Platform.Imaging;

namespace Orvo.Benchmarks.Vision;

/// <summary>
/// On-device recognition as the desk grows: the demo's five pages among 5, 64, 200 and 500 pages (or the
/// counts given; the rest are synthetic pages of other makers), recognised from 640 x 480 pictures of the
/// demo pages under a hand-held camera (tilted, turned, blurred, noisy; the page 40 to 90 % of the picture's
/// height). Figures per size: the recogniser's time per picture on one core (median, 95th percentile), the
/// share of pictures whose page is found, wrong pages found, and what each page costs in memory (the
/// process's resident set, the managed heap, and the native memory the page models hold, database and index
/// together; the features a page has). Needs no display. The resident set is the clearest on a size run alone
/// ("recognition-scale 500"): after a larger size the process reuses memory it kept.
/// </summary>
public static class RecognitionScaleBenchmark
{
    private const int Pictures = 120;

    public static void Run(string[] args)
    {
        VisionRecipe.UseOneCore();
        int[] sizes = args.Length > 0 ? [.. args.Select(int.Parse)] : [5, 64, 200, 500];
        var demo = Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "demo", "media", "pages"), "page-*.png").Order()
            .Select(file => ImageDecoder.TryDecode(File.ReadAllBytes(file), out var image, out var error)
                ? (TargetId: Path.GetFileNameWithoutExtension(file), image!.Width, image.Height, Rgba: image.Pixels)
                : throw new InvalidDataException($"{file}: {error}"))
            .ToList();
        var pictures = Shoot(demo);
        using (var warm = TargetDatabase.Build(demo, null, _ => { }))
        using (var recogniser = new PageRecogniser(warm))
            recogniser.Recognise(pictures[0].Picture);   // OpenCV's first use, so it counts for no size

        Console.WriteLine("| pages | time per picture, median | 95th percentile | pictures found | wrong pages | memory per page (resident) | managed per page | native per page | managed + native per page | features per page |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
        foreach (var size in sizes)
        {
            Collect();
            var residentBefore = Resident();
            var managedBefore = GC.GetTotalMemory(forceFullCollection: true);
            var pages = demo.Concat(SyntheticPages.Make(Math.Max(0, size - demo.Count))).Take(size);
            using var database = TargetDatabase.Build(pages, null, _ => { }, packed: true);
            using var recogniser = new PageRecogniser(database);
            Collect();
            var perPage = (Resident() - residentBefore) / (double)size;
            var managedPerPage = (GC.GetTotalMemory(forceFullCollection: true) - managedBefore) / (double)size;
            var nativePerPage = database.Pages.Sum(p => p.NativeBytes) / (double)size;
            var featuresPerPage = database.Pages.Sum(p => p.Points.Length) / (double)size;

            var times = new List<double>();
            int found = 0, wrong = 0;
            foreach (var (page, picture) in pictures)
            {
                var timer = Stopwatch.StartNew();
                var fixes = recogniser.Recognise(picture);
                times.Add(timer.Elapsed.TotalMilliseconds);
                if (fixes.Any(f => database.Pages[f.Page].TargetId == page)) found++;
                wrong += fixes.Count(f => database.Pages[f.Page].TargetId != page);
            }

            times.Sort();
            Console.WriteLine($"| {size} | {times[times.Count / 2]:F1} ms | {times[(int)(times.Count * 0.95)]:F1} ms | " +
                              $"{100.0 * found / pictures.Count:F1} % | {wrong} | {perPage / 1024:F0} KB | {managedPerPage / 1024:F0} KB | " +
                              $"{nativePerPage / 1024:F0} KB | {(managedPerPage + nativePerPage) / 1024:F0} KB | {featuresPerPage:F0} |");
        }

        foreach (var (_, picture) in pictures) picture.Dispose();
    }

    /// <summary>The demo pages as a hand-held camera sees them, the same pictures every run.</summary>
    private static List<(string Page, Mat Picture)> Shoot(List<(string TargetId, int Width, int Height, byte[] Rgba)> demo)
    {
        var random = new Random(35);
        var shots = new List<(string, Mat)>();
        for (var n = 0; n < Pictures; n++)
        {
            var (id, width, height, rgba) = demo[n % demo.Count];
            using var colour = new Mat(height, width, MatType.CV_8UC4);
            Marshal.Copy(rgba, 0, colour.Data, rgba.Length);
            using var grey = new Mat();
            Cv2.CvtColor(colour, grey, ColorConversionCodes.RGBA2GRAY);

            // The page's corners in the picture: its height a share of the picture's, turned, tilted, moved.
            var share = 0.4 + 0.5 * random.NextDouble();
            var h = 480 * share;
            var w = h * width / height;
            var turn = (random.NextDouble() - 0.5) * 0.5;
            var tilt = (random.NextDouble() - 0.5) * 0.3;
            var centre = new Point2d(320 + (random.NextDouble() - 0.5) * (640 - w) * 0.8, 240 + (random.NextDouble() - 0.5) * (480 - h) * 0.8);
            Point2d Corner(double x, double y)
            {
                var squeeze = 1 + tilt * y;   // the far edge narrower, as in a tilted view
                var (px, py) = (x * w / 2 * squeeze, y * h / 2);
                return new Point2d(centre.X + px * Math.Cos(turn) - py * Math.Sin(turn), centre.Y + px * Math.Sin(turn) + py * Math.Cos(turn));
            }

            var to = new[] { Corner(-1, -1), Corner(1, -1), Corner(1, 1), Corner(-1, 1) };
            var from = new[] { new Point2d(0, 0), new Point2d(width, 0), new Point2d(width, height), new Point2d(0, height) };
            using var warp = Cv2.GetPerspectiveTransform(from.Select(p => new Point2f((float)p.X, (float)p.Y)), to.Select(p => new Point2f((float)p.X, (float)p.Y)));
            var picture = new Mat(480, 640, MatType.CV_8UC1, new Scalar(90 + random.Next(60)));
            Cv2.WarpPerspective(grey, picture, warp, picture.Size(), InterpolationFlags.Area, BorderTypes.Transparent);
            var blur = 0.3 + random.NextDouble();
            Cv2.GaussianBlur(picture, picture, new Size(0, 0), blur);
            using var noise = new Mat(picture.Size(), MatType.CV_8UC1);
            Cv2.Randn(noise, new Scalar(8), new Scalar(4));
            Cv2.Add(picture, noise, picture);
            Cv2.Subtract(picture, new Scalar(8), picture);
            picture.ConvertTo(picture, -1, 0.7 + 0.5 * random.NextDouble(), random.Next(-20, 20));   // exposure
            shots.Add((id, picture));
        }

        return shots;
    }

    private static void Collect()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    private static long Resident()
    {
        using var process = Process.GetCurrentProcess();
        return process.WorkingSet64;
    }
}
