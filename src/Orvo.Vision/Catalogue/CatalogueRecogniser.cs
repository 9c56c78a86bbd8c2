using OpenCvSharp;

namespace Orvo.Vision.Catalogue;

/// <summary>
/// Finds catalogue pages in a grey picture: the picture's features become words, the inverted file ranks the pages
/// by the words they share with it (<see cref="Look"/>), and the best few are checked as the device's locator checks
/// its own pages, by the same finder over them (<see cref="Check"/>): nearest features with the ratio test, votes, a
/// robust homography, a sane sheet, and refinement on the page's reference picture that must confirm the fit and
/// settle. Owns its detector: one a thread.
/// </summary>
public sealed class CatalogueRecogniser(CatalogueIndex index) : IDisposable
{
    /// <summary>Pages ranked highest that are checked, at most.</summary>
    public const int Candidates = 6;

    private readonly ORB _orb = PageFeatures.PictureDetector();
    private readonly float[] _scratch = new float[index.Pages.Count];

    public CatalogueIndex Index => index;

    /// <summary>The features of <paramref name="grey"/> and the pages most like it.</summary>
    public CatalogueQuery Look(Mat grey)
    {
        var descriptors = new Mat();
        _orb.DetectAndCompute(grey, null, out var keypoints, descriptors);
        if (index.Pages.Count == 0 || descriptors.Rows < VisionRecipe.MinInliers) return new CatalogueQuery(grey, keypoints, descriptors, []);
        var words = index.Vocabulary.WordsOf(DescriptorWords(descriptors));
        var ranked = index.Rank(words, Candidates, _scratch).Select(r => (index.Pages[r.Page], r.Score)).ToArray();
        return new CatalogueQuery(grey, keypoints, descriptors, ranked);
    }

    /// <summary>
    /// The candidates of <paramref name="query"/> found in its picture, the most agreeing points first;
    /// <paramref name="models"/> holds each candidate's model (features and reference picture), or nothing where
    /// there is none. The models stay the caller's.
    /// </summary>
    public List<CatalogueMatch> Check(CatalogueQuery query, IReadOnlyList<PageModel?> models)
    {
        var candidates = query.Candidates.Zip(models).Where(c => c.Second is not null).Select(c => (c.First.Page, c.First.Similarity, Model: c.Second!)).ToArray();
        var found = new List<CatalogueMatch>();
        if (candidates.Length == 0) return found;

        // The models belong to the caller (a cache shares them between pictures): this database is never disposed.
        var database = TargetDatabase.Of(candidates.Select(c => c.Model));
        using var finder = new PageFinder(database);
        foreach (var fix in finder.Find(query.Grey, query.Keypoints, query.Descriptors))
        {
            var (page, similarity, model) = candidates[fix.Page];
            found.Add(new CatalogueMatch(page, model.Corners.Select(fix.Homography.Map).ToArray(), fix.Inliers, similarity));
        }

        found.Sort((a, b) => b.Inliers.CompareTo(a.Inliers));
        return found;
    }

    /// <summary>Both steps at once, for models at hand.</summary>
    public List<CatalogueMatch> Recognise(Mat grey, Func<CataloguePage, PageModel?> models)
    {
        using var query = Look(grey);
        return Check(query, query.Candidates.Select(c => models(c.Page)).ToArray());
    }

    public void Dispose() => _orb.Dispose();

    private static unsafe ReadOnlySpan<ulong> DescriptorWords(Mat descriptors)
    {
        if (descriptors.Cols != PageFeatureSet.DescriptorBytes || descriptors.Type() != MatType.CV_8UC1 || !descriptors.IsContinuous())
            throw new ArgumentException($"descriptors of {descriptors.Cols} x {descriptors.Type()}, not 32 bytes", nameof(descriptors));
        return new ReadOnlySpan<ulong>((void*)descriptors.Data, descriptors.Rows * VocabularyTree.Words4);
    }
}
