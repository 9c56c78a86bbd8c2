using System.Diagnostics;
using OpenCvSharp;
using Orvo.Platform.Logging;

namespace Orvo.Desktop.Cameras;

/// <summary>
/// A camera picture that comes from outside: a webcam, or a video file played in a loop at its own frame
/// rate. A thread of its own reads the frames and turns each into colour for showing and grey for looking;
/// the main thread takes the newest when it likes, and frames it did not take are dropped.
/// </summary>
public sealed class CameraFeed : IDisposable
{
    private const int MaxFailures = 30;

    private readonly VideoCapture _capture;
    private readonly bool _loops;
    private readonly double _frameSeconds;
    private readonly Thread _thread;
    private readonly object _gate = new();
    private CameraFrame? _latest;
    private volatile bool _stopping;

    private CameraFeed(VideoCapture capture, string source, bool loops, float fieldOfViewDegrees)
    {
        _capture = capture;
        _loops = loops;
        Source = source;
        FieldOfViewDegrees = fieldOfViewDegrees;
        var fps = capture.Fps;
        _frameSeconds = loops && fps is > 1 and < 240 ? 1 / fps : 0;
        _thread = new Thread(Read) { IsBackground = true, Name = "Camera feed" };
        _thread.Start();
    }

    public string Source { get; }

    /// <summary>The picture's vertical field of view, degrees.</summary>
    public float FieldOfViewDegrees { get; }

    /// <summary>The source kept failing and reading stopped for good.</summary>
    public bool Failed { get; private set; }

    /// <summary>A webcam device (such as /dev/video0) or, with <paramref name="isFile"/>, a video file; nothing (and a log line) when it cannot be opened.</summary>
    public static CameraFeed? Open(string source, bool isFile, float fieldOfViewDegrees, DebugLog log)
    {
        if (isFile && !File.Exists(source))
        {
            log.Error($"Camera: the video {source} does not exist; the desk's camera stays.");
            return null;
        }

        VideoCapture? capture = null;
        try
        {
            capture = new VideoCapture(source, isFile ? VideoCaptureAPIs.FFMPEG : VideoCaptureAPIs.V4L2);
            if (capture.IsOpened()) return new CameraFeed(capture, source, isFile, fieldOfViewDegrees);
        }
        catch (Exception e) when (e is OpenCVException or ArgumentException)
        {
            log.Error($"Camera: {source} could not be opened ({e.Message}); the desk's camera stays.");
            capture?.Dispose();
            return null;
        }

        capture.Dispose();
        log.Error($"Camera: {source} could not be opened; the desk's camera stays.");
        return null;
    }

    /// <summary>The newest frame not taken yet; the caller owns it.</summary>
    public CameraFrame? Take()
    {
        lock (_gate)
        {
            var frame = _latest;
            _latest = null;
            return frame;
        }
    }

    public void Dispose()
    {
        _stopping = true;
        _thread.Join();
        _capture.Dispose();
        _latest?.Dispose();
        _latest = null;
    }

    private void Read()
    {
        using var bgr = new Mat();
        var failures = 0;
        var number = 0L;
        var clock = Stopwatch.StartNew();
        var due = 0.0;
        while (!_stopping)
        {
            if (!_capture.Read(bgr) || bgr.Empty())
            {
                // The end of a video starts it again; a webcam that keeps failing is given up.
                if (_loops && failures == 0) _capture.Set(VideoCaptureProperties.PosFrames, 0);
                if (++failures > MaxFailures)
                {
                    Failed = true;
                    return;
                }

                Thread.Sleep(10);
                continue;
            }

            failures = 0;
            var frame = CameraFrame.Of(bgr, number++);
            CameraFrame? stale;
            lock (_gate)
            {
                stale = _latest;
                _latest = frame;
            }

            stale?.Dispose();
            // A video plays at its own rate; a webcam's read already waits for its next picture.
            due += _frameSeconds;
            var wait = due - clock.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            else if (wait < -1) due = clock.Elapsed.TotalSeconds;
        }
    }
}
