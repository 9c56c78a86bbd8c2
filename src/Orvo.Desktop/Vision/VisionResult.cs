using Orvo.Desktop.Cameras;

namespace Orvo.Desktop.Vision;

/// <summary>What one picture showed: the pages found or tracked in it, and the picture's camera and time.</summary>
public sealed record VisionResult(IReadOnlyList<PageFix> Fixes, CameraShot Shot, double Time, OpenCvSharp.Size Picture,
    TimeSpan TrackingTime, TimeSpan RecognitionTime)
{
    /// <summary>The picture's number from the start of its source.</summary>
    public long Number { get; init; }
}
