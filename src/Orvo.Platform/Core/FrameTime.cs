namespace Orvo.Platform.Core;

/// <summary>The frame's timing as components see it. Set once at the start of each frame.</summary>
public sealed class FrameTime
{
    /// <summary>A long stall (a breakpoint, a slow disk) is felt as one frame of at most this length.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Seconds between the start of the previous frame and this one, at most <see cref="MaximumDeltaTime"/>.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Seconds of game time since the engine started: the sum of all delta times.</summary>
    public double Time { get; private set; }

    /// <summary>Seconds of clock time since the engine started, without the cap.</summary>
    public double RealtimeSinceStartup { get; private set; }

    /// <summary>Frames begun so far; 1 during the first frame.</summary>
    public long FrameCount { get; private set; }

    private double _startSeconds = double.NaN;
    private double _lastSeconds;

    internal void Start(double clockSeconds)
    {
        _startSeconds = clockSeconds;
        _lastSeconds = clockSeconds;
    }

    internal void BeginFrame(double clockSeconds)
    {
        var delta = Math.Max(0, clockSeconds - _lastSeconds);
        _lastSeconds = clockSeconds;
        DeltaTime = (float)Math.Min(delta, MaximumDeltaTime);
        Time += DeltaTime;
        RealtimeSinceStartup = clockSeconds - _startSeconds;
        FrameCount++;
    }
}
