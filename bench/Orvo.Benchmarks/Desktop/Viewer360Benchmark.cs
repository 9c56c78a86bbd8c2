using System.Diagnostics;
using System.Runtime.InteropServices;
using Orvo.App.Overlays;
using Orvo.App.Recognition;
using Orvo.App.Scenes;
using Orvo.ContentService.Hosting;
using Orvo.Desktop.Host;
using Orvo.Platform.Logging;
using Orvo.Platform.Rendering;

namespace Orvo.Benchmarks.Desktop;

/// <summary>
/// The 360 viewer in a real window (under Xvfb on a machine without a screen) against the real content service
/// on 127.0.0.1: tap to first picture (download, decode, GPU upload with mipmaps, the first frame that shows it),
/// then, with the viewer open at a target of 60 fps and beside the camera view it covers, the host's own CPU time
/// per frame (wall clock, as the host benchmark counts it, and the main thread's CPU time), the whole process's
/// CPU time per frame (all threads: the GL driver and presenting included, which under Xvfb means software
/// rendering of every pixel) and the frame rate, also with the sphere not drawn; and the panorama's GPU memory.
/// Targets: host CPU at most 2 ms per frame with the viewer open; 60 fps.
/// </summary>
public static class Viewer360Benchmark
{
    private const int WarmupFrames = 60;
    private const int MeasuredFrames = 600;
    private const int Opens = 5;

    public static void Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("viewer360: needs a display; on a machine without one: xvfb-run -a -s '-screen 0 1920x1080x24' dotnet run -c Release --project bench/Orvo.Benchmarks -- viewer360");
            return;
        }

        var folder = Directory.CreateTempSubdirectory("orvo-bench-").FullName;
        // The host keeps its preferences and analytics in the user's folders: here, the run's own.
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", Path.Combine(folder, "data"));
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", Path.Combine(folder, "config"));
        try
        {
            using var service = EmbeddedContentService.StartAsync(new EmbeddedContentServiceOptions { DataFolder = Path.Combine(folder, "service") })
                .GetAwaiter().GetResult();
            using var host = new DesktopHost(new HostOptions(), new DebugLog(new ConsoleLogSink { MinimumLevel = LogLevel.Warning }),
                serviceUrl: service.BaseAddress.AbsoluteUri);
            if (!host.Open(CameraScene.Build())) return;
            host.Engine.TargetFrameRate = 60;
            var viewer = host.Engine.FindComponent<Ar360Viewer>()!;
            var sphere = viewer.Node.GetComponentInChildren<InvertedSphereRenderer>(includeInactive: true)!;
            var panorama = service.BaseAddress.AbsoluteUri + "media/panorama/market-360.jpg";

            Measure(host, "camera view, viewer closed");

            // Each run asks for another address, so each one downloads and decodes the picture anew.
            var taps = new List<(double Ms, int Frames, double LongestFrameMs)>();
            for (var run = 0; run <= Opens; run++)
            {
                var tap = Open(host, viewer, $"{panorama}?run={run}");
                if (run > 0) taps.Add(tap);
                if (run < Opens) Close(host, viewer);
            }

            var times = taps.Select(t => t.Ms).Order().ToList();
            Console.WriteLine($"tap to first picture, {Opens} runs (4096 x 2048 JPEG, {new FileInfo(Path.Combine(AppContext.BaseDirectory, "demo", "media", "panorama", "market-360.jpg")).Length / 1024} KiB): " +
                              $"median {times[Opens / 2]:F0} ms, max {times[^1]:F0} ms; {taps.Select(t => t.Frames).Order().ElementAt(Opens / 2)} frames; " +
                              $"longest host frame meanwhile {taps.Max(t => t.LongestFrameMs):F1} ms");
            Console.WriteLine($"panorama on the GPU: {host.Spheres.PictureBytes / (1024.0 * 1024):F1} MiB (RGBA with mipmaps); in memory {sphere.Texture!.Pixels.Length / (1024.0 * 1024):F1} MiB of pixels");
            Measure(host, "viewer open");
            // The same frames without the sphere: what drawing the panorama itself costs.
            sphere.Enabled = false;
            Measure(host, "viewer open, sphere not drawn");
            sphere.Enabled = true;
            for (var i = 0; i < 5; i++) host.RunOneFrame();

            // The same picture again: no download; the GPU copy is still there, or made again once it was freed.
            Close(host, viewer);
            var again = Open(host, viewer, $"{panorama}?run={Opens}");
            Close(host, viewer);
            for (var i = 0; i < 130; i++) host.RunOneFrame();
            var freed = host.Spheres.PictureBytes;
            var reupload = Open(host, viewer, $"{panorama}?run={Opens}");
            Console.WriteLine($"reopened at once: {again.Ms:F1} ms, {again.Frames} frames; after its GPU copy was freed ({freed} bytes left): {reupload.Ms:F1} ms, {reupload.Frames} frames");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>From Show to the end of the first frame that drew the panorama.</summary>
    private static (double Ms, int Frames, double LongestFrameMs) Open(DesktopHost host, Ar360Viewer viewer, string url)
    {
        var content = new Content { Id = 9, ContentType = ContentType.ThreeSixtyImage, Images = [new ApiImage { ImageUrl = url }] };
        var sphere = viewer.Node.GetComponentInChildren<InvertedSphereRenderer>(includeInactive: true)!;
        var clock = Stopwatch.StartNew();
        viewer.Show(content, null);
        var frames = 0;
        var longest = 0.0;
        // Drawn: the sphere shows this address's picture and the drawer holds that picture on the GPU.
        while (!(sphere.IsActiveAndEnabled && sphere.Texture is { } shown && shown.Name == url && host.Spheres.Picture == shown)
               && clock.Elapsed.TotalSeconds < 30)
        {
            host.RunOneFrame();
            longest = Math.Max(longest, host.LastFrameCpuTime.TotalMilliseconds);
            frames++;
        }

        return (clock.Elapsed.TotalMilliseconds, frames, longest);
    }

    private static void Close(DesktopHost host, Ar360Viewer viewer)
    {
        viewer.Close();
        host.RunOneFrame();
    }

    private static void Measure(DesktopHost host, string name)
    {
        for (var i = 0; i < WarmupFrames; i++) host.RunOneFrame();
        var process = Process.GetCurrentProcess();
        var cpu = new double[MeasuredFrames];
        var processCpuBefore = process.TotalProcessorTime;
        var threadCpuBefore = ThreadCpuMilliseconds();
        var wall = Stopwatch.StartNew();
        for (var i = 0; i < MeasuredFrames; i++)
        {
            host.RunOneFrame();
            cpu[i] = host.LastFrameCpuTime.TotalMilliseconds;
        }

        var threadCpu = (ThreadCpuMilliseconds() - threadCpuBefore) / MeasuredFrames;

        var seconds = wall.Elapsed.TotalSeconds;
        process.Refresh();
        var processCpu = (process.TotalProcessorTime - processCpuBefore).TotalMilliseconds / MeasuredFrames;
        Array.Sort(cpu);
        Console.WriteLine($"{name,-30}: host time per frame mean {cpu.Average():F3} ms, median {cpu[MeasuredFrames / 2]:F3} ms, " +
                          $"95th percentile {cpu[MeasuredFrames * 95 / 100]:F3} ms; main thread CPU {threadCpu:F3} ms per frame (presenting included); " +
                          $"whole process {processCpu:F2} ms CPU per frame; {MeasuredFrames / seconds:F1} fps at a target of 60");
    }

    /// <summary>
    /// The CPU time the calling thread has used. The host's frame time is measured on the wall clock: with a
    /// software GL driver (Xvfb) it also holds the waits for the driver's own threads, which this leaves out.
    /// </summary>
    private static double ThreadCpuMilliseconds()
    {
        const int threadCpuClock = 3;   // CLOCK_THREAD_CPUTIME_ID
        return ClockGetTime(threadCpuClock, out var time) == 0 ? time.Seconds * 1000.0 + time.Nanoseconds / 1e6 : double.NaN;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }
}
