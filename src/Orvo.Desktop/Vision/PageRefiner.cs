using OpenCvSharp;

namespace Orvo.Desktop.Vision;

/// <summary>
/// Sharpens a page's homography: the picture is warped into the page's reference frame through the guess,
/// the page's strong corners are followed there with pyramidal optical flow (and back, to drop points that do
/// not return), and a second robust fit corrects the guess. A fit that too few corners survive is refused:
/// that is a guess that was not the page. Keeps scratch matrices: one per thread.
/// </summary>
public sealed class PageRefiner : IDisposable
{
    private const int MinPoints = 12;
    private static readonly Size Window = new(15, 15);
    private const int PyramidLevels = 3;

    private readonly Mat _warped = new();

    /// <summary>The refined mapping of <paramref name="page"/> into <paramref name="grey"/>, or nothing.</summary>
    public PageFix? Refine(Mat grey, PageModel page, int pageIndex, Homography guess)
    {
        var picture = grey.Size();
        // Only corners the guess puts inside the picture can be followed; the warp is black elsewhere.
        var inView = new List<Point2f>(page.RefineCorners.Length);
        foreach (var c in page.RefineCorners)
        {
            if (!guess.TryMap(new Point2d(c.X, c.Y), out var p)) continue;
            if (p.X >= 2 && p.Y >= 2 && p.X < picture.Width - 2 && p.Y < picture.Height - 2) inView.Add(c);
        }

        if (inView.Count < MinPoints) return null;

        using (var h = guess.ToMat())
            Cv2.WarpPerspective(grey, _warped, h, page.Size, InterpolationFlags.Linear | InterpolationFlags.WarpInverseMap);

        var from = inView.ToArray();
        var to = new Point2f[from.Length];
        var back = new Point2f[from.Length];
        Cv2.CalcOpticalFlowPyrLK(page.Reference, _warped, from, ref to, out var status, out _, Window, PyramidLevels);
        Cv2.CalcOpticalFlowPyrLK(_warped, page.Reference, to, ref back, out var backStatus, out _, Window, PyramidLevels);

        var kept = new List<Point2f>(from.Length);
        var moved = new List<Point2f>(from.Length);
        for (var i = 0; i < from.Length; i++)
        {
            if (status[i] == 0 || backStatus[i] == 0) continue;
            var dx = back[i].X - from[i].X;
            var dy = back[i].Y - from[i].Y;
            if (dx * dx + dy * dy > VisionRecipe.ForwardBackwardPixels * VisionRecipe.ForwardBackwardPixels) continue;
            kept.Add(from[i]);
            moved.Add(to[i]);
        }

        if (kept.Count < MinPoints || kept.Count < VisionRecipe.MinSurvivingShare * from.Length) return null;

        using var source = InputArray.Create(kept);
        using var target = InputArray.Create(moved);
        using var mask = new Mat();
        using var fit = Cv2.FindHomography(source, target, HomographyMethods.USAC_MAGSAC, VisionRecipe.RefitPixels, mask);
        if (fit.Empty()) return null;
        var inliers = Cv2.CountNonZero(mask);
        if (inliers < MinPoints || inliers < VisionRecipe.MinSurvivingShare * from.Length) return null;

        var refined = guess.After(Homography.FromMat(fit));
        var corners = page.Corners.Select(refined.Map).ToArray();
        return QuadCheck.IsSane(corners, picture) ? new PageFix(pageIndex, refined, inliers) : null;
    }

    public void Dispose() => _warped.Dispose();
}
