using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Orvo.Desktop.Cameras;

/// <summary>One picture of a feed: RGBA pixels for the screen and the grey picture for the locator (owned, disposed with it unless taken).</summary>
public sealed class CameraFrame : IDisposable
{
    private Mat? _grey;

    private CameraFrame(int width, int height, byte[] rgba, Mat grey, long number)
    {
        ReadAt = CameraClock.Now;
        Number = number;
        Width = width;
        Height = height;
        Rgba = rgba;
        _grey = grey;
    }

    /// <summary>The picture's number from the start of the feed: a looped video counts on.</summary>
    public long Number { get; }

    /// <summary>When the picture was read, seconds since the process started (the pose log's clock).</summary>
    public double ReadAt { get; }

    public int Width { get; }

    public int Height { get; }

    public byte[] Rgba { get; }

    /// <summary>Hands over the grey picture; the frame no longer owns it.</summary>
    public Mat TakeGrey()
    {
        var grey = _grey ?? throw new InvalidOperationException("The grey picture was taken already.");
        _grey = null;
        return grey;
    }

    public static CameraFrame Of(Mat bgr, long number = 0)
    {
        var (width, height) = (bgr.Width, bgr.Height);
        using var rgba = new Mat();
        Cv2.CvtColor(bgr, rgba, ColorConversionCodes.BGR2RGBA);
        var pixels = new byte[width * height * 4];
        Marshal.Copy(rgba.Data, pixels, 0, pixels.Length);
        var grey = new Mat();
        Cv2.CvtColor(bgr, grey, ColorConversionCodes.BGR2GRAY);
        return new CameraFrame(width, height, pixels, grey, number);
    }

    public void Dispose()
    {
        _grey?.Dispose();
        _grey = null;
    }
}
