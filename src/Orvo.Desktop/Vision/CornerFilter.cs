using OpenCvSharp;

namespace Orvo.Desktop.Vision;

/// <summary>
/// One-Euro smoothing of a page's four corners in picture pixels, before the pose is solved from them: a page
/// held still stops trembling with the noise of its fit, and one that moves is followed without lag, because
/// each coordinate's cut-off rises with its speed. Tuned on hand-held footage at 640 x 480 (bench/: vision).
/// </summary>
public sealed class CornerFilter
{
    /// <summary>The cut-off of a still corner, Hz.</summary>
    public const double MinCutoff = 0.8;

    /// <summary>How fast the cut-off rises with a corner's speed, Hz per pixel a second.</summary>
    public const double Beta = 0.05;

    /// <summary>The cut-off of the speed's own estimate, Hz.</summary>
    public const double DerivativeCutoff = 1.0;

    private readonly OneEuroFilter[] _coordinates =
        Enumerable.Range(0, 8).Select(_ => new OneEuroFilter(MinCutoff, Beta, DerivativeCutoff)).ToArray();

    public Point2d[] Filter(ReadOnlySpan<Point2d> corners, double time)
    {
        var filtered = new Point2d[4];
        for (var i = 0; i < 4; i++)
            filtered[i] = new Point2d(_coordinates[2 * i].Filter(corners[i].X, time), _coordinates[2 * i + 1].Filter(corners[i].Y, time));
        return filtered;
    }

    public void Reset()
    {
        foreach (var f in _coordinates) f.Reset();
    }
}
