using OpenCvSharp;

namespace Orvo.Vision;

/// <summary>
/// Finds which pages of the database are in a grey picture and where: ORB features matched against every
/// page through one hashed feature index, votes per page, a robust homography on the pages with most votes, kept when
/// enough features agree and the corners make a sane sheet. Owns its detector and matcher: one per thread.
/// </summary>
public sealed class PageRecogniser : IDisposable
{
    // Neighbours looked at for a rival: a feature's copies at the other indexed scales come first.
    private const int Neighbours = 4;
    private const float SamePointPixels = 6;

    private readonly TargetDatabase _database;
    private readonly ORB _orb = PageFeatures.PictureDetector();
    private readonly FeatureIndex? _index;

    /// <summary>The pages the last picture voted for most, most votes first: fits are tried on the first few, and their outlines checked against all.</summary>
    public IReadOnlyList<int> Candidates { get; private set; } = [];

    public PageRecogniser(TargetDatabase database)
    {
        _database = database;
        if (database.Pages.Count == 0) return;
        _index = new FeatureIndex(database.Pages.Select(p => p.Descriptors).ToArray(), VisionRecipe.HashTables, VisionRecipe.HashKeyBits);
    }

    /// <summary>
    /// The pages found in <paramref name="grey"/>, not counting those in <paramref name="skip"/> (already
    /// tracked). Fits are raw: the caller refines them.
    /// </summary>
    public List<PageFix> Recognise(Mat grey, IReadOnlySet<int>? skip = null)
    {
        if (_index is null) return [];
        using var descriptors = new Mat();
        _orb.DetectAndCompute(grey, null, out var keypoints, descriptors);
        return Recognise(grey, keypoints, descriptors, skip);
    }

    /// <summary>The same for a picture whose features (by the recipe's picture detector) are known already.</summary>
    public List<PageFix> Recognise(Mat grey, KeyPoint[] keypoints, Mat descriptors, IReadOnlySet<int>? skip = null)
    {
        var fixes = new List<PageFix>();
        if (_index is null || descriptors.Rows < VisionRecipe.MinInliers) return fixes;

        var matches = _index.Nearest(descriptors, Neighbours);
        var pageCount = _database.Pages.Count;
        var votes = new List<(Point2f Page, Point2f Picture)>[pageCount];
        for (var i = 0; i < pageCount; i++) votes[i] = [];
        for (var q = 0; q < matches.Count; q++)
        {
            var neighbours = matches[q];
            if (neighbours.Length == 0) continue;
            var (best, distance) = neighbours[0];
            var pageIndex = _index.PageOf(best);
            if (skip?.Contains(pageIndex) ?? false) continue;
            var point = _database.Pages[pageIndex].Points[_index.RowOf(best)];
            if (Rival(neighbours, point) is { } rival && distance >= VisionRecipe.RatioTest * rival) continue;
            votes[pageIndex].Add((point, keypoints[q].Pt));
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
    private int? Rival(ReadOnlySpan<(int Feature, int Distance)> neighbours, Point2f point)
    {
        var page = _index!.PageOf(neighbours[0].Feature);
        for (var i = 1; i < neighbours.Length; i++)
        {
            var (other, distance) = neighbours[i];
            if (_index.PageOf(other) != page) return distance;
            var p = _database.Pages[page].Points[_index.RowOf(other)];
            if ((p.X - point.X) * (p.X - point.X) + (p.Y - point.Y) * (p.Y - point.Y) > SamePointPixels * SamePointPixels) return distance;
        }

        return null;
    }

    public void Dispose() => _orb.Dispose();

    private PageFix? Fit(int index, List<(Point2f Page, Point2f Picture)> pairs, Size picture) =>
        PageFit.Robust(pairs, _database.Pages[index].Corners, picture) is { } fit ? new PageFix(index, fit.Homography, fit.Inliers) : null;
}
