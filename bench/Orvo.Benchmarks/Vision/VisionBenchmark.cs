using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Orvo.Desktop.Cameras;
using Orvo.Desktop.Desk;
using Orvo.Desktop.Host;
using Orvo.Desktop.Pages;
using Orvo.Desktop.Vision;
using Orvo.Platform.Core;
using Orvo.Platform.Imaging;
using Orvo.Platform.Logging;

namespace Orvo.Benchmarks.Vision;

/// <summary>
/// The vision locator on the virtual desk's rendered pictures (640 x 480), beside the geometric locator on
/// the same sweep: recognition rate over camera poses that show a demo page, false recognitions where none
/// lies, corner error against the desk's geometry, jitter of a still camera's corners, time a picture for
/// recognition (5 and 50 pages) and tracking on one core, and the main thread's frames with the locator on.
/// Needs a display (Xvfb on a machine without one).
/// </summary>
public static class VisionBenchmark
{
    private const int Width = 640, Height = 480;
    private const int PositivePoses = 240, NegativePoses = 200;

    public static void Run(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("vision: needs a display; on a machine without one: xvfb-run -a -s '-screen 0 1920x1080x24' dotnet run -c Release --project bench/Orvo.Benchmarks -- vision");
            return;
        }

        var log = new DebugLog(new ConsoleLogSink { MinimumLevel = LogLevel.Warning });
        VisionRecipe.UseOneCore();
        var root = RepositoryRoot();
        var demo = DeskSetup.FromPublication(Path.Combine(root, "demo"), new DeskOptions(), log)
                   ?? throw new InvalidOperationException("the demo publication could not be read");
        // A photo printed as a page of another publication lies beside ours.
        var photo = File.ReadAllBytes(Path.Combine(root, "demo", "media", "gallery", "market-1.jpg"));
        var foreign = new DeskPage("foreign", "Another magazine", 0.21f, 0.297f, "{}", DeskSetup.Decode(photo, new DeskOptions().PageImageSide), photo)
            .PlaceOnTable(1.0f, 0, 10);
        var pages = demo.Pages.Append(foreign).ToList();
        var camera = new VirtualCamera { Aspect = (float)Width / Height };
        var desk = new DeskTracker(pages, camera);
        desk.Initialize();

        using var host = new DesktopHost(new HostOptions(), log, tracker: desk);
        if (!host.Open(new Node("Empty"))) return;
        using var backdrop = new DeskBackdrop(desk, host.Textures, () => host.Engine.Time.FrameCount, () => host.Engine.Time.Time);
        using var reader = new DeskPictureReader();

        // The database is made of the full-size prints, as the app makes it; the desk draws smaller copies.
        var images = demo.Pages.Select(p => ImageDecoder.TryDecode(p.ImageFile!, out var print, out var error)
            ? (p.TargetId, print!.Width, print.Height, print.Pixels)
            : throw new InvalidDataException($"{p.TargetId}: {error}")).ToList();
        using var five = TargetDatabase.Build(images, null, m => log.Warning(m));
        using var fifty = TargetDatabase.Build(images.Concat(SyntheticPages.Make(45)), null, m => log.Warning(m));
        using var sightings5 = new PageSightings(five);
        using var sightings50 = new PageSightings(fifty);

        CameraPicture Shoot() => reader.Take(backdrop.Camera, camera, new Vector2(Width, Height), 0, backdrop.Draw3D);

        // The pages' pictures go up to the GPU in the background, a few at a time between frames; until then
        // a page is drawn blank. Every one is up before the first picture counts.
        var waited = Stopwatch.StartNew();
        for (var frame = 0L; !pages.All(p => p.Image is null || host.Textures.IsReady(p.Image)); frame++)
        {
            if (waited.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("the pages' pictures did not reach the GPU");
            Shoot().Dispose();
            host.Textures.Collect(frame);
        }

        // Recognition: a fresh look at every picture (no tracking), the page most in view must be found.
        // "--seed N" draws another set of poses (15 unless told).
        var seedAt = Array.IndexOf(args, "--seed");
        var random = new Random(seedAt >= 0 && seedAt + 1 < args.Length && int.TryParse(args[seedAt + 1], out var seed) ? seed : 15);
        var found5 = 0; var found50 = 0; var wrong = 0; var frames = 0; var geometricFound = 0;
        var corners = new List<double>();
        var time5 = new List<double>(); var time50 = new List<double>(); var geometricTime = new List<double>();
        var views = pages.Select(_ => new PageView()).ToArray();
        var geometric = new GeometricPageLocator();
        while (frames < PositivePoses)
        {
            var page = random.Next(demo.Pages.Count);
            PoseOver(camera, pages[page], random);
            var started = Stopwatch.GetTimestamp();
            geometric.Locate(camera, pages, views);
            geometricTime.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            var main = Enumerable.Range(0, demo.Pages.Count).MaxBy(i => views[i].VisibleShare);
            var height = PictureHeightShare(camera, pages[main]);
            if (views[main].VisibleShare < 0.3 || height is < 0.3f or > 1.0f) continue;
            frames++;
            if (DeskRules.IsRecognisable(views[main])) geometricFound++;

            using var picture = Shoot();
            sightings5.Reset();
            var fixes = sightings5.Process(picture.Grey);
            time5.Add(sightings5.LastRecognitionTime.TotalMilliseconds);
            var truth = TruthCorners(camera, pages[main]);
            if (fixes.FirstOrDefault(f => five.Pages[f.Page].TargetId == pages[main].TargetId) is { } fix)
            {
                found5++;
                corners.AddRange(CornerErrors(five.Pages[fix.Page], fix.Homography, truth));
            }

            wrong += fixes.Count(f => IsFalse(five, f, pages, views, camera));
            sightings50.Reset();
            var fixes50 = sightings50.Process(picture.Grey);
            time50.Add(sightings50.LastRecognitionTime.TotalMilliseconds);
            if (fixes50.Any(f => fifty.Pages[f.Page].TargetId == pages[main].TargetId)) found50++;
        }

        // Pictures without a page of ours: the bare desk, a camera lifted high, the other magazine's page.
        var negatives = 0; var falseNegatives = 0;
        for (var i = 0; negatives < NegativePoses; i++)
        {
            switch (i % 3)
            {
                case 0:
                    camera.Position = new Vector3(1.5f + 0.3f * random.NextSingle(), 0.3f + 0.5f * random.NextSingle(), -1.2f - 0.5f * random.NextSingle());
                    camera.Rotation = VirtualCamera.Orientation(360 * random.NextSingle(), 45 + 45 * random.NextSingle());
                    break;
                case 1:
                    camera.Position = new Vector3(0.6f * (random.NextSingle() - 0.5f), 2.2f + 0.8f * random.NextSingle(), 0.6f * (random.NextSingle() - 0.5f));
                    camera.Rotation = VirtualCamera.Orientation(360 * random.NextSingle(), 80 + 10 * random.NextSingle());
                    break;
                default:
                    PoseOver(camera, foreign, random);
                    break;
            }

            geometric.Locate(camera, pages, views);
            // A demo page that is in view and big enough to be found is not a negative picture.
            if (Enumerable.Range(0, demo.Pages.Count).Any(p => views[p].VisibleShare > 0 && PictureHeightShare(camera, pages[p]) > 0.1)) continue;
            negatives++;
            using var picture = Shoot();
            sightings5.Reset();
            falseNegatives += sightings5.Process(picture.Grey).Count > 0 ? 1 : 0;
        }

        // Tracking: a slow sweep over page 2, recognised once, then followed picture by picture.
        var trackTimes = new List<double>();
        var tracked = 0; var trackFrames = 0; var trackedPages = 0;
        sightings5.Reset();
        var target = pages[1];
        for (var i = 0; i < 150; i++)
        {
            var t = i / 30f;
            var yaw = target.YawDegrees + 20 * MathF.Sin(t);
            camera.Rotation = VirtualCamera.Orientation(yaw, 70 + 10 * MathF.Sin(0.7f * t));
            var aim = target.Position + new Vector3(0.03f * MathF.Sin(1.3f * t), 0, 0.03f * MathF.Cos(t));
            camera.Position = aim - camera.Forward * (0.45f + 0.1f * MathF.Sin(0.5f * t));
            using var picture = Shoot();
            var fixes = sightings5.Process(picture.Grey, recognise: i == 0);
            if (i == 0) continue;
            trackFrames++;
            trackTimes.Add(sightings5.LastTrackingTime.TotalMilliseconds);
            trackedPages += fixes.Count(f => f.Misses == 0);
            if (fixes.Any(f => f.Misses == 0 && five.Pages[f.Page].TargetId == target.TargetId)) tracked++;
        }

        var (jitterRaw, jitterSmoothed) = Jitter(camera, pages[0], five, Shoot);
        var (geometricFrames, visionFrames) = MainThreadFrames(host, desk, backdrop, log);

        Console.WriteLine();
        Console.WriteLine($"vision benchmark: {Width}x{Height} pictures of the rendered desk, {frames} poses showing a demo page, {negatives} without");
        Console.WriteLine("| figure | target | vision | geometric |");
        Console.WriteLine("|---|---|---|---|");
        Console.WriteLine($"| right page found, page >= 30 % in view, 30-100 % of the height | >= 97 % | {Percent(found5, frames)} (50 pages: {Percent(found50, frames)}) | 100 % (it is the truth; {Percent(geometricFound, frames)} also pass the desk's recognition rule) |");
        Console.WriteLine($"| false recognitions on the sweep | 0 | {wrong} | 0 |");
        Console.WriteLine($"| false recognitions, pictures without a page | 0 of {negatives} | {falseNegatives} | 0 |");
        Console.WriteLine($"| corner error, median / p95 (corners in view) | <= 1 / <= 3 px | {Percentile(corners, 50):0.00} / {Percentile(corners, 95):0.00} px | 0 (it is the truth) |");
        Console.WriteLine($"| still camera's corner jitter, smoothed (raw) | <= 0.3 px | {jitterSmoothed:0.000} px ({jitterRaw:0.000} px) | 0 |");
        Console.WriteLine($"| recognition a picture, 5 pages, median / p95 | <= 15 ms | {Percentile(time5, 50):0.0} / {Percentile(time5, 95):0.0} ms | {Percentile(geometricTime, 50) * 1000:0} us |");
        Console.WriteLine($"| recognition a picture, 50 pages, median / p95 | <= 40 ms | {Percentile(time50, 50):0.0} / {Percentile(time50, 95):0.0} ms | |");
        var pagesPerPicture = trackFrames == 0 ? 0 : (double)trackedPages / trackFrames;
        Console.WriteLine($"| tracking a picture, median / p95 (page 2 followed in {Percent(tracked, trackFrames)}; {pagesPerPicture:0.0} pages tracked a picture, its neighbours too) | <= 5 ms | {Percentile(trackTimes, 50):0.0} / {Percentile(trackTimes, 95):0.0} ms, {Percentile(trackTimes, 50) / Math.Max(1, pagesPerPicture):0.0} ms a page | |");
        Console.WriteLine($"| main-thread frame, max / p99 / mean | none over 33 ms | {visionFrames} | {geometricFrames} |");
    }

    /// <summary>Looks at <paramref name="page"/> from a random pose: 30-100 % of the picture's height, tilted up to 45 degrees, turned any way, aimed off its centre.</summary>
    private static void PoseOver(VirtualCamera camera, DeskPage page, Random random)
    {
        var share = 0.3f + 0.7f * random.NextSingle();
        var tilt = 45 * random.NextSingle();
        camera.Rotation = VirtualCamera.Orientation(360 * random.NextSingle(), 90 - tilt);
        var distance = page.HeightMeters / (share * 2 * camera.HalfHeightAtOne);
        var off = new Vector3(random.NextSingle() - 0.5f, 0, random.NextSingle() - 0.5f) * 0.6f * page.WidthMeters;
        camera.Position = page.Position + off - camera.Forward * distance;
    }

    /// <summary>How much of the picture's height the page's outline spans (1 fills it), unclipped.</summary>
    private static float PictureHeightShare(VirtualCamera camera, DeskPage page)
    {
        var ys = TruthCorners(camera, page).Select(c => c.Y).ToArray();
        return ys.Length < 4 ? 0 : (ys.Max() - ys.Min()) / Height;
    }

    /// <summary>The page's corners in picture pixels (top left, top right, bottom right, bottom left), as the desk's geometry puts them.</summary>
    private static Vector2[] TruthCorners(VirtualCamera camera, DeskPage page)
    {
        var half = page.LocalSize / 2;
        var local = new[] { new Vector2(-half.X, half.Y), new Vector2(half.X, half.Y), new Vector2(half.X, -half.Y), new Vector2(-half.X, -half.Y) };
        var corners = new List<Vector2>();
        foreach (var c in local)
            if (camera.TryProject(Vector3.Transform(new Vector3(c, 0), page.PageToWorld), out var p))
                corners.Add(new Vector2((p.X + 1) / 2 * Width, (1 - p.Y) / 2 * Height));
        return corners.ToArray();
    }

    private static IEnumerable<double> CornerErrors(PageModel model, Homography found, Vector2[] truth)
    {
        if (truth.Length < 4) yield break;
        for (var i = 0; i < 4; i++)
        {
            if (truth[i].X is < 0 or > Width || truth[i].Y is < 0 or > Height) continue;
            var p = found.Map(model.Corners[i]);
            yield return Math.Sqrt((p.X - truth[i].X) * (p.X - truth[i].X) + (p.Y - truth[i].Y) * (p.Y - truth[i].Y));
        }
    }

    /// <summary>A fix is false when its page is not in view, or when it puts the page's corners far from where they lie.</summary>
    private static bool IsFalse(TargetDatabase database, PageFix fix, List<DeskPage> pages, PageView[] views, VirtualCamera camera)
    {
        var index = pages.FindIndex(p => p.TargetId == database.Pages[fix.Page].TargetId);
        if (index < 0 || views[index].VisibleShare <= 0) return true;
        var errors = CornerErrors(database.Pages[fix.Page], fix.Homography, TruthCorners(camera, pages[index])).ToList();
        return errors.Count > 0 && errors.Max() > 20;
    }

    /// <summary>
    /// A still camera over page 1, its pictures given sensor noise (a standard deviation of 2 grey levels):
    /// how much the page's corners wander, as found and after the pose's smoothing, RMS in pixels.
    /// </summary>
    private static (double Raw, double Smoothed) Jitter(VirtualCamera camera, DeskPage page, TargetDatabase database, Func<CameraPicture> shoot)
    {
        camera.Rotation = VirtualCamera.Orientation(page.YawDegrees + 15, 70);
        camera.Position = page.Position - camera.Forward * 0.5f;
        using var sightings = new PageSightings(database);
        var filter = new CornerFilter();
        var noise = new Random(2);
        var raw = new List<Vector2[]>();
        var smoothed = new List<Vector2[]>();
        for (var i = 0; i < 120; i++)
        {
            using var picture = shoot();
            AddNoise(picture, noise);
            var fix = sightings.Process(picture.Grey).FirstOrDefault(f => f.Misses == 0);
            if (fix is null) continue;
            var model = database.Pages[fix.Page];
            var found = PageOutline.Measured(model, fix.Homography);
            var corners = filter.Filter(found, i / 30.0);
            if (!PagePose.TrySolve(corners, picture.Grey.Size(), picture.Shot, page.WidthMeters, page.HeightMeters, out var p, out var q)) continue;
            if (i < 30) continue;   // the filter settles
            raw.Add(found.Select(c => new Vector2((float)c.X, (float)c.Y)).ToArray());
            var posed = new DeskPage("posed", "", page.WidthMeters, page.HeightMeters, "{}").Place(p, q);
            smoothed.Add(TruthCorners(camera, posed));
        }

        return (Spread(raw), Spread(smoothed));
    }

    private static double Spread(List<Vector2[]> frames)
    {
        if (frames.Count < 2) return double.NaN;
        var worst = 0.0;
        for (var c = 0; c < 4; c++)
        {
            var mean = frames.Aggregate(Vector2.Zero, (s, f) => s + f[c]) / frames.Count;
            worst = Math.Max(worst, Math.Sqrt(frames.Average(f => Vector2.DistanceSquared(f[c], mean))));
        }

        return worst;
    }

    private static void AddNoise(CameraPicture picture, Random random)
    {
        var grey = picture.Grey;
        var bytes = new byte[grey.Rows * grey.Cols];
        Marshal.Copy(grey.Data, bytes, 0, bytes.Length);
        for (var i = 0; i < bytes.Length; i++)
        {
            // Box-Muller, a standard deviation of 2.
            var g = Math.Sqrt(-2 * Math.Log(1 - random.NextDouble())) * Math.Cos(2 * Math.PI * random.NextDouble());
            bytes[i] = (byte)Math.Clamp(bytes[i] + 2 * g, 0, 255);
        }

        Marshal.Copy(bytes, 0, grey.Data, bytes.Length);
    }

    /// <summary>The host's frames (input, engine, drawing; the vision locator's readback included) while the camera glides from page to page, for either locator.</summary>
    private static (string Geometric, string Vision) MainThreadFrames(DesktopHost host, DeskTracker desk, DeskBackdrop backdrop, DebugLog log)
    {
        host.SetBackdrop(backdrop);
        host.Engine.AddStage(FrameStage.Input, desk);
        host.Engine.TargetFrameRate = 60;
        string Measure()
        {
            var times = new List<double>();
            for (var i = 0; i < 600; i++)
            {
                if (i % 40 == 0) backdrop.FramePage(i / 40 % desk.Pages.Count);
                host.RunOneFrame();
                if (i >= 60) times.Add(host.LastFrameCpuTime.TotalMilliseconds);
            }

            return $"{times.Max():0.0} / {Percentile(times, 99):0.0} / {times.Average():0.0} ms";
        }

        var geometric = Measure();
        using var vision = new VisionPageLocator(null, log);
        vision.Start(host.Engine.MainThread);
        desk.Locator = vision;
        var visionFrames = Measure() + $", {vision.ResultCount} results";
        desk.Locator = new GeometricPageLocator();
        return (geometric, visionFrames);
    }

    private static string Percent(int part, int whole) => whole == 0 ? "-" : $"{100.0 * part / whole:0.0} %";

    private static double Percentile(List<double> values, double percent)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.Order().ToList();
        return sorted[Math.Clamp((int)Math.Ceiling(percent / 100 * sorted.Count) - 1, 0, sorted.Count - 1)];
    }

    private static string RepositoryRoot()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Orvo.sln"))) folder = folder.Parent;
        return folder?.FullName ?? throw new InvalidOperationException("Orvo.sln not found above the benchmark.");
    }
}
