using System.Diagnostics;
using System.Numerics;
using Orvo.App.Overlays;
using Orvo.Desktop.Host;
using Orvo.Desktop.Scripting;
using Orvo.Platform.Core;
using Orvo.Platform.Logging;
using Orvo.Platform.UI;
using Orvo.Platform.UI.Views;
using Orvo.Platform.Video;

namespace Orvo.Benchmarks.Video;

/// <summary>
/// A video as the user pays for it: the real host's window (under Xvfb, Mesa's software GL), the clip over
/// loopback HTTP as the app streams it, shown on a view of the size page 1 shows its video at, at the app's
/// own frame rate. The whole process's CPU (libVLC's threads, the copy into the buffers, the texture upload,
/// drawing and presenting) and the resident memory the playing video adds. Targets: at most 20 % of a core
/// for the window showing the video; at most 60 MB added.
/// </summary>
public static class VideoInWindowBenchmark
{
    /// <summary>Page 1's video on a 540 × 960 window: 80 % of the page's width.</summary>
    private static readonly Vector2 ShownSize = new(346, 195);

    public static void Run(string url, TimeSpan ffmpegCpu)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("in the window: needs a display; run under xvfb-run -a -s '-screen 0 1280x1024x24'");
            return;
        }

        // A scripted host: no sound, as in the app's scripted runs; frames paced at the app's rate.
        using var host = new DesktopHost(new HostOptions(), new DebugLog(new ConsoleLogSink { MinimumLevel = LogLevel.Warning }), script: Array.Empty<ScriptCommand>());
        var (scene, player) = Scene();
        if (!host.Open(scene)) return;
        var seen = new HashSet<VideoEventType>();
        player.Events += (_, type, _) => seen.Add(type);
        RunFor(host, 30);
        GC.Collect();
        var baseline = Resident();

        player.OpenVideo(url, autoPlay: false);
        RunUntil(host, () => seen.Contains(VideoEventType.ReadyToPlay) || seen.Contains(VideoEventType.Error));
        var (frames, drawn, peak) = (0, 0, 0L);
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        player.Play();
        RunUntil(host, () =>
        {
            frames++;
            if (host.Renderer.Drawn) drawn++;
            if (frames % 15 == 0) peak = Math.Max(peak, Resident());
            return seen.Contains(VideoEventType.FinishedPlaying) || seen.Contains(VideoEventType.Error);
        });
        var used = Process.GetCurrentProcess().TotalProcessorTime - cpu;
        var picture = player.Frame is { } frame ? $"{frame.Width}x{frame.Height}" : "none";
        Console.WriteLine($"in the app's window at {host.Engine.TargetFrameRate} fps, shown at {ShownSize.X}x{ShownSize.Y} (pictures {picture}): " +
                          $"whole process CPU {used.TotalMilliseconds:F0} ms over {wall.Elapsed.TotalSeconds:F1} s, " +
                          $"{used / wall.Elapsed:P0} of a core (target <= 20 %); {used / ffmpegCpu:F2} times ffmpeg's; {drawn} of {frames} frames drawn");
        Console.WriteLine($"resident memory added by the playing video in the window: {(peak - baseline) / 1e6:F0} MB (target <= 60 MB); " +
                          $"{baseline / 1e6:F0} MB before it, {peak / 1e6:F0} MB at its peak");
        player.CloseVideo();
        RunFor(host, 10);
    }

    private static (Node Scene, VideoPlayer Player) Scene()
    {
        var root = new Node("VideoInWindow");
        root.AddComponent<Canvas>();
        var player = root.AddComponent<VideoPlayer>(p => p.AutoStart = false);
        var display = new Node("Display");
        display.SetParent(root);
        var rect = display.AddComponent<LayoutRect>();
        rect.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        rect.SetSizeAndPosition(ShownSize, Vector2.Zero);
        display.AddComponent<VideoDisplayView>(v => v.Source = new VideoPlayerFrameSource(player));
        return (root, player);
    }

    private static void RunFor(DesktopHost host, int frames)
    {
        for (var i = 0; i < frames; i++) host.RunOneFrame();
    }

    private static void RunUntil(DesktopHost host, Func<bool> condition)
    {
        var limit = Stopwatch.StartNew();
        while (!condition())
        {
            if (limit.Elapsed > TimeSpan.FromMinutes(1)) throw new TimeoutException("the video in the window did not finish");
            host.RunOneFrame();
        }
    }

    private static long Resident()
    {
        using var process = Process.GetCurrentProcess();
        return process.WorkingSet64;
    }
}
