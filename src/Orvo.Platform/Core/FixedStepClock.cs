namespace Orvo.Platform.Core;

/// <summary>For tests and scripted runs: every read is one fixed step later than the one before.</summary>
public sealed class FixedStepClock(double stepSeconds) : IFrameClock
{
    private long _reads;

    public double StepSeconds { get; set; } = stepSeconds;

    private double _now;

    public double ReadSeconds()
    {
        if (_reads++ > 0) _now += StepSeconds;
        return _now;
    }
}
