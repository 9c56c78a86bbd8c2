using System.Diagnostics;

namespace Orvo.Desktop.Host;

/// <summary>
/// Holds the frame loop to the app's frame rate on one running deadline: each frame is due one frame
/// after the last one was, however long its work took, so 30 fps is 30 and not a little more. A frame
/// that comes in late by less than a frame starts the next one at once (the rate catches up); one late by
/// more than a frame starts the count afresh instead of rushing a burst of frames. The wait sleeps:
/// raylib's own spins its last part, a CPU cost on every frame. A wait that something the reader waits for
/// ends early (an answer arrived) starts the frame at once, and the count afresh from it.
/// </summary>
internal sealed class FramePacer
{
    private readonly Func<long> _now;
    private readonly Func<TimeSpan, bool> _sleep;
    private long _period = Stopwatch.Frequency / 30;
    private long? _due;

    /// <param name="now">The time in <see cref="Stopwatch"/> ticks.</param>
    /// <param name="sleep">Sleeps the given time, or less when woken: true then.</param>
    internal FramePacer(Func<long> now, Func<TimeSpan, bool> sleep)
    {
        _now = now;
        _sleep = sleep;
    }

    /// <summary>Frames a second; a change counts from the last frame's deadline.</summary>
    public int FrameRate
    {
        set => _period = Stopwatch.Frequency / Math.Max(1, value);
    }

    /// <summary>Waits until the next frame is due.</summary>
    public void Wait()
    {
        var now = _now();
        var due = _due + _period ?? now;
        if (now - due > _period) due = now;   // late by more than a frame, or back from a pause: start afresh
        _due = due;
        if (due <= now) return;
        // Whole milliseconds (the system's sleep), rounded up: a frame never starts before its time, and
        // the deadline, not the sleep, keeps the average rate.
        if (_sleep(TimeSpan.FromMilliseconds(Math.Ceiling((due - now) * 1000.0 / Stopwatch.Frequency)))) _due = _now();
    }
}
