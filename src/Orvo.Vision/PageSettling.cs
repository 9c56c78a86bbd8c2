using OpenCvSharp;

namespace Orvo.Vision;

/// <summary>
/// A refined fit refined again while it may not have settled, kept once it stays put: optical flow from a guess
/// far off (the guess to the fix moved the corners much) only goes part of the way, and a page partly out of the
/// picture is refined on the part in view only, where a fit on a thin strip can still swing its far corners. A
/// true fit is one that refinement leaves where it is; one still moving after a few passes is dropped.
/// </summary>
public static class PageSettling
{
    /// <summary>How far a fit's corners may move when refined once more and still count as found.</summary>
    private const double SettledPixels = 2;
    private const int SettlingPasses = 2;

    /// <summary>A refinement that moved a page in full view less than this from its raw fit has converged: flow covers that far.</summary>
    private const double FarGuessPixels = 10;

    /// <summary><paramref name="fix"/> (refined from <paramref name="guess"/>) once it has settled, or nothing.</summary>
    public static PageFix? Settle(PageRefiner refiner, Mat grey, PageModel model, Homography guess, PageFix fix)
    {
        var corners = model.Corners.Select(fix.Homography.Map).ToArray();
        var inView = corners.All(c => c.X >= 0 && c.Y >= 0 && c.X <= grey.Width && c.Y <= grey.Height);
        if (inView && Moved(model, guess, corners) <= FarGuessPixels) return fix;
        for (var pass = 0; pass < SettlingPasses; pass++)
        {
            if (refiner.Refine(grey, model, fix.Page, fix.Homography) is not { } again) return null;
            if (Moved(model, again.Homography, corners) <= SettledPixels) return again;
            fix = again;
            corners = model.Corners.Select(fix.Homography.Map).ToArray();
        }

        return null;
    }

    /// <summary>The farthest a page corner lies from where <paramref name="fit"/> puts it.</summary>
    private static double Moved(PageModel model, Homography fit, Point2d[] corners) =>
        model.Corners.Select(fit.Map).Zip(corners, (a, b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y))).Max();
}
