using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Orvo.Vision;

/// <summary>
/// Points handed to OpenCV as an input array, in native memory of its own that is freed on disposal.
/// InputArray.Create(array) pins the array in a matrix it never disposes, so each call left a pinned array
/// until the finalizer ran; pinned arrays stop the collector compacting the young heap, which then keeps
/// megabytes of free space between them.
/// </summary>
public sealed class PointInput : IDisposable
{
    private readonly Mat _points;

    private PointInput(Mat points)
    {
        _points = points;
        Array = InputArray.Create(points);
    }

    public InputArray Array { get; }

    public static PointInput Of(ReadOnlySpan<Point2f> points) => new(Copied(points, MatType.CV_32FC2));

    public static PointInput Of(List<Point2f> points) => Of(CollectionsMarshal.AsSpan(points));

    public static PointInput Of(ReadOnlySpan<Point3f> points) => new(Copied(points, MatType.CV_32FC3));

    public void Dispose()
    {
        Array.Dispose();
        _points.Dispose();
    }

    /// <summary>One point a row, as OpenCV takes a point list.</summary>
    private static unsafe Mat Copied<T>(ReadOnlySpan<T> points, MatType type) where T : unmanaged
    {
        var mat = new Mat(points.Length, 1, type);
        points.CopyTo(new Span<T>((void*)mat.Data, points.Length));
        return mat;
    }
}
