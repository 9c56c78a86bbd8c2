using OpenCvSharp;

namespace Orvo.Vision;

/// <summary>
/// The geometric check of a page voted for: a robust homography through its feature pairs, kept when enough
/// pairs agree with it and the page's corners make a sane sheet in the picture.
/// </summary>
public static class PageFit
{
    /// <summary>The fit of page points onto picture points with its number of agreeing pairs, or nothing.</summary>
    /// <param name="corners">The page's corners in its reference frame, in order around it.</param>
    public static (Homography Homography, int Inliers)? Robust(IReadOnlyList<(Point2f Page, Point2f Picture)> pairs, Point2d[] corners, Size picture)
    {
        if (pairs.Count < 4) return null;
        using var from = PointInput.Of(pairs.Select(p => p.Page).ToArray());
        using var to = PointInput.Of(pairs.Select(p => p.Picture).ToArray());
        using var mask = new Mat();
        using var fit = Cv2.FindHomography(from.Array, to.Array, HomographyMethods.USAC_MAGSAC, VisionRecipe.FitPixels, mask);
        if (fit.Empty()) return null;
        var inliers = Cv2.CountNonZero(mask);
        if (inliers < VisionRecipe.MinInliers) return null;
        var homography = Homography.FromMat(fit);
        return QuadCheck.IsSane(corners.Select(homography.Map).ToArray(), picture) ? (homography, inliers) : null;
    }
}
