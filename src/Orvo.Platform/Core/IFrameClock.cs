namespace Orvo.Platform.Core;

/// <summary>The time source the frame loop reads once per frame. Seconds since an arbitrary start.</summary>
public interface IFrameClock
{
    double ReadSeconds();
}
