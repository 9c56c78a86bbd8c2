using System.Diagnostics;
using OpenCvSharp;

namespace Orvo.Desktop.Vision;

/// <summary>
/// Follows the pages found before from picture to picture: each one's corners predicted from its motion, then
/// refined; a page that cannot be refined is carried on its last fit for a few pictures, then dropped. A page
/// mostly outside the picture is refined only every few pictures (its last fit stands between), so the
/// neighbours at the edge of the view do not cost as much as the page looked at. Owns its refiner: one per thread.
/// </summary>
public sealed class PageTracker(TargetDatabase database) : IDisposable
{
    /// <summary>Below this share of the page inside the picture, a page is refined every <see cref="EdgeRefineEvery"/> pictures.</summary>
    private const double EdgeShare = 0.3;
    private const int EdgeRefineEvery = 3;

    private readonly PageRefiner _refiner = new();
    private readonly Dictionary<int, Track> _tracks = [];

    /// <summary>Time the last picture spent on tracking.</summary>
    public TimeSpan LastTime { get; private set; }

    /// <summary>The pages refined in the last picture: recognition need not look for them.</summary>
    public IReadOnlySet<int> Refined => _tracks.Where(t => t.Value.Misses == 0).Select(t => t.Key).ToHashSet();

    /// <summary>Whether every page of the database is followed: nothing is left to recognise.</summary>
    public bool FollowsAll => _tracks.Count(t => t.Value.Misses == 0) == database.Pages.Count;

    /// <summary>The tracked pages in <paramref name="grey"/>.</summary>
    public List<PageFix> Follow(Mat grey)
    {
        var started = Stopwatch.GetTimestamp();
        var fixes = new List<PageFix>();
        foreach (var (index, track) in _tracks.ToArray())
        {
            var page = database.Pages[index];
            if (track.Misses == 0 && ++track.Rested < EdgeRefineEvery && ShareInView(page, track.Last, grey.Size()) < EdgeShare)
            {
                track.Rest();
                fixes.Add(new PageFix(index, track.Last, 0));
                continue;
            }

            track.Rested = 0;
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

        LastTime = Stopwatch.GetElapsedTime(started);
        return fixes;
    }

    /// <summary>Follows <paramref name="fix"/>'s page from now on, from where it was found; a page refined in the last picture keeps its track.</summary>
    public bool Adopt(PageFix fix)
    {
        if (_tracks.TryGetValue(fix.Page, out var known) && known.Misses == 0) return false;
        _tracks[fix.Page] = new Track(fix.Homography);
        return true;
    }

    /// <summary>Forgets every tracked page, as when the picture's source changes.</summary>
    public void Reset() => _tracks.Clear();

    public void Dispose() => _refiner.Dispose();

    /// <summary>How much of the page's outline lies inside the picture, 0 to 1.</summary>
    private static double ShareInView(PageModel page, Homography fit, Size picture)
    {
        var quad = page.Corners.Select(fit.Map).Select(p => new Point2f((float)p.X, (float)p.Y)).ToArray();
        var area = Math.Abs(Cv2.ContourArea(quad));
        if (area <= 0) return 0;
        Point2f[] frame = [new(0, 0), new(picture.Width, 0), new(picture.Width, picture.Height), new(0, picture.Height)];
        return Cv2.IntersectConvexConvex(quad, frame, out _) / area;
    }

    private sealed class Track(Homography first)
    {
        private Homography? _previous;

        public Homography Last { get; private set; } = first;

        public int Misses { get; set; }

        /// <summary>Pictures since the page was last refined while it lies mostly outside the view.</summary>
        public int Rested { get; set; }

        public void Seen(Homography homography)
        {
            _previous = Misses == 0 ? Last : null;
            Last = homography;
            Misses = 0;
        }

        /// <summary>A picture without refinement: the motion since the last fit is unknown, so the next one starts from it.</summary>
        public void Rest() => _previous = null;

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
