namespace Orvo.Desktop.Host;

/// <summary>One frame's times in milliseconds; see <see cref="FrameTimes"/>. CPU figures are zero when not read.</summary>
public readonly record struct FrameCost(
    double HostMilliseconds,
    double PresentMilliseconds,
    double FrameMilliseconds,
    double ProcessCpuMilliseconds,
    double MainThreadCpuMilliseconds,
    double PresentCpuMilliseconds);
