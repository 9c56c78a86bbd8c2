using System.Globalization;
using Orvo.Platform.Logging;

namespace Orvo.Desktop.Host;

/// <summary>
/// What each frame cost: the host's work (input, the engine frame, drawing), presenting (the swap, the
/// window's events and the wait for the frame rate), the frame's whole length, the CPU time the whole
/// process and the main thread spent in it, whether it was drawn at all (and how much of the window), and
/// the process's resident memory (its peak so far and now).
/// Keeps the last two seconds for the frame-time overlay and, with <c>--frame-log FILE</c>, writes one CSV
/// line a frame.
/// </summary>
public sealed class FrameTimes : IDisposable
{
    public const string CsvHeader = "frame,host_ms,present_ms,frame_ms,process_cpu_ms,main_thread_cpu_ms,present_cpu_ms,peak_rss_mb,drawn,drawn_share,rss_mb";

    private readonly double[] _recent = new double[240];   // frame lengths in ms, a ring
    private readonly double[] _recentAt = new double[240]; // when each ended, seconds since start
    private readonly TextWriter? _csv;
    private readonly long _started = System.Diagnostics.Stopwatch.GetTimestamp();
    private int _next;
    private int _count;
    private long _frame;

    public FrameTimes(string? csvPath, DebugLog log)
    {
        if (csvPath is null) return;
        try
        {
            _csv = new StreamWriter(csvPath, append: false) { AutoFlush = false };
            _csv.WriteLine(CsvHeader);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"The frame log {csvPath} cannot be written: {e.Message}; frames are not logged.");
        }
    }

    /// <summary>Whether the frame log is being written (then the CPU clocks are read every frame).</summary>
    public bool Logging => _csv is not null;

    /// <summary>Frames per second over the last second.</summary>
    public double FramesPerSecond => CountSince(Now - 1);

    /// <summary>The longest frame of the last two seconds, in milliseconds.</summary>
    public double LongestRecentMilliseconds
    {
        get
        {
            var since = Now - 2;
            var longest = 0.0;
            for (var i = 0; i < _count; i++)
                if (_recentAt[i] >= since) longest = Math.Max(longest, _recent[i]);
            return longest;
        }
    }

    private double Now => System.Diagnostics.Stopwatch.GetElapsedTime(_started).TotalSeconds;

    public void Record(in FrameCost cost)
    {
        _recent[_next] = cost.FrameMilliseconds;
        _recentAt[_next] = Now;
        _next = (_next + 1) % _recent.Length;
        _count = Math.Min(_count + 1, _recent.Length);
        _frame++;
        _csv?.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{_frame},{cost.HostMilliseconds:F3},{cost.PresentMilliseconds:F3},{cost.FrameMilliseconds:F3},{cost.ProcessCpuMilliseconds:F3},{cost.MainThreadCpuMilliseconds:F3},{cost.PresentCpuMilliseconds:F3},{CpuClock.PeakResidentBytes / (1024.0 * 1024):F1},{(cost.Drawn ? 1 : 0)},{cost.DrawnShare:F3},{CpuClock.ResidentBytes / (1024.0 * 1024):F1}"));
    }

    private int CountSince(double since)
    {
        var n = 0;
        for (var i = 0; i < _count; i++)
            if (_recentAt[i] >= since) n++;
        return n;
    }

    public void Dispose() => _csv?.Dispose();
}
