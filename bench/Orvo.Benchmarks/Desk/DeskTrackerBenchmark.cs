/*
 * Drives the desk tracker with a simulated clock and a moving virtual camera, and prints the mean
 * time and the bytes allocated per frame. Run lays out the pages, turns on tracking for each and
 * then calls Frame, which moves the camera and steps the tracker, first unmeasured and then
 * measured.
 */
using System.Diagnostics;
using System.Numerics;
using Orvo.Desktop.Cameras;
using Orvo.Desktop.Desk;
using Orvo.Desktop.Pages;
using Orvo.Platform.Core;
using Orvo.Platform.Tracking;

namespace Orvo.Benchmarks.Desk;

/// <summary>
/// Per-frame cost of the virtual desk's recognition and tracking: 10 pages, all tracked, scanning on, the
/// camera sweeping over them so shares and statuses keep changing. Target: at most 0.2 ms per frame.
/// </summary>
public static class DeskTrackerBenchmark
{
    public static void Run()
    {
        var pages = Enumerable.Range(1, 10)
            .Select(i => new DeskPage($"page-{i}", $"Page {i}", 0.21f, 0.297f, $"{{\"MarkerGuid\":\"{i}\"}}"))
            .ToList();
        DeskLayout.Arrange(pages);
        var camera = new VirtualCamera();
        var desk = new DeskTracker(pages, camera);
        desk.Initialize();
        foreach (var page in pages)
        {
            var target = new Node(page.TargetId).AddComponent(new ImageTarget());
            // The search result is made by hand from the page's own id and metadata, so all ten
            // pages are tracked without waiting to be recognised.
            desk.EnableTracking(new SearchResult(SearchResultKind.Cloud, page.TargetId, page.Metadata), target.Node);
        }

        const int warmup = 2_000, frames = 20_000;
        var time = 0.0;
        void Frame()
        {
            // Simulated time, 1/60 s a frame however fast the loop runs, so each run follows the
            // same path.
            time += 1 / 60.0;
            var t = (float)time;
            // The differing frequencies keep the path from soon repeating; the height swings
            // between 0.10 and 0.60.
            camera.Position = new Vector3(0.5f * MathF.Sin(t * 0.7f), 0.35f + 0.25f * MathF.Sin(t * 0.3f), 0.4f * MathF.Cos(t * 0.5f));
            camera.Rotation = VirtualCamera.Orientation(20 * MathF.Sin(t * 0.2f), 70 + 20 * MathF.Sin(t * 0.9f));
            desk.Step(time);
        }

        // Lets the code be compiled and first-time work be done; the measured frames carry on from
        // the same time.
        for (var i = 0; i < warmup; i++) Frame();
        // Counts this thread's allocations only, which covers Step's work on the calling thread.
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++) Frame();
        clock.Stop();
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;

        var perFrameMs = clock.Elapsed.TotalMilliseconds / frames;
        Console.WriteLine($"desk, 10 tracked pages: {perFrameMs:0.0000} ms per frame (target <= 0.2), {allocated / (double)frames:0} bytes per frame");
    }
}
