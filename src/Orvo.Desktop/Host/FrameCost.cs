namespace Orvo.Desktop.Host;

/// <summary>
/// One frame's times in milliseconds; see <see cref="FrameTimes"/>. CPU figures are zero when not read.
/// <paramref name="Drawn"/>: false when the frame would have shown the picture the window already showed;
/// <paramref name="DrawnShare"/>: the share of the window it drew (0 to 1).
/// </summary>
public readonly record struct FrameCost(
    double HostMilliseconds,
    double PresentMilliseconds,
    double FrameMilliseconds,
    double ProcessCpuMilliseconds,
    double MainThreadCpuMilliseconds,
    double PresentCpuMilliseconds,
    bool Drawn,
    double DrawnShare);
