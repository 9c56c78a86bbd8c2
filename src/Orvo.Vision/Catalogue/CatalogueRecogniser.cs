using OpenCvSharp;

namespace Orvo.Vision.Catalogue;

/// <summary>
/// Finds catalogue pages in a grey picture: the picture's features become words, the inverted file ranks the pages
/// by the words they share with it, and the best few are checked as the device's locator checks its own pages (the
/// same finder over them): nearest features with the ratio test, votes, a robust homography, a sane sheet, and
/// refinement on the page's reference picture that must confirm the fit and settle. Owns its detector: one a thread.
/// </summary>
/// <param name="models">The model of a candidate page (features and reference picture), or nothing when it cannot be had.</param>
public sealed class CatalogueRecogniser(CatalogueIndex index, Func<CataloguePage, PageModel?> models) : IDisposable
{
    /// <summary>Pages ranked highest that are checked, at most.</summary>
    public const int Candidates = 6;

    private readonly ORB _orb = PageFeatures.PictureDetector();
    private readonly float[] _scratch = new float[index.Pages.Count];

    public CatalogueIndex Index => index;

    /// <summary>The pages found in <paramref name="grey"/>, the most agreeing points first.</summary>
    public List<CatalogueMatch> Recognise(Mat grey)
    {
        var found = new List<CatalogueMatch>();
        if (index.Pages.Count == 0) return found;
        using var descriptors = new Mat();
        _orb.DetectAndCompute(grey, null, out var keypoints, descriptors);
        if (descriptors.Rows < VisionRecipe.MinInliers) return found;

        var words = index.Vocabulary.WordsOf(DescriptorWords(descriptors));
        var candidates = new List<(CataloguePage Page, float Similarity, PageModel Model)>();
        foreach (var (page, similarity) in index.Rank(words, Candidates, _scratch))
            if (models(index.Pages[page]) is { } model) candidates.Add((index.Pages[page], similarity, model));
        if (candidates.Count == 0) return found;

        // The models belong to the caller (a cache shares them between pictures): this database is never disposed.
        var database = TargetDatabase.Of(candidates.Select(c => c.Model));
        using var finder = new PageFinder(database);
        foreach (var fix in finder.Find(grey, keypoints, descriptors))
        {
            var (page, similarity, model) = candidates[fix.Page];
            found.Add(new CatalogueMatch(page, model.Corners.Select(fix.Homography.Map).ToArray(), fix.Inliers, similarity));
        }

        found.Sort((a, b) => b.Inliers.CompareTo(a.Inliers));
        return found;
    }

    public void Dispose() => _orb.Dispose();

    private static unsafe ReadOnlySpan<ulong> DescriptorWords(Mat descriptors)
    {
        if (descriptors.Cols != PageFeatureSet.DescriptorBytes || descriptors.Type() != MatType.CV_8UC1 || !descriptors.IsContinuous())
            throw new ArgumentException($"descriptors of {descriptors.Cols} x {descriptors.Type()}, not 32 bytes", nameof(descriptors));
        return new ReadOnlySpan<ulong>((void*)descriptors.Data, descriptors.Rows * VocabularyTree.Words4);
    }
}
