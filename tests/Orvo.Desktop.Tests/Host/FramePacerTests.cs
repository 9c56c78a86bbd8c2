using System.Diagnostics;
using Orvo.Desktop.Host;

namespace Orvo.Desktop.Tests.Host;

/// <summary>
/// The frame loop's wait on a simulated clock: each frame does its work, then waits; the tests read when
/// the next frame starts.
/// </summary>
public sealed class FramePacerTests
{
    private long _now;
    private long? _wakeAt;

    /// <summary>
    /// A frame starts when it is due, or at most the system sleep's millisecond later; a frame late by less
    /// than a frame is followed at once and the rate keeps its cadence; a stall of more than a frame starts
    /// the cadence afresh instead of a burst of frames.
    /// </summary>
    [Theory]
    [InlineData(30, new[] { 10.0, 10, 10, 10 }, new[] { 10.0, 43.33, 76.67, 110 })]
    [InlineData(30, new[] { 10.0, 50, 10, 10 }, new[] { 10.0, 60, 76.67, 110 })]
    [InlineData(30, new[] { 10.0, 100, 10, 10, 10 }, new[] { 10.0, 110, 143.33, 176.67, 210 })]
    [InlineData(60, new[] { 5.0, 16, 5, 20, 5 }, new[] { 5.0, 21.67, 38.33, 59, 71.67 })]
    [InlineData(30, new[] { 33.0, 33.5, 33.5, 0 }, new[] { 33.0, 66.5, 100, 133 })]
    public void A_frame_starts_when_it_is_due_or_at_once_when_late(int rate, double[] workMilliseconds, double[] startMilliseconds)
    {
        var pacer = Pacer(rate);
        for (var i = 0; i < workMilliseconds.Length; i++)
        {
            var started = RunFrame(pacer, workMilliseconds[i]);
            Assert.InRange(started, startMilliseconds[i] - 0.01, startMilliseconds[i] + 1.01);
        }
    }

    [Fact]
    public void Thirty_frames_a_second_are_thirty_whatever_each_frame_took()
    {
        var pacer = Pacer(30);
        var first = RunFrame(pacer, 2);
        var last = first;
        for (var i = 1; i <= 300; i++) last = RunFrame(pacer, i % 2 == 0 ? 3 : 25);

        // 300 frames after the first: ten seconds to the millisecond of the sleep, not a few % less.
        Assert.InRange(last - first, 10_000 - 0.01, 10_000 + 1.01);
    }

    /// <summary>An answer that arrives while the loop waits starts the next frame then; the frames after it keep the rate from there.</summary>
    [Fact]
    public void An_answer_during_the_wait_starts_the_frame_at_once_and_the_rate_counts_from_it()
    {
        var pacer = Pacer(30);
        RunFrame(pacer, 0);
        _wakeAt = Ticks(12);   // due at 33.33

        Assert.InRange(RunFrame(pacer, 2), 12 - 0.01, 12 + 0.01);
        Assert.InRange(RunFrame(pacer, 2), 45.33 - 0.01, 45.33 + 1.01);
        Assert.InRange(RunFrame(pacer, 2), 78.67 - 0.01, 78.67 + 1.01);
    }

    [Fact]
    public void A_new_frame_rate_counts_from_the_last_deadline()
    {
        var pacer = Pacer(30);
        RunFrame(pacer, 0);
        RunFrame(pacer, 0);   // due at 33.33
        pacer.FrameRate = 60;
        Assert.InRange(RunFrame(pacer, 0), 50 - 0.01, 50 + 1.01);
        Assert.InRange(RunFrame(pacer, 0), 66.67 - 0.01, 66.67 + 1.01);
    }

    private FramePacer Pacer(int rate)
    {
        _now = 0;
        return new FramePacer(() => _now, sleep =>
        {
            // Woken by an answer: the wait ends then.
            if (_wakeAt is { } wake && wake < _now + Ticks(sleep.TotalMilliseconds))
            {
                (_now, _wakeAt) = (Math.Max(_now, wake), null);
                return true;
            }

            _now += Ticks(sleep.TotalMilliseconds);
            return false;
        }) { FrameRate = rate };
    }

    /// <summary>Does a frame's work, waits, and returns when the next frame starts, in milliseconds.</summary>
    private double RunFrame(FramePacer pacer, double workMilliseconds)
    {
        _now += Ticks(workMilliseconds);
        pacer.Wait();
        return _now * 1000.0 / Stopwatch.Frequency;
    }

    private static long Ticks(double milliseconds) => (long)Math.Round(milliseconds * Stopwatch.Frequency / 1000);
}
