using System.Diagnostics;
using OpenCvSharp;

namespace Orvo.Desktop.Vision;

/// <summary>
/// Recognition and tracking over a stream of grey pictures, on one thread. Each picture first tracks the
/// pages seen before (their corners predicted from their motion, then refined); a page that cannot be refined
/// is carried on its prediction for a few pictures, then dropped. Then, when asked, recognition looks for the
/// pages not tracked. Owns one recogniser and one refiner.
/// </summary>
public sealed class PageSightings : IDisposable
{
    private readonly TargetDatabase _database;
    private readonly PageRecogniser _recogniser;
    private readonly PageRefiner _refiner = new();
    private readonly Dictionary<int, Track> _tracks = [];

    public PageSightings(TargetDatabase database)
    {
        _database = database;
        _recogniser = new PageRecogniser(database);
    }

    /// <summary>Time the last picture spent on tracking and on recognition (zero when none ran).</summary>
    public TimeSpan LastTrackingTime { get; private set; }

    public TimeSpan LastRecognitionTime { get; private set; }

    /// <summary>The pages in <paramref name="grey"/>; <paramref name="recognise"/> also looks for new ones.</summary>
    public List<PageFix> Process(Mat grey, bool recognise = true)
    {
        var started = Stopwatch.GetTimestamp();
        var fixes = new List<PageFix>();
        foreach (var (index, track) in _tracks.ToArray())
        {
            var page = _database.Pages[index];
            var fix = (track.Predict(page) is { } predicted ? _refiner.Refine(grey, page, index, predicted) : null)
                      ?? _refiner.Refine(grey, page, index, track.Last);
            if (fix is not null)
            {
                track.Seen(fix.Homography);
                fixes.Add(fix);
            }
            else if (++track.Misses >= VisionRecipe.LostAfterMisses)
            {
                _tracks.Remove(index);
            }
            else
            {
                fixes.Add(new PageFix(index, track.Last, 0, track.Misses));
            }
        }

        LastTrackingTime = Stopwatch.GetElapsedTime(started);
        LastRecognitionTime = TimeSpan.Zero;
        if (!recognise || _tracks.Count(t => t.Value.Misses == 0) == _database.Pages.Count) return fixes;

        started = Stopwatch.GetTimestamp();
        var refined = fixes.Where(f => f.Misses == 0).Select(f => f.Page).ToHashSet();
        foreach (var fix in Verify(grey, _recogniser.Recognise(grey, refined)))
        {
            fixes.RemoveAll(f => f.Page == fix.Page);
            fixes.Add(fix);
            _tracks[fix.Page] = new Track(fix.Homography);
        }

        LastRecognitionTime = Stopwatch.GetElapsedTime(started);
        return fixes;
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
            foreach (var page in _recogniser.Candidates.Prepend(fit.Page).Distinct())
            {
                if (confirmed.Any(c => c.Page == page)) continue;
                var model = _database.Pages[page];
                var guess = page == fit.Page ? fit.Homography : fit.Homography.After(ReferenceToReference(_database.Pages[fit.Page], model));
                if (_refiner.Refine(grey, model, page, guess) is { } fix && (best is null || fix.Inliers > best.Inliers)) best = fix;
                if (best is not null && page == fit.Page) break;   // the page voted for is confirmed: no need to look further
            }

            if (best is not null) confirmed.Add(best);
        }

        return confirmed;
    }

    /// <summary>From one page's reference frame to another's: the same sheet, corner to corner.</summary>
    private static Homography ReferenceToReference(PageModel to, PageModel from) =>
        Homography.Through(from.Corners, to.Corners) ?? Homography.Identity;

    /// <summary>Whether two fits put their pages on the same spot of the picture (their centres within each other's quad).</summary>
    private bool Overlaps(PageFix a, PageFix b)
    {
        var centre = _database.Pages[b.Page].Corners;
        var middle = b.Homography.Map(new Point2d((centre[0].X + centre[2].X) / 2, (centre[0].Y + centre[2].Y) / 2));
        var quad = _database.Pages[a.Page].Corners.Select(a.Homography.Map).Select(p => new Point2f((float)p.X, (float)p.Y)).ToArray();
        return Cv2.PointPolygonTest(quad, new Point2f((float)middle.X, (float)middle.Y), false) >= 0;
    }

    /// <summary>Forgets every tracked page, as when the picture's source changes.</summary>
    public void Reset() => _tracks.Clear();

    public void Dispose()
    {
        _recogniser.Dispose();
        _refiner.Dispose();
    }

    private sealed class Track(Homography first)
    {
        private Homography? _previous;

        public Homography Last { get; private set; } = first;

        public int Misses { get; set; }

        public void Seen(Homography homography)
        {
            _previous = Misses == 0 ? Last : null;
            Last = homography;
            Misses = 0;
        }

        /// <summary>The corners moved on as far again as they moved between the last two pictures.</summary>
        public Homography? Predict(PageModel page)
        {
            if (_previous is null) return null;
            var corners = page.Corners;
            Span<Point2d> next = stackalloc Point2d[4];
            for (var i = 0; i < 4; i++)
            {
                var now = Last.Map(corners[i]);
                var before = _previous.Map(corners[i]);
                next[i] = new Point2d(2 * now.X - before.X, 2 * now.Y - before.Y);
            }

            return Homography.Through(corners, next);
        }
    }
}
