using System.Diagnostics;
using OpenCvSharp;

namespace Orvo.Vision;

/// <summary>
/// Recognition of the pages not yet followed: the recogniser's raw fits, each confirmed by refinement. Owns
/// its recogniser and refiner: one per thread.
/// </summary>
public sealed class PageFinder(TargetDatabase database) : IDisposable
{
    private readonly PageRecogniser _recogniser = new(database);
    private readonly PageRefiner _refiner = new();

    /// <summary>The last picture's raw fits, before refinement confirmed or refused them.</summary>
    public IReadOnlyList<PageFix> LastRaw { get; private set; } = [];

    /// <summary>Time the last picture spent on recognition.</summary>
    public TimeSpan LastTime { get; private set; }

    /// <summary>The pages found in <paramref name="grey"/>, refined, not counting those in <paramref name="skip"/>.</summary>
    public List<PageFix> Find(Mat grey, IReadOnlySet<int>? skip = null)
    {
        var started = Stopwatch.GetTimestamp();
        var found = Verify(grey, _recogniser.Recognise(grey, skip));
        LastTime = Stopwatch.GetElapsedTime(started);
        return found;
    }

    /// <summary>The same for a picture whose features (by the recipe's picture detector) are known already.</summary>
    public List<PageFix> Find(Mat grey, KeyPoint[] keypoints, Mat descriptors)
    {
        var started = Stopwatch.GetTimestamp();
        LastRaw = _recogniser.Recognise(grey, keypoints, descriptors);
        var found = Verify(grey, [.. LastRaw]);
        LastTime = Stopwatch.GetElapsedTime(started);
        return found;
    }

    public void Dispose()
    {
        _recogniser.Dispose();
        _refiner.Dispose();
    }

    /// <summary>
    /// The raw fits that refinement confirms. Our pages share their layout (header, stripe, footer), so a fit
    /// voted onto the wrong page can still find the sheet's outline; each fit's outline is therefore refined
    /// against the other pages voted for when it is not confirmed on its own, and the page that the most
    /// corners agree with is the one lying there.
    /// </summary>
    private List<PageFix> Verify(Mat grey, List<PageFix> raw)
    {
        var confirmed = new List<PageFix>();
        var looked = new List<PageFix>();
        foreach (var fit in raw.OrderByDescending(f => f.Inliers))
        {
            // One look a spot of the picture: a weaker fit where a stronger one was checked adds nothing.
            if (confirmed.Any(c => c.Page == fit.Page) || looked.Any(l => Overlaps(l, fit))) continue;
            looked.Add(fit);
            PageFix? best = null;
            var bestGuess = fit.Homography;
            foreach (var page in _recogniser.Candidates.Prepend(fit.Page).Distinct())
            {
                if (confirmed.Any(c => c.Page == page)) continue;
                var model = database.Pages[page];
                var guess = page == fit.Page ? fit.Homography : fit.Homography.After(ReferenceToReference(database.Pages[fit.Page], model));
                if (_refiner.Refine(grey, model, page, guess) is { } fix && (best is null || fix.Inliers > best.Inliers)) (best, bestGuess) = (fix, guess);
                if (best is not null && page == fit.Page) break;   // the page voted for is confirmed: no need to look further
            }

            if (best is not null && PageSettling.Settle(_refiner, grey, database.Pages[best.Page], bestGuess, best) is { } settled) confirmed.Add(settled);
        }

        return confirmed;
    }

    /// <summary>From one page's reference frame to another's: the same sheet, corner to corner.</summary>
    private static Homography ReferenceToReference(PageModel to, PageModel from) =>
        Homography.Through(from.Corners, to.Corners) ?? Homography.Identity;

    /// <summary>Whether two fits put their pages on the same spot of the picture (their centres within each other's quad).</summary>
    private bool Overlaps(PageFix a, PageFix b)
    {
        var centre = database.Pages[b.Page].Corners;
        var middle = b.Homography.Map(new Point2d((centre[0].X + centre[2].X) / 2, (centre[0].Y + centre[2].Y) / 2));
        var quad = database.Pages[a.Page].Corners.Select(a.Homography.Map).Select(p => new Point2f((float)p.X, (float)p.Y)).ToArray();
        return Cv2.PointPolygonTest(quad, new Point2f((float)middle.X, (float)middle.Y), false) >= 0;
    }
}
