namespace Orvo.Platform.Core;

/// <summary>A clock that only moves when told to; for tests that need uneven frame times.</summary>
public sealed class ManualClock : IFrameClock
{
    public double Now { get; private set; }

    public void Advance(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        Now += seconds;
    }

    public double ReadSeconds() => Now;
}
