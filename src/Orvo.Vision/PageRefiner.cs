using OpenCvSharp;

namespace Orvo.Vision;

/// <summary>
/// Sharpens a page's homography: the picture is warped into the page's reference frame through the guess,
/// the page's strong corners are followed there with pyramidal optical flow (and back, to drop points that do
/// not return), and a second robust fit corrects the guess. A fit that too few corners survive is refused:
/// that is a guess that was not the page. Keeps scratch matrices: one per thread.
/// </summary>
public sealed class PageRefiner : IDisposable
{
    private const int MinPoints = 12;
    private static readonly Size Window = new(VisionRecipe.FlowWindow, VisionRecipe.FlowWindow);

    private readonly Mat _warped = new();

    /// <summary>The refined mapping of <paramref name="page"/> into <paramref name="grey"/>, or nothing.</summary>
    public PageFix? Refine(Mat grey, PageModel page, int pageIndex, Homography guess)
    {
        var picture = grey.Size();
        var level = LevelFor(page, guess);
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
            Cv2.WarpPerspective(grey, _warped, h, level.Reference.Size(), InterpolationFlags.Linear | InterpolationFlags.WarpInverseMap);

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
    private static RefineLevel LevelFor(PageModel page, Homography guess)
    {
        var c = page.Corners.Select(guess.Map).ToArray();
        double Length(Point2d a, Point2d b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));
        var seen = (Length(c[0], c[3]) + Length(c[1], c[2])) / 2;
        var shrink = seen > 0 ? page.Size.Height / seen : 1;
        var chosen = page.Levels[0];
        foreach (var level in page.Levels)
            if (level.Factor <= shrink * 1.25) chosen = level;
        return chosen;
    }

    public void Dispose() => _warped.Dispose();
}
