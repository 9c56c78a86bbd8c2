using OpenCvSharp;

namespace Orvo.Vision;

/// <summary>
/// Sharpens a page's homography: the picture is warped into the page's reference frame through the guess,
/// the page's strong corners are followed there with pyramidal optical flow (and back, to drop points that do
/// not return), and a second robust fit corrects the guess. A fit that too few corners survive is refused:
/// that is a guess that was not the page. The warped picture is first brought to the reference's brightness
/// and contrast: optical flow takes a pixel's grey for the same point's, and a camera's exposure changes all
/// the while. Keeps scratch matrices and the unpacked levels of the packed pages it refined last: one per thread.
/// </summary>
public sealed class PageRefiner : IDisposable
{
    private const int MinPoints = 12;
    private static readonly Size Window = new(VisionRecipe.FlowWindow, VisionRecipe.FlowWindow);

    private readonly Mat _warped = new();
    private readonly Mat _inPicture = new();
    private Mat _whole = new();

    /// <summary>
    /// Pages whose levels stay unpacked: the pages in view and the few others a recognition checks a fit against.
    /// Each costs about a quarter of a megabyte.
    /// </summary>
    private readonly UnpackedLevels _unpacked = new(8);

    /// <summary>The refined mapping of <paramref name="page"/> into <paramref name="grey"/>, or nothing.</summary>
    public PageFix? Refine(Mat grey, PageModel page, int pageIndex, Homography guess)
    {
        var picture = grey.Size();
        var level = LevelFor(page, _unpacked.Of(page), guess);
        // The guess in the level's frame: level pixels are Factor reference pixels.
        var toLevel = guess.After(Homography.Scale(level.Factor));
        // Only corners the guess puts inside the picture can be followed; the warp is black elsewhere.
        var inView = new List<Point2f>(level.Corners.Length);
        foreach (var c in level.Corners)
        {
            if (!toLevel.TryMap(new Point2d(c.X, c.Y), out var p)) continue;
            if (p.X >= 2 && p.Y >= 2 && p.X < picture.Width - 2 && p.Y < picture.Height - 2) inView.Add(c);
        }

        if (inView.Count < MinPoints) return null;

        using (var h = toLevel.ToMat())
        {
            Cv2.WarpPerspective(grey, _warped, h, level.Reference.Size(), InterpolationFlags.Linear | InterpolationFlags.WarpInverseMap);
            MatchExposure(level.Reference, LiesInside(toLevel, level.Reference.Size(), picture) ? null : InPicture(h, picture, level.Reference.Size()));
        }

        var from = inView.ToArray();
        var to = new Point2f[from.Length];
        var back = new Point2f[from.Length];
        Cv2.CalcOpticalFlowPyrLK(level.Reference, _warped, from, ref to, out var status, out _, Window, VisionRecipe.FlowLevels);
        Cv2.CalcOpticalFlowPyrLK(_warped, level.Reference, to, ref back, out var backStatus, out _, Window, VisionRecipe.FlowLevels);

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

        using var source = PointInput.Of(kept);
        using var target = PointInput.Of(moved);
        using var mask = new Mat();
        // After the forward-backward check most corners agree: RHO finds that fit as well as MAGSAC, in less time.
        using var fit = Cv2.FindHomography(source.Array, target.Array, HomographyMethods.Rho, VisionRecipe.RefitPixels, mask);
        if (fit.Empty()) return null;
        var inliers = Cv2.CountNonZero(mask);
        if (inliers < MinPoints || inliers < VisionRecipe.MinSurvivingShare * from.Length) return null;

        var refined = toLevel.After(Homography.FromMat(fit)).After(Homography.Scale(1.0 / level.Factor));
        var corners = page.Corners.Select(refined.Map).ToArray();
        return QuadCheck.IsSane(corners, picture) ? new PageFix(pageIndex, refined, inliers) : null;
    }

    /// <summary>The smallest reference still about as big as the page looks through <paramref name="guess"/>, so flow compares like with like.</summary>
    private static RefineLevel LevelFor(PageModel page, IReadOnlyList<RefineLevel> levels, Homography guess)
    {
        var c = page.Corners.Select(guess.Map).ToArray();
        double Length(Point2d a, Point2d b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));
        var seen = (Length(c[0], c[3]) + Length(c[1], c[2])) / 2;
        var shrink = seen > 0 ? page.Size.Height / seen : 1;
        var chosen = levels[0];
        foreach (var level in levels)
            if (level.Factor <= shrink * 1.25) chosen = level;
        return chosen;
    }

    /// <summary>Scales and shifts the warped picture's greys to the reference's mean and spread, over the part the picture covers.</summary>
    private void MatchExposure(Mat reference, Mat? covered)
    {
        var mask = covered ?? new Mat();
        Cv2.MeanStdDev(reference, out var referenceMean, out var referenceSpread, mask);
        Cv2.MeanStdDev(_warped, out var warpedMean, out var warpedSpread, mask);
        if (covered is null) mask.Dispose();
        if (warpedSpread.Val0 < 1) return;
        var gain = referenceSpread.Val0 / warpedSpread.Val0;
        _warped.ConvertTo(_warped, -1, gain, referenceMean.Val0 - gain * warpedMean.Val0);
    }

    /// <summary>Whether the whole reference lies inside the picture through the guess.</summary>
    private static bool LiesInside(Homography toLevel, Size reference, Size picture)
    {
        Point2d[] corners = [new(0, 0), new(reference.Width, 0), new(reference.Width, reference.Height), new(0, reference.Height)];
        foreach (var c in corners)
            if (!toLevel.TryMap(c, out var p) || p.X < 0 || p.Y < 0 || p.X > picture.Width - 1 || p.Y > picture.Height - 1) return false;
        return true;
    }

    /// <summary>The reference's pixels that the picture covers through <paramref name="h"/>.</summary>
    private Mat InPicture(Mat h, Size picture, Size reference)
    {
        if (_whole.Size() != picture)
        {
            _whole.Dispose();
            _whole = new Mat(picture, MatType.CV_8UC1, Scalar.All(255));
        }

        Cv2.WarpPerspective(_whole, _inPicture, h, reference, InterpolationFlags.Nearest | InterpolationFlags.WarpInverseMap);
        return _inPicture;
    }

    public void Dispose()
    {
        _warped.Dispose();
        _inPicture.Dispose();
        _whole.Dispose();
        _unpacked.Dispose();
    }
}
