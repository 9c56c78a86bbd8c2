using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Orvo.App.Archive;
using Orvo.App.Recognition;
using Orvo.App.Scenes;
using Orvo.ContentService.Hosting;
using Orvo.Desktop.Host;
using Orvo.Platform.Devices;
using Orvo.Platform.Logging;
using Orvo.Platform.UI;
using Orvo.Platform.UI.Controls;

namespace Orvo.Benchmarks.Archive;

/// <summary>
/// The video archive with 1,000, 10,000 and 100,000 videos (or the counts given), served by the real content
/// service in this process, in the camera scene in a real window (run under Xvfb on a machine without a
/// screen), at the app's 60 frames a second. Figures for each size: the time from the archive button to the
/// first cells on screen; the main thread's cost of a frame with the list standing still; one typed letter
/// (the filter and the relayout it causes, and the whole frame it falls in); the longest frame while the
/// mouse wheel scrolls the list and thumbnails load; the whole process's CPU time (all threads: the service,
/// image decoding, presenting) and memory. Targets: a typed letter within 4 ms, no frame over 33 ms while
/// scrolling, and each figure within 1.5 times its value at the smallest size.
/// </summary>
public static class ArchiveBenchmark
{
    private const int ScrollFrames = 600;
    private const int ThumbnailFiles = 200;
    private const float WheelNotchesPerFrame = 3;

    private static readonly string[] Places = ["Harbour", "Market", "River", "Alpine", "Station", "Old Town", "Lake", "Köln"];
    private static readonly string[] Things = ["lights", "kitchens", "bridges", "gardens", "ferries", "workshops", "voices", "nights"];

    public static void Run(string[] sizes)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("archive: needs a display; on a machine without one: xvfb-run -a -s '-screen 0 1920x1080x24' dotnet run -c Release --project bench/Orvo.Benchmarks -- archive");
            return;
        }

        int[] counts = sizes.Length > 0 ? [.. sizes.Select(int.Parse)] : [1_000, 10_000, 100_000];
        foreach (var videos in counts)
        {
            var folder = Directory.CreateTempSubdirectory("orvo-archive-bench-").FullName;
            try
            {
                Measure(folder, videos);
            }
            finally
            {
                Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    private static void Measure(string folder, int videos)
    {
        // The user's folders of this run are temporary too.
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", Path.Combine(folder, "user-data"));
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", Path.Combine(folder, "user-config"));
        WritePublication(folder, videos);
        using var service = EmbeddedContentService.StartAsync(new EmbeddedContentServiceOptions
        {
            DataFolder = Path.Combine(folder, "data"),
            DemoFolder = folder,
        }).GetAwaiter().GetResult();
        using var host = new DesktopHost(new HostOptions(), new DebugLog(new ConsoleLogSink { MinimumLevel = LogLevel.Warning }),
            serviceUrl: service.BaseAddress.AbsoluteUri);
        var scene = CameraScene.Build(onboardingOnLaunch: false);
        if (!host.Open(scene)) return;
        host.Engine.TargetFrameRate = 60;
        for (var i = 0; i < 60; i++) host.RunOneFrame();
        var screen = scene.GetComponentInChildren<VideoArchiveScreen>(includeInactive: true)!;
        var input = (ScriptedInput)host.Engine.Services.Input;
        var process = Process.GetCurrentProcess();

        // The archive button's press, to the first frame that draws cells.
        var opened = Stopwatch.StartNew();
        screen.Show();
        var frames = 0;
        while (screen.Cells.Count == 0 && opened.Elapsed < TimeSpan.FromSeconds(30))
        {
            host.RunOneFrame();
            frames++;
        }

        host.RunOneFrame();   // the frame that lays the new cells out and draws them
        Console.WriteLine($"archive of {videos} videos ({screen.Cells.Count} cells made): first cells on screen {opened.Elapsed.TotalMilliseconds:F0} ms " +
                          $"({frames + 1} frames) after the archive button");
        for (var i = 0; i < 40; i++) host.RunOneFrame();

        var field = screen.Node.GetComponentInChildren<InputField>()!;
        var ui = UiSystem.Of(host.Engine)!;
        string[] typing = ["h", "a", "r", "b", "\b", "\b", "\b", "\b", "k", "ö", "l", "n", "\b", "\b", "\b", "\b"];

        // The filter and the relayout it causes, alone: what each letter costs the list.
        var filter = new List<double>();
        foreach (var key in typing)
        {
            var text = key == "\b" ? field.Text[..^1] : field.Text + key;
            var timer = Stopwatch.StartNew();
            field.Text = text;   // raises the text-changed event the search listens to
            ui.ForceUpdateCanvases();
            filter.Add(timer.Elapsed.TotalMilliseconds);
            for (var i = 0; i < 5; i++) host.RunOneFrame();
        }

        // The same letters typed: the whole frame each falls in, drawing included.
        field.Focus();
        var frame = new List<double>();
        foreach (var key in typing)
        {
            input.Type(key);
            host.RunOneFrame();
            frame.Add(host.LastFrameCpuTime.TotalMilliseconds);
            for (var i = 0; i < 5; i++) host.RunOneFrame();
        }

        Report("typed letter: filter and relayout of the list", filter, 4);
        Report("typed letter: the whole frame on the main thread", frame, 4);

        // The archive standing still, for comparison with the scrolling below.
        var idleCpu = process.TotalProcessorTime;
        var idleMainThread = 0.0;
        for (var i = 0; i < 120; i++)
        {
            host.RunOneFrame();
            idleMainThread += host.LastFrameCpuTime.TotalMilliseconds;
        }

        process.Refresh();
        var idleCpuPerFrame = (process.TotalProcessorTime - idleCpu).TotalMilliseconds / 120;
        Console.WriteLine($"standing still: main thread per frame {idleMainThread / 120:F2} ms, whole process {idleCpuPerFrame:F2} ms");

        var list = screen.Node.GetComponentInChildren<ScrollView>()!;
        var wheelAt = new Vector2(270, 400);
        var wall = new double[ScrollFrames];
        var cpu = new double[ScrollFrames];
        var processCpu = process.TotalProcessorTime;
        var scrolling = Stopwatch.StartNew();
        for (var i = 0; i < ScrollFrames; i++)
        {
            input.Scroll(wheelAt, new Vector2(0, -WheelNotchesPerFrame));
            var started = Stopwatch.GetTimestamp();
            host.RunOneFrame();
            wall[i] = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            cpu[i] = host.LastFrameCpuTime.TotalMilliseconds;
        }

        var seconds = scrolling.Elapsed.TotalSeconds;
        process.Refresh();
        var processCpuPerFrame = (process.TotalProcessorTime - processCpu).TotalMilliseconds / ScrollFrames;
        var loaded = screen.Cells.Count(c => c.ThumbnailRequested);
        Console.WriteLine($"scrolling {ScrollFrames} frames ({1 - list.VerticalNormalizedPosition:P0} of the list, {loaded} thumbnails requested): " +
                          $"longest frame {wall.Max():F1} ms (target 33), {wall.Count(w => w > 33)} frames over 33 ms, " +
                          $"{ScrollFrames / seconds:F1} fps at a target of 60");
        Console.WriteLine($"  main thread per frame: mean {cpu.Average():F2} ms, longest {cpu.Max():F2} ms; " +
                          $"whole process CPU per frame {processCpuPerFrame:F2} ms (all threads; {idleCpuPerFrame:F2} ms with the list standing still)");
        GC.Collect();
        process.Refresh();
        Console.WriteLine($"memory: working set {process.WorkingSet64 / 1048576.0:F0} MiB (peak {process.PeakWorkingSet64 / 1048576.0:F0} MiB), " +
                          $"managed heap {GC.GetTotalMemory(forceFullCollection: true) / 1048576.0:F1} MiB");
    }

    /// <summary>A catalogue of videos whose thumbnails are 200 files (copies of the demo's), next to their media.</summary>
    private static void WritePublication(string folder, int count)
    {
        var demo = Path.Combine(AppContext.BaseDirectory, "demo", "media", "archive");
        var thumbnails = Directory.GetFiles(demo, "*.jpg").Order().ToArray();
        var streams = Directory.GetFiles(demo, "*.mp4").Order().ToArray();
        var media = Directory.CreateDirectory(Path.Combine(folder, "media", "archive")).FullName;
        var videos = new List<object>();
        for (var i = 0; i < ThumbnailFiles; i++) File.Copy(thumbnails[i % thumbnails.Length], Path.Combine(media, $"{i}.jpg"));
        for (var i = 0; i < count; i++)
        {
            if (i < streams.Length) File.Copy(streams[i], Path.Combine(media, $"{i}.mp4"));
            videos.Add(new Dictionary<string, object>
            {
                ["Key"] = $"v{i}",
                ["DescriptionEng"] = $"{Places[i % Places.Length]} {Things[i / Places.Length % Things.Length]}: part {i + 1}",
                ["DurationSeconds"] = 5 + i % 70,
                ["Thumbnail"] = $"media/archive/{i % ThumbnailFiles}.jpg",
                ["Streams"] = new Dictionary<string, string> { ["Eng"] = $"media/archive/{i % streams.Length}.mp4" },
            });
        }

        File.WriteAllText(Path.Combine(folder, "catalogue.json"),
            JsonSerializer.Serialize(new Dictionary<string, object> { ["Name"] = "Benchmark", ["Version"] = 1, ["Videos"] = videos, ["Pages"] = Array.Empty<object>() }));
    }

    private static void Report(string what, List<double> milliseconds, double target) =>
        Console.WriteLine($"{what}: mean {milliseconds.Average():F2} ms, longest {milliseconds.Max():F2} ms (target {target} ms); " +
                          $"each: {string.Join(" ", milliseconds.Select(m => m.ToString("F1", CultureInfo.InvariantCulture)))}");
}
