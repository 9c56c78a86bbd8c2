using OpenCvSharp;

namespace Orvo.Vision.Catalogue;

/// <summary>
/// Finds catalogue pages in a grey picture: the picture's features become words, the inverted file ranks the pages
/// by the words they share with it (<see cref="Look"/>), and the best few are checked as the device's locator checks
/// its own pages, by the same finder over them (<see cref="Check"/>): nearest features with the ratio test, votes, a
/// robust homography, a sane sheet, and refinement on the page's reference picture that must confirm the fit and
/// settle; a fit that refinement could not confirm, or that shares its spot with another, must moreover look like
/// its page there. Owns its detector: one a thread.
/// </summary>
public sealed class CatalogueRecogniser(CatalogueIndex index) : IDisposable
{
    /// <summary>Pages ranked highest that are checked, at most.</summary>
    public const int Candidates = 10;

    /// <summary>
    /// A raw fit this strong stands without refinement: refinement follows the page's corners with optical flow, which
    /// uneven light and a shaken hand defeat. Pages of one magazine share their layout (masthead, rules, columns,
    /// the frames of pictures and adverts), so a fit on another page of the same layout gathers a few dozen
    /// agreeing points; measured on a generated catalogue, such fits stayed under 45 (with the ranking that looks at
    /// where the votes agree, a few reached 64: <see cref="MinAgreement"/> turns those away).
    /// </summary>
    public const int StrongInliers = 6 * VisionRecipe.MinInliers;

    /// <summary>
    /// A fit stands only where the picture looks like the page (<see cref="PictureAgreement"/>). Measured on hand-held
    /// pictures of a generated catalogue: the page lying there 0.36 to 0.98, other pages that a fit put there under 0.3
    /// unless they share a photograph with it.
    /// </summary>
    public const double MinAgreement = 0.3;

    private readonly ORB _orb = PageFeatures.PictureDetector();
    private readonly RankScratch _scratch = new(index.Pages.Count);

    public CatalogueIndex Index => index;


    /// <summary>The features of <paramref name="grey"/> and the pages most like it.</summary>
    public CatalogueQuery Look(Mat grey)
    {
        var descriptors = new Mat();
        _orb.DetectAndCompute(grey, null, out var keypoints, descriptors);
        if (index.Pages.Count == 0 || descriptors.Rows < VisionRecipe.MinInliers) return new CatalogueQuery(grey, keypoints, descriptors, []);
        var descriptorWords = DescriptorWords(descriptors);
        var words = index.Vocabulary.WordsWithNeighbours(descriptorWords);
        var ranked = index.Rank(words, CatalogueTraining.SignaturesOf(descriptorWords), keypoints, Candidates, _scratch).Select(r => (index.Pages[r.Page], r.Score)).ToArray();
        return new CatalogueQuery(grey, keypoints, descriptors, ranked);
    }

    /// <summary>
    /// The candidates of <paramref name="query"/> found in its picture, the one the picture looks most like first;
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
        var confirmed = finder.Find(query.Grey, query.Keypoints, query.Descriptors);
        var strong = finder.LastRaw.Where(raw => raw.Inliers >= StrongInliers && confirmed.All(c => c.Page != raw.Page));
        var fits = confirmed.Concat(strong).Select(fix => (Fix: fix, Corners: candidates[fix.Page].Model.Corners.Select(fix.Homography.Map).ToArray())).ToArray();
        var checkedFits = new List<CatalogueMatch>();
        foreach (var (fix, corners) in fits)
        {
            var (page, similarity, model) = candidates[fix.Page];
            var refined = confirmed.Contains(fix);
            // A refined fit alone on its spot stands as the device's checks have it; the others must look like their page.
            var alone = fits.All(other => other.Fix == fix || !(Inside(other.Corners, Centre(corners)) || Inside(corners, Centre(other.Corners))));
            var agreement = refined && alone ? 1 : PictureAgreement.Of(query.Grey, model, fix.Homography);
            if (agreement < MinAgreement) continue;
            checkedFits.Add(new CatalogueMatch(page, corners, fix.Inliers, similarity, refined, agreement));
        }

        // Pages that share a photograph or an advert can both be fitted on the same spot: the one the picture looks like wins it.
        foreach (var fit in checkedFits.OrderByDescending(f => f.Agreement).ThenByDescending(f => f.Inliers))
            if (!found.Any(f => Inside(f.Corners, Centre(fit.Corners))))
                found.Add(fit);
        return found;
    }

    /// <summary>Both steps at once, for models at hand.</summary>
    public List<CatalogueMatch> Recognise(Mat grey, Func<CataloguePage, PageModel?> models)
    {
        using var query = Look(grey);
        return Check(query, query.Candidates.Select(c => models(c.Page)).ToArray());
    }

    public void Dispose() => _orb.Dispose();

    private static Point2d Centre(Point2d[] quad) => new(quad.Average(c => c.X), quad.Average(c => c.Y));

    /// <summary>Whether <paramref name="point"/> lies in the quad: one page found there hides any other fit on that spot.</summary>
    private static bool Inside(Point2d[] quad, Point2d point) =>
        Cv2.PointPolygonTest(quad.Select(c => new Point2f((float)c.X, (float)c.Y)), new Point2f((float)point.X, (float)point.Y), false) >= 0;

    private static unsafe ReadOnlySpan<ulong> DescriptorWords(Mat descriptors)
    {
        if (descriptors.Cols != PageFeatureSet.DescriptorBytes || descriptors.Type() != MatType.CV_8UC1 || !descriptors.IsContinuous())
            throw new ArgumentException($"descriptors of {descriptors.Cols} x {descriptors.Type()}, not 32 bytes", nameof(descriptors));
        return new ReadOnlySpan<ulong>((void*)descriptors.Data, descriptors.Rows * VocabularyTree.Words4);
    }
}
