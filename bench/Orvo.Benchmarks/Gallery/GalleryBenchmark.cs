/*
 * Opens a gallery of six pictures from a local content service ten times in a desktop window, then
 * swipes through it, and prints timings and memory. Run starts the service first, because the
 * picture addresses contain its base address, then builds the scene and runs warm-up frames before
 * taking the memory baselines. The caller's thread drives the host frame by frame, so time passes
 * for the gallery only while a loop calls RunOneFrame. PageTextures tells both loading loops what
 * has arrived, and Swipe reuses the same host and gallery once the ten opens are done.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Orvo.App.Gallery;
using Orvo.App.Recognition;
using Orvo.App.Scenes;
using Orvo.App.Shell;
using Orvo.ContentService.Hosting;
using Orvo.Desktop.Host;
using Orvo.Platform.Core;
using Orvo.Platform.Devices;
using Microsoft.Extensions.Logging;
using Orvo.Platform.Logging;
using LogLevel = Orvo.Platform.Logging.LogLevel;
using Orvo.Platform.UI.Views;

namespace Orvo.Benchmarks.Gallery;

/// <summary>
/// Page 3's gallery of the demo publication in a real window (under Xvfb on a machine without a screen),
/// its 12-megapixel picture first, downloaded from the content service on 127.0.0.1. Opened ten times:
/// the frame-to-frame time the user sees while the pictures load (p50, p99 and the longest; target: none
/// over 33 ms), the host's own CPU time of the longest frame, the time from opening to the first picture
/// on the screen, and the GPU and process memory one open gallery holds. Then swipes between the loaded
/// pictures at 60 frames a second: the host's CPU per frame (target: at most 4 ms) and the whole process's.
/// </summary>
public static class GalleryBenchmark
{
    private const int Runs = 10;
    private const int SwipeFrames = 600;
    private const int FramesPerSwipe = 30;
    /// <summary>
    /// Upper limit for each wait on loading. A run that reaches it is still recorded with whatever
    /// had arrived, so a stuck download cannot hang the benchmark.
    /// </summary>
    private static readonly TimeSpan LoadBound = TimeSpan.FromSeconds(30);

    private static readonly string[] Pictures = ["flora-1.jpg", "flora-2.jpg", "flora-3.jpg", "flora-lost.jpg", "flora-4.jpg", "flora-5.jpg"];

    public static void Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("gallery: needs a display; on a machine without one: xvfb-run -a -s '-screen 0 1920x1080x24' dotnet run -c Release --project bench/Orvo.Benchmarks -- gallery");
            return;
        }

        var data = Directory.CreateTempSubdirectory("orvo-gallery-bench-");
        using var service = EmbeddedContentService.StartAsync(new EmbeddedContentServiceOptions
        {
            DataFolder = data.FullName,
            ConfigureLogging = logging => logging.SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.None),
        }).GetAwaiter().GetResult();
        List<ApiImage> images = [.. Pictures.Select(p => new ApiImage { ImageUrl = $"{service.BaseAddress}media/gallery/{p}", Description = p })];

        using var host = new DesktopHost(new HostOptions(), new DebugLog(new ConsoleLogSink { MinimumLevel = LogLevel.Warning }));
        var scene = new Node("GalleryBenchmark");
        var shell = new Node("Shell");
        shell.SetParent(scene);
        shell.AddComponent<BackButtonHandler>();
        shell.AddComponent<RotationSettings>();
        GalleryView.Build().SetParent(scene);
        if (!host.Open(scene)) return;
        var gallery = host.Engine.FindComponent<FullScreenGallery>()!;
        // Frames before the baselines below, so that the work of the first frames is not charged
        // to the first open.
        for (var i = 0; i < 30; i++) host.RunOneFrame();

        var intervals = new List<double>();
        var longestPerOpen = new List<double>();
        var firstPicture = new List<double>();
        var longestCpu = 0.0;
        long gpuBytes = 0, processBytes = 0, managedBytes = 0;
        var before = SettledWorkingSet();
        var managedBefore = GC.GetTotalMemory(forceFullCollection: true);
        for (var run = 0; run < Runs; run++)
        {
            var opened = Stopwatch.StartNew();
            gallery.Show(images);
            double? first = null;
            // The clock started before Show, but the first interval starts after it: the cost of
            // Show counts towards the time to the first picture, not towards a frame.
            var last = opened.Elapsed;
            var longest = 0.0;
            while (opened.Elapsed < LoadBound)
            {
                host.RunOneFrame();
                var now = opened.Elapsed;
                intervals.Add((now - last).TotalMilliseconds);
                longest = Math.Max(longest, intervals[^1]);
                last = now;
                longestCpu = Math.Max(longestCpu, host.LastFrameCpuTime.TotalMilliseconds);
                var textures = PageTextures(gallery);
                // Set once, after the frame that left the first available page texture ready, so
                // the time includes that whole frame.
                if (first is null && textures.Count > 0 && host.Textures.IsReady(textures[0])) first = now.TotalMilliseconds;
                // Both conditions are needed: a finished download may still lack its GPU copy, and
                // All is true for an empty list, so before any page has a texture only
                // PendingCount keeps the loop going.
                if (gallery.Pager!.PendingCount == 0 && textures.All(host.Textures.IsReady)) break;
            }

            // NaN marks an open that showed no picture within the bound. One such run makes the
            // printed mean NaN, while Max passes over it.
            firstPicture.Add(first ?? double.NaN);
            longestPerOpen.Add(longest);
            // Four bytes a pixel, and a third more for a full mipmap chain: 4000 x 3000 gives
            // 48,000,000 bytes without mipmaps and 64,000,000 with them. The cast to long comes
            // first so that large pictures cannot overflow an int.
            gpuBytes = PageTextures(gallery).Sum(t => (long)t.Width * t.Height * 4 * (t.UseMipmaps ? 4 : 3) / 3);
            // Read while the gallery is still open. Each run overwrites these figures, so the
            // printed ones belong to the last open.
            processBytes = SettledWorkingSet() - before;
            managedBytes = GC.GetTotalMemory(forceFullCollection: true) - managedBefore;
            gallery.HideGallery();
            // Frames with the gallery closed, between one open and the next. They are not added to
            // the intervals.
            for (var i = 0; i < 40; i++) host.RunOneFrame();
        }

        // Percentile and the longest interval, read from the end, both rely on ascending order.
        intervals.Sort();
        Console.WriteLine($"gallery open x{Runs} ({PageTextures(gallery).Count} pictures, the first 4000x3000): frame-to-frame while loading " +
                          $"p50 {Percentile(intervals, 50):F1} ms, p99 {Percentile(intervals, 99):F1} ms, longest {intervals[^1]:F1} ms " +
                          $"(target: none over 33 ms); {intervals.Count(i => i > 33)} of {intervals.Count} frames over 33 ms; " +
                          $"longest host CPU in a frame {longestCpu:F1} ms");
        Console.WriteLine($"longest frame of each open: {string.Join(", ", longestPerOpen.Select(l => l.ToString("F0", CultureInfo.InvariantCulture)))} ms");
        Console.WriteLine($"open to first picture on screen: mean {firstPicture.Average():F0} ms, longest {firstPicture.Max():F0} ms");
        Console.WriteLine($"one open gallery holds: GPU {gpuBytes / 1048576.0:F1} MiB (pictures with their mipmaps), process working set +{processBytes / 1048576.0:F1} MiB, managed heap +{managedBytes / 1048576.0:F1} MiB");

        Swipe(host, gallery, images);
        try
        {
            data.Delete(recursive: true);
        }
        catch (IOException)
        {
            // The service's database may still be open; the folder is in the system's temporary space.
        }
    }

    /// <summary>Swipes left through the pages and back, one swipe every half second, at 60 frames a second.</summary>
    private static void Swipe(DesktopHost host, FullScreenGallery gallery, List<ApiImage> images)
    {
        gallery.Show(images);
        // Waits until the pictures are loaded and ready, so that the figures below hold swiping
        // and not loading.
        var bound = Stopwatch.StartNew();
        while (bound.Elapsed < LoadBound && (gallery.Pager!.PendingCount > 0 || !PageTextures(gallery).All(host.Textures.IsReady))) host.RunOneFrame();

        // The swipes need a host whose input can be scripted; with any other input this cast
        // throws.
        var input = (ScriptedInput)host.Engine.Services.Input;
        var screen = host.Engine.Services.Screen;
        var centre = new Vector2(screen.Width / 2f, screen.Height / 2f);
        var pages = gallery.Pager!.Pages.Count;
        var cpu = new double[SwipeFrames];
        var process = Process.GetCurrentProcess();
        var processCpu = process.TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        var direction = -1;
        for (var frame = 0; frame < SwipeFrames; frame++)
        {
            var step = frame % FramesPerSwipe;
            if (step == 0)
            {
                // The direction changes only on the first and last page and is kept in between,
                // which makes the swipes run to one end and back. Negative drags to the left.
                var page = gallery.Pager.GetCurrentIndex();
                if (page <= 0) direction = -1;
                else if (page >= pages - 1) direction = 1;
                input.Press(0, centre);
            }
            else if (step <= 6)
            {
                // Steps 1 to 6 move the finger by 6% of the width each, measured from the centre:
                // on a 1920 pixel screen 115 pixels a frame, 691 at the end.
                input.Move(0, centre + new Vector2(direction * screen.Width * 0.06f * step, 0));
            }
            else if (step == 7)
            {
                // Released on step 7, which leaves steps 8 to 29 for the page to settle before the
                // next press. 600 frames make 20 swipes.
                input.Release(0);
            }

            host.RunOneFrame();
            cpu[frame] = host.LastFrameCpuTime.TotalMilliseconds;
        }

        var seconds = wall.Elapsed.TotalSeconds;
        // Drops the values the Process object has cached before the processor time is read again.
        process.Refresh();
        var processMs = (process.TotalProcessorTime - processCpu).TotalMilliseconds / SwipeFrames;
        // Ascending order lets the median, the 95th percentile and the longest be read by index:
        // 300, 570 and 599 of 600.
        Array.Sort(cpu);
        Console.WriteLine($"swiping {pages} pictures: host CPU per frame mean {cpu.Average():F3} ms, median {cpu[SwipeFrames / 2]:F3} ms, " +
                          $"95th percentile {cpu[SwipeFrames * 95 / 100]:F3} ms, longest {cpu[^1]:F3} ms (target: at most 4 ms); " +
                          $"whole process CPU {processMs:F3} ms a frame; {SwipeFrames / seconds:F1} fps at a target of 60");
    }

    /// <summary>
    /// Textures in page order. Inactive pages are searched too, and pages without a picture view or
    /// a texture are left out, so the list can be shorter than the number of pages.
    /// </summary>
    private static List<Orvo.Platform.Imaging.Texture> PageTextures(FullScreenGallery gallery) =>
        [.. gallery.Pager!.Pages.Select(p => p.GetComponentInChildren<RawImageView>(includeInactive: true)?.Texture).OfType<Orvo.Platform.Imaging.Texture>()];

    /// <summary>
    /// The first collection finds objects with finalizers, the wait lets those run, and the second
    /// collection frees what they held. Without this, garbage from loading would count as memory
    /// the gallery holds.
    /// </summary>
    private static long SettledWorkingSet()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var process = Process.GetCurrentProcess();
        return process.WorkingSet64;
    }

    /// <summary>
    /// Takes a sorted list with at least one entry. The index is rounded down and capped at the
    /// last entry: the 99th percentile of 250 values is entry 247, and 100 gives the largest.
    /// </summary>
    private static double Percentile(List<double> sorted, int percent) => sorted[Math.Min(sorted.Count - 1, sorted.Count * percent / 100)];
}
