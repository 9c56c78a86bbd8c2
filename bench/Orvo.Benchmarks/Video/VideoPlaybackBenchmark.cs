/*
 * Makes a test clip with ffmpeg in a temporary folder, plays it on libVLC in several ways and
 * prints each cost beside its target. Run fixes the order: memory and CPU first, from the file,
 * then first picture and closing, from a loopback ClipServer, and last the window benchmark, which
 * is handed the server's address and ffmpeg's CPU time. Each windowless measurement drives a Rig,
 * whose RunUntil runs paced engine frames until a condition on the player holds. One set of libVLC
 * backends is shared by the windowless measurements, so only the first video played bears the
 * process's start-up costs.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Orvo.Desktop.Video;
using Orvo.Platform;
using Orvo.Platform.Core;
using Orvo.Platform.Logging;
using Orvo.Platform.Video;

namespace Orvo.Benchmarks.Video;

/// <summary>
/// Playing a 720p clip on libVLC the way the app does (a 60 fps frame loop taking each new picture):
/// the CPU time of playing it through against ffmpeg decoding and converting the same clip;
/// the time from play to the first picture over loopback HTTP; the resident memory one playing
/// video adds; the main thread's time for closing a playing video (the frame it happens in); and, with a
/// display, the clip in the app's window with upload, drawing and presenting (<see cref="VideoInWindowBenchmark"/>).
/// Targets: CPU at most 1.5 times ffmpeg's; first picture within 250 ms; at most 100 MB; a close within 2 ms.
/// Needs ffmpeg, which makes the clip and gives the comparison.
/// </summary>
public static class VideoPlaybackBenchmark
{
    /// <summary>
    /// Sets the length of the clip and, four times over, the limit in Rig.RunUntil. MeasureClose
    /// plays past the first second, so the clip must be longer than that.
    /// </summary>
    private const int ClipSeconds = 8;

    public static void Run()
    {
        var folder = Directory.CreateTempSubdirectory("orvo-video-bench");
        try
        {
            var clip = Path.Combine(folder.FullName, "clip-720p.mp4");
            // 8 s at 30 fps make 240 pictures, the number to hold the printed picture count
            // against. A key frame comes at least every 60 pictures, which is every 2 s.
            if (!RunFfmpeg($"-hide_banner -loglevel error -y -f lavfi -i testsrc2=size=1280x720:rate=30:duration={ClipSeconds} " +
                           $"-f lavfi -i sine=frequency=440:duration={ClipSeconds} -c:v libx264 -preset medium -crf 23 -g 60 " +
                           $"-pix_fmt yuv420p -c:a aac -b:a 128k -shortest \"{clip}\"", out _))
            {
                Console.Error.WriteLine("video: ffmpeg is needed to make the clip and the comparison; install it and run again.");
                return;
            }

            Console.WriteLine($"720p clip: {ClipSeconds} s, 30 fps, H.264 + AAC, {new FileInfo(clip).Length / 1024} KB");
            // The dummy audio output lets the sound track play without a sound device. Being
            // declared inside the try, the backends are disposed before the finally block deletes
            // the folder with the clip.
            using var backends = new VlcVideoBackends(audioOutput: "adummy");
            Console.WriteLine($"libVLC {backends.Version}");
            // Has to come before the other measurements: its first playback is reported as the
            // first video of the process.
            var ffmpegCpu = MeasureMemoryAndCpu(backends, clip);
            var bytes = File.ReadAllBytes(clip);
            MeasureFirstPicture(backends, bytes);
            MeasureClose(backends, bytes);
            using var server = ClipServer.Start(bytes);
            VideoInWindowBenchmark.Run(server.Url, ffmpegCpu);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    /// <summary>The figures without a window; returns ffmpeg's CPU time for the clip, the comparison.</summary>
    private static TimeSpan MeasureMemoryAndCpu(VlcVideoBackends backends, string clip)
    {
        // Taken after the backends exist, so memory they took on creation is not charged to the
        // video; the rig made in PlayThrough is.
        var baseline = ResidentBytes();
        var cold = PlayThrough(backends, clip);
        Console.WriteLine($"resident memory added by one playing 720p video: {(cold.PeakResident - baseline) / 1e6:F0} MB " +
                          $"(first video of the process; target <= 100 MB)");

        // Clears managed garbage left by the first playback, so that it weighs less on the second
        // baseline.
        GC.Collect();
        var warmBaseline = ResidentBytes();
        var warm = PlayThrough(backends, clip);
        Console.WriteLine($"resident memory added by a later 720p video: {(warm.PeakResident - warmBaseline) / 1e6:F0} MB");
        Console.WriteLine($"OpenVideo on the main thread: {cold.Open.TotalMilliseconds:F2} ms for the process's first video, " +
                          $"{warm.Open.TotalMilliseconds:F2} ms for a later one (target: no frame over 50 ms)");
        // Decodes and converts to BGRA, then discards the result, so no encoding or writing of a
        // file enters the figure. ffmpeg runs as fast as it can while the player keeps real time,
        // which is why CPU times are compared and not durations.
        RunFfmpeg($"-hide_banner -loglevel error -i \"{clip}\" -pix_fmt bgra -f null -", out var ffmpegCpu);
        Console.WriteLine($"played through: {warm.Frames} pictures in {warm.Wall.TotalSeconds:F1} s, CPU {warm.Cpu.TotalMilliseconds:F0} ms " +
                          $"(decode, RGBA conversion, copy, frame loop)");
        Console.WriteLine($"ffmpeg -i clip -pix_fmt bgra -f null -: CPU {ffmpegCpu.TotalMilliseconds:F0} ms");
        Console.WriteLine($"CPU ratio: {warm.Cpu / ffmpegCpu:F2} (target <= 1.5)");
        return ffmpegCpu;
    }

    /// <summary>
    /// Plays the clip once on a fresh rig. CPU and wall time start only when the video is ready, so
    /// opening is reported apart; the CPU time is the whole process's, libVLC's threads and the
    /// frame loop included.
    /// </summary>
    private static (TimeSpan Cpu, TimeSpan Wall, long Frames, long PeakResident, TimeSpan Open) PlayThrough(VlcVideoBackends backends, string clip)
    {
        using var rig = new Rig(backends);
        var opening = Stopwatch.StartNew();
        rig.Player.OpenVideo(clip, autoPlay: false);
        var open = opening.Elapsed;
        rig.RunUntil(() => rig.Saw(VideoEventType.ReadyToPlay));
        var peak = 0L;
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        rig.Player.Play();
        rig.RunUntil(() =>
        {
            // The condition runs once before each frame, so it doubles as the sampler: every 30th
            // frame is about twice a second. The result is the highest sample, and a shorter spike
            // between two samples goes unseen.
            if (rig.Engine.Time.FrameCount % 30 == 0) peak = Math.Max(peak, ResidentBytes());
            // An error ends the wait as well, so the figures then cover only the part that was
            // played.
            return rig.Saw(VideoEventType.FinishedPlaying) || rig.Saw(VideoEventType.Error);
        });
        var used = Process.GetCurrentProcess().TotalProcessorTime - cpu;
        var frames = ((VlcVideoBackend)rig.Player.Backend!).FramesDecoded;
        return (used, wall.Elapsed, frames, peak, open);
    }

    private static void MeasureFirstPicture(VlcVideoBackends backends, byte[] clip)
    {
        using var server = ClipServer.Start(clip);
        var samples = new List<double>();
        for (var run = 0; run < 7; run++)
        {
            // A new rig for each run starts with no picture and no recorded events, so neither
            // wait can be satisfied by the run before.
            using var rig = new Rig(backends);
            rig.Player.OpenVideo(server.Url, autoPlay: false);
            rig.RunUntil(() => rig.Saw(VideoEventType.ReadyToPlay));
            var watch = Stopwatch.StartNew();
            rig.Player.Play();
            // The condition is checked again only after the frame's pause, so the time moves in
            // steps of about 16.7 ms: a picture taken in the third frame reads as roughly 50 ms.
            rig.RunUntil(() => rig.Player.Frame is not null);
            samples.Add(watch.Elapsed.TotalMilliseconds);
        }

        Console.WriteLine($"play to first picture on the main thread, loopback HTTP: {Summary(samples)} (target <= 250 ms)");
    }

    /// <summary>The main thread's cost of closing a video that plays, as the app closes one when its page has gone.</summary>
    private static void MeasureClose(VlcVideoBackends backends, byte[] clip)
    {
        using var server = ClipServer.Start(clip);
        var closes = new List<double>();
        var frames = new List<double>();
        using var rig = new Rig(backends);
        for (var run = 0; run < 7; run++)
        {
            rig.Player.OpenVideo(server.Url, autoPlay: true);
            // Waits on the playing position and not on an event, because this rig serves all seven
            // runs and Saw stays true once an event has come.
            rig.RunUntil(() => rig.Player.CurrentTimeMs >= 1000);
            // Two nested timings: this one covers an engine frame plus the close, the inner one
            // the close alone. With a frame of 1.0 ms and a close of 0.4 ms they read 1.4 and 0.4.
            // RunFrame is called directly, so no pacing pause is included.
            var frame = Stopwatch.StartNew();
            rig.Engine.RunFrame();
            var close = Stopwatch.StartNew();
            rig.Player.CloseVideo();
            closes.Add(close.Elapsed.TotalMilliseconds);
            frames.Add(frame.Elapsed.TotalMilliseconds);
        }

        Console.WriteLine($"CloseVideo of a playing 720p video on the main thread: {Summary(closes)} (target <= 2 ms); " +
                          $"the frame with the close: {Summary(frames)}");
    }

    /// <summary>
    /// Sorts the caller's list in place and needs at least one sample. Of seven samples the median
    /// is the fourth, index 3; of an even number it is the upper of the middle two.
    /// </summary>
    private static string Summary(List<double> samples)
    {
        samples.Sort();
        return $"median {samples[samples.Count / 2]:F1} ms, max {samples[^1]:F1} ms over {samples.Count} runs";
    }

    /// <summary>Runs ffmpeg and reports the CPU time it used, from the kernel's account of waited-for children.</summary>
    private static bool RunFfmpeg(string arguments, out TimeSpan cpu)
    {
        // Stays zero when ffmpeg cannot be started, which the catch below turns into a plain
        // false.
        cpu = TimeSpan.Zero;
        var before = ChildrenCpu();
        try
        {
            using var process = Process.Start(new ProcessStartInfo("ffmpeg", arguments) { UseShellExecute = false });
            if (process is null) return false;
            process.WaitForExit();
            // The kernel's total grows with each child and counts one only after it has ended and
            // been waited for, hence the reading after WaitForExit and the subtraction. If making
            // the clip took 20 s and the total now stands at 22 s, this run used 2 s.
            cpu = ChildrenCpu() - before;
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    /// <summary>
    /// A Process object keeps the memory figure it first read, so each call takes a new one.
    /// </summary>
    private static long ResidentBytes()
    {
        using var process = Process.GetCurrentProcess();
        return process.WorkingSet64;
    }

    private static TimeSpan ChildrenCpu()
    {
        const int children = -1;
        if (getrusage(children, out var usage) != 0) return TimeSpan.Zero;
        // User and system time are added: 1 s 250,000 µs and 0 s 500,000 µs give 1.75 s.
        return TimeSpan.FromMicroseconds(usage.UserSeconds * 1e6 + usage.UserMicroseconds + usage.SystemSeconds * 1e6 + usage.SystemMicroseconds);
    }

    /// <summary>
    /// Field order and sizes must match the C library's struct on 64-bit Linux, where each of these
    /// fields is 8 bytes.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct RUsage
    {
        public long UserSeconds;
        public long UserMicroseconds;
        public long SystemSeconds;
        public long SystemMicroseconds;

        /// <summary>
        /// Not read here, but getrusage fills the whole struct: these 14 values reserve the space
        /// it writes to after the two times.
        /// </summary>
        [MarshalAs(UnmanagedType.ByValArray, SizeConst = 14)]
        public long[] Rest;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int getrusage(int who, out RUsage usage);

    /// <summary>The clip over loopback HTTP, with byte ranges.</summary>
    private sealed class ClipServer : IDisposable
    {
        private readonly WebApplication _app;

        private ClipServer(WebApplication app) => _app = app;

        public string Url => _app.Urls.First().TrimEnd('/') + "/clip.mp4";

        public static ClipServer Start(byte[] clip)
        {
            var builder = WebApplication.CreateSlimBuilder();
            // Port 0 lets the system pick a free one. The real port shows up in Urls only once the
            // server has started, so Start blocks until then before it hands out an instance.
            builder.WebHost.UseUrls("http://127.0.0.1:0");
            // Without log providers, requests write nothing to the console and add no logging cost
            // to the timings.
            builder.Logging.ClearProviders();
            var app = builder.Build();
            app.MapGet("/clip.mp4", () => Results.Bytes(clip, "video/mp4", enableRangeProcessing: true));
            app.StartAsync().GetAwaiter().GetResult();
            return new ClipServer(app);
        }

        public void Dispose()
        {
            _app.StopAsync().GetAwaiter().GetResult();
            ((IDisposable)_app).Dispose();
        }
    }

    /// <summary>An engine on the real clock paced at 60 frames a second, with one player.</summary>
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// Grows for as long as the rig lives and is never cleared, so an event counts as seen for
        /// later videos on the same rig too.
        /// </summary>
        private readonly HashSet<VideoEventType> _seen = [];

        public Rig(VlcVideoBackends backends)
        {
            Engine = new Orvo.Platform.Core.Engine(new StopwatchClock(), new PlatformServices { Log = new DebugLog(), VideoBackends = backends.Create });
            var node = new Node("Player");
            Player = node.AddComponent<VideoPlayer>();
            Engine.LoadScene(node);
            // Subscribed before the constructor returns, so no caller can open a video before its
            // events are recorded.
            Player.Events += (_, type, _) => _seen.Add(type);
        }

        public Orvo.Platform.Core.Engine Engine { get; }

        public VideoPlayer Player { get; }

        public bool Saw(VideoEventType type) => _seen.Contains(type);

        /// <summary>
        /// Checks the condition before each frame, so one that already holds runs no frame at all.
        /// </summary>
        public void RunUntil(Func<bool> condition)
        {
            var frame = TimeSpan.FromSeconds(1 / 60.0);
            var limit = Stopwatch.StartNew();
            while (!condition())
            {
                // 32 s for the 8 s clip. Playback runs in real time, so the limit must stay well
                // above the clip's length.
                if (limit.Elapsed > TimeSpan.FromSeconds(ClipSeconds * 4)) throw new TimeoutException($"video benchmark stuck: {Player}");
                var start = Stopwatch.GetTimestamp();
                Engine.RunFrame();
                // A frame that took 5 ms sleeps about 11.7 ms; one that took 20 ms is followed at
                // once by the next, with no catching up. Sleeping also keeps the wait out of the
                // measured CPU time, where a busy loop would add a full core.
                var rest = frame - Stopwatch.GetElapsedTime(start);
                if (rest > TimeSpan.Zero) Thread.Sleep(rest);
            }
        }

        /// <summary>
        /// Relies on the constructor's scene being the first and only one in the engine.
        /// </summary>
        public void Dispose() => Engine.Scenes[0].DestroyImmediate();
    }
}
