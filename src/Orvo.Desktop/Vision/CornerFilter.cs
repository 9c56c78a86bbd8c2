using OpenCvSharp;

namespace Orvo.Desktop.Vision;

/// <summary>
/// One-Euro smoothing of a page's four corners in picture pixels, before the pose is solved from them: a page
/// held still stops trembling with the noise of its fit, and one that moves is followed without lag, because
/// each coordinate's cut-off rises with its speed. Tuned on hand-held footage at 640 x 480 (bench/: pose-tuning):
/// there the measured corners lie 0.35 px from the truth (median), these settings draw them 0.45 px from it and
/// a still page's 0.45 px of tremble becomes 0.07; half the speed term lags a moving page by twice as much.
/// </summary>
public sealed class CornerFilter(double minCutoff = CornerFilter.MinCutoff, double beta = CornerFilter.Beta, double derivativeCutoff = CornerFilter.DerivativeCutoff)
{
    /// <summary>The cut-off of a still corner, Hz.</summary>
    public const double MinCutoff = 0.5;

    /// <summary>How fast the cut-off rises with a corner's speed, Hz per pixel a second.</summary>
    public const double Beta = 1.0;

    /// <summary>The cut-off of the speed's own estimate, Hz.</summary>
    public const double DerivativeCutoff = 1.0;

    private readonly OneEuroFilter[] _coordinates =
        Enumerable.Range(0, 8).Select(_ => new OneEuroFilter(minCutoff, beta, derivativeCutoff)).ToArray();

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
