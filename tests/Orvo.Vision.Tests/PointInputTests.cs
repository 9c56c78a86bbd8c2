using System.Runtime.CompilerServices;
using OpenCvSharp;
using Orvo.Vision;

namespace Orvo.Vision.Tests;

/// <summary>
/// Point lists handed to OpenCV (an array or a list) reach it as they are, and once the input is disposed
/// nothing holds the caller's points: an array kept pinned until a finalizer runs stops the collector from
/// compacting around it, which is how the locator's threads once left megabytes of free space behind.
/// </summary>
public sealed class PointInputTests
{
    private static readonly Homography Truth = new([1.2, 0.1, 30, -0.05, 0.9, 12, 0.0004, -0.0002, 1]);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_fit_through_the_inputs_is_the_mapping_that_made_the_points(bool asList)
    {
        var (page, picture) = Points();

        var fit = Fit(page, picture, asList);

        for (var r = 0; r < 3; r++)
        for (var c = 0; c < 3; c++)
            Assert.True(Math.Abs(fit[r, c] - Truth[r, c]) < 1e-4, $"entry {r},{c} is {fit[r, c]}, not {Truth[r, c]}");
    }

    [Fact]
    public void The_points_are_free_to_be_collected_once_the_inputs_are_disposed()
    {
        var handed = HandOver();

        // A collection without running finalizers: only a handle still held keeps the points.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true);

        Assert.All(handed, points => Assert.False(points.IsAlive, "points handed to OpenCV are still held after their inputs were disposed"));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference[] HandOver()
    {
        var (page, picture) = Points();
        Fit(page, picture, asList: false);
        return [new WeakReference(page), new WeakReference(picture)];
    }

    private static (Point2f[] Page, Point2f[] Picture) Points()
    {
        var page = Enumerable.Range(0, 40).Select(i => new Point2f(i % 8 * 40 + i * 0.7f, i / 8 * 55 + i % 3 * 4)).ToArray();
        var picture = page.Select(p => Truth.Map(new Point2d(p.X, p.Y))).Select(p => new Point2f((float)p.X, (float)p.Y)).ToArray();
        return (page, picture);
    }

    private static Homography Fit(Point2f[] page, Point2f[] picture, bool asList)
    {
        using var from = asList ? PointInput.Of(page.ToList()) : PointInput.Of(page);
        using var to = PointInput.Of(picture);
        using var fit = Cv2.FindHomography(from.Array, to.Array);
        return Homography.FromMat(fit);
    }
}
