using OpenCvSharp;
using OpenCvSharp.Flann;

namespace Orvo.Desktop.Vision;

/// <summary>
/// Finds which pages of the database are in a grey picture and where: ORB features matched against every
/// page through one LSH index, votes per page, a robust homography on the pages with most votes, kept when
/// enough features agree and the corners make a sane sheet. Owns its detector and matcher: one per thread.
/// </summary>
public sealed class PageRecogniser : IDisposable
{
    // Neighbours looked at for a rival: a feature's copies at the other indexed scales come first.
    private const int Neighbours = 4;
    private const float SamePointPixels = 6;

    private readonly TargetDatabase _database;
    private readonly ORB _orb = ORB.Create(VisionRecipe.PictureFeatures, VisionRecipe.ScaleFactor, VisionRecipe.Levels, fastThreshold: VisionRecipe.FastThreshold);
    private readonly FlannBasedMatcher? _matcher;

    /// <summary>The pages the last picture voted for most, most votes first: fits are tried on the first few, and their outlines checked against all.</summary>
    public IReadOnlyList<int> Candidates { get; private set; } = [];

    public PageRecogniser(TargetDatabase database)
    {
        _database = database;
        if (database.Pages.Count == 0) return;
        _matcher = new FlannBasedMatcher(
            new LshIndexParams(VisionRecipe.LshTables, VisionRecipe.LshKeySize, VisionRecipe.LshProbe),
            new SearchParams(VisionRecipe.LshChecks));
        _matcher.Add(database.Pages.Select(p => p.Descriptors));
        _matcher.Train();
    }

    /// <summary>
    /// The pages found in <paramref name="grey"/>, not counting those in <paramref name="skip"/> (already
    /// tracked). Fits are raw: the caller refines them.
    /// </summary>
    public List<PageFix> Recognise(Mat grey, IReadOnlySet<int>? skip = null)
    {
        var fixes = new List<PageFix>();
        if (_matcher is null) return fixes;
        using var descriptors = new Mat();
        _orb.DetectAndCompute(grey, null, out var keypoints, descriptors);
        if (descriptors.Rows < VisionRecipe.MinInliers) return fixes;

        var matches = _matcher.KnnMatch(descriptors, Neighbours);
        var pageCount = _database.Pages.Count;
        var votes = new List<(Point2f Page, Point2f Picture)>[pageCount];
        for (var i = 0; i < pageCount; i++) votes[i] = [];
        foreach (var neighbours in matches)
        {
            if (neighbours.Length == 0) continue;
            var best = neighbours[0];
            if (best.ImgIdx < 0 || best.ImgIdx >= pageCount || (skip?.Contains(best.ImgIdx) ?? false)) continue;
            var page = _database.Pages[best.ImgIdx];
            if (best.TrainIdx < 0 || best.TrainIdx >= page.Points.Length) continue;
            var point = page.Points[best.TrainIdx];
            if (Rival(neighbours, point) is { } rival && best.Distance >= VisionRecipe.RatioTest * rival.Distance) continue;
            votes[best.ImgIdx].Add((point, keypoints[best.QueryIdx].Pt));
        }

        Candidates = Enumerable.Range(0, pageCount)
            .Where(i => votes[i].Count >= VisionRecipe.MinVotes)
            .OrderByDescending(i => votes[i].Count)
            .Take(VisionRecipe.VerifiedPages)
            .ToArray();
        foreach (var index in Candidates.Take(VisionRecipe.CandidatePages))
            if (Fit(index, votes[index], grey.Size()) is { } fix) fixes.Add(fix);
        return fixes;
    }

    /// <summary>
    /// The nearest neighbour that is another feature than the best: on another page or elsewhere on it. A page
    /// indexed at several scales holds the same feature more than once; those copies are no rivals.
    /// </summary>
    private DMatch? Rival(DMatch[] neighbours, Point2f point)
    {
        var best = neighbours[0];
        for (var i = 1; i < neighbours.Length; i++)
        {
            var other = neighbours[i];
            if (other.ImgIdx != best.ImgIdx) return other;
            var p = _database.Pages[other.ImgIdx].Points[other.TrainIdx];
            if ((p.X - point.X) * (p.X - point.X) + (p.Y - point.Y) * (p.Y - point.Y) > SamePointPixels * SamePointPixels) return other;
        }

        return null;
    }

    public void Dispose()
    {
        _orb.Dispose();
        _matcher?.Dispose();
    }

    private PageFix? Fit(int index, List<(Point2f Page, Point2f Picture)> pairs, Size picture)
    {
        using var from = InputArray.Create(pairs.Select(p => p.Page).ToArray());
        using var to = InputArray.Create(pairs.Select(p => p.Picture).ToArray());
        using var mask = new Mat();
        using var fit = Cv2.FindHomography(from, to, HomographyMethods.USAC_MAGSAC, VisionRecipe.FitPixels, mask);
        if (fit.Empty()) return null;
        var inliers = Cv2.CountNonZero(mask);
        if (inliers < VisionRecipe.MinInliers) return null;
        var homography = Homography.FromMat(fit);
        var corners = _database.Pages[index].Corners.Select(homography.Map).ToArray();
        return QuadCheck.IsSane(corners, picture) ? new PageFix(index, homography, inliers) : null;
    }
}
