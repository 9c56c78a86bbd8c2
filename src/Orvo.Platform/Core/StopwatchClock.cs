/*
 * Seconds count from this object's construction on Stopwatch's monotonic timer, so changing the
 * system clock doesn't move them.
 */
using System.Diagnostics;

namespace Orvo.Platform.Core;

/// <summary>Real time, for the window.</summary>
public sealed class StopwatchClock : IFrameClock
{
    private readonly long _start = Stopwatch.GetTimestamp();

    public double ReadSeconds() => Stopwatch.GetElapsedTime(_start).TotalSeconds;
}
