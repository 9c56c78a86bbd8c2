using OpenCvSharp;

namespace Orvo.Desktop.Cameras;

/// <summary>One grey camera picture (rows top to bottom) with the camera it was taken with; owns its pixels.</summary>
/// <param name="number">The picture's number from the start of its source (a looped video counts on).</param>
public sealed class CameraPicture(Mat grey, CameraShot shot, double time, long number = 0) : IDisposable
{
    public long Number { get; } = number;

    public Mat Grey { get; } = grey;

    public CameraShot Shot { get; } = shot;

    /// <summary>The main thread's clock when it was taken, seconds.</summary>
    public double Time { get; } = time;

    public void Dispose() => Grey.Dispose();
}
