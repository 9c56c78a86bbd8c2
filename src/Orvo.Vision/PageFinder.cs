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

    /// <summary>How far a fit's corners may move when refined once more and still count as found.</summary>
    private const double SettledPixels = 2;
    private const int SettlingPasses = 2;

    /// <summary>A refinement that moved a page in full view less than this from its raw fit has converged: flow covers that far.</summary>
    private const double FarGuessPixels = 10;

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

            if (best is not null && Settled(grey, bestGuess, best) is { } settled) confirmed.Add(settled);
        }

        return confirmed;
    }

    /// <summary>
    /// A fit refined again while it may not have settled, kept once it stays put: optical flow from a guess
    /// far off (<paramref name="guess"/> to <paramref name="fix"/> moved the corners much) only goes part of
    /// the way, and a page partly out of the picture is refined on the part in view only, where a fit on a
    /// thin strip can still swing its far corners. A true fit is one that refinement leaves where it is; one
    /// still moving after a few passes is dropped.
    /// </summary>
    private PageFix? Settled(Mat grey, Homography guess, PageFix fix)
    {
        var model = database.Pages[fix.Page];
        var corners = model.Corners.Select(fix.Homography.Map).ToArray();
        var inView = corners.All(c => c.X >= 0 && c.Y >= 0 && c.X <= grey.Width && c.Y <= grey.Height);
        if (inView && Moved(model, guess, corners) <= FarGuessPixels) return fix;
        for (var pass = 0; pass < SettlingPasses; pass++)
        {
            if (_refiner.Refine(grey, model, fix.Page, fix.Homography) is not { } again) return null;
            if (Moved(model, again.Homography, corners) <= SettledPixels) return again;
            fix = again;
            corners = model.Corners.Select(fix.Homography.Map).ToArray();
        }

        return null;
    }

    /// <summary>The farthest a page corner lies from where <paramref name="fit"/> puts it.</summary>
    private static double Moved(PageModel model, Homography fit, Point2d[] corners) =>
        model.Corners.Select(fit.Map).Zip(corners, (a, b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y))).Max();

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
