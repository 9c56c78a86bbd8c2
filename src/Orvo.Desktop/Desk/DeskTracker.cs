using System.Numerics;
using Orvo.Desktop.Cameras;
using Orvo.Desktop.Pages;
using Orvo.Platform.Core;
using Orvo.Platform.Imaging;
using Orvo.Platform.Tracking;

namespace Orvo.Desktop.Desk;

/// <summary>
/// The tracker people use on the desktop: the phone camera looks at printed pages on a desk. While scanning,
/// a page that becomes recognisable, and stands still enough in the picture to be sharp, is asked for at
/// once; while nothing new is found, queries go out at most
/// every <see cref="QueryIntervalSeconds"/>. A query that sees a recognisable page nobody tracks is answered
/// with that page's search result after the recognition delay, unless a newer page in view takes its place
/// once its page has left the view.
/// Tracked pages are posed and given a status from how they are seen, every frame. Runs as an input stage of
/// the engine, so the app sees this frame's poses and statuses in its Update.
/// </summary>
public sealed class DeskTracker : CloudImageTracker, IFrameStage, IPageFramer
{
    public const double QueryIntervalSeconds = 0.3;

    // Frame times are sums of doubles; a query due "at 0.3 s" must not slip a frame for a rounding error.
    private const double TimeSlack = 1e-9;

    private DeskPage[] _pages = [];
    private PageView[] _views = [];
    private bool[] _answered = [];
    private bool[] _asked = [];
    private Vector2?[] _centres = [];
    private double _lastStep;
    private Dictionary<string, int> _indexById = new(StringComparer.Ordinal);
    private IPageLocator _locator;
    private double _lastQuery = double.NegativeInfinity;
    private int _pendingPage = -1;
    private double _pendingDue;

    public DeskTracker(IReadOnlyList<DeskPage> pages, VirtualCamera phoneCamera, DeskOptions? options = null, IPageLocator? locator = null)
        : base(new SimulatedCameraDevice())
    {
        PhoneCamera = phoneCamera;
        Options = options ?? new DeskOptions();
        _locator = locator ?? new GeometricPageLocator();
        Lay(pages);
    }

    public VirtualCamera PhoneCamera { get; }

    /// <summary>Who answers where the pages are: the desk's geometry, or the camera picture's pixels. Chosen before the first step.</summary>
    public IPageLocator Locator
    {
        get => _locator;
        set => _locator = value ?? throw new ArgumentNullException(nameof(value), "The desk needs a locator; the geometric one is the default.");
    }

    public DeskOptions Options { get; }

    public IReadOnlyList<DeskPage> Pages => _pages;

    /// <summary>How each page appeared at the last step, in the order of <see cref="Pages"/>.</summary>
    public IReadOnlyList<PageView> Views => _views;

    /// <summary>Frames the page at an index of <see cref="Pages"/>: the camera rig that looks at this desk.</summary>
    public Action<int>? FrameRequested { get; set; }

    /// <summary>The app asks for a page (the info screen's page list); the rig glides there as with keys 1 to 9.</summary>
    public bool FramePage(string targetId)
    {
        if (FrameRequested is not { } frame || !_indexById.TryGetValue(targetId, out var index) || !_pages[index].LaidOnDesk) return false;
        frame(index);
        return true;
    }

    /// <summary>Queries sent since the tracker was made.</summary>
    public int QueryCount { get; private set; }

    public void Run(Engine engine) => Step(engine.Time.Time);

    /// <summary>Looks at the desk at time <paramref name="now"/> (seconds): poses and statuses, then recognition.</summary>
    public void Step(double now)
    {
        ForgetDestroyedTargets();
        _locator.Locate(PhoneCamera, _pages, _views);
        MeasureSpeeds(now);
        Track();
        if (IsScanning) Recognise(now);
    }

    /// <summary>
    /// The desk's pages from now on: a new version of the publication, or a page recognised elsewhere. This is the one
    /// way the page set changes while the app runs. Pages whose TargetId stays keep how they were seen, asked for and
    /// answered; the targets of pages that left are lost (not tracked), and printed pictures no page shows any more
    /// are let go (the host frees the GPU copies); the locator is told, and it goes on answering for the pages it knows until it has
    /// learnt the new ones. Call on the main thread.
    /// </summary>
    public void UsePages(IReadOnlyList<DeskPage> pages)
    {
        var (oldPages, oldIndex) = (_pages, _indexById);
        var (oldViews, oldAnswered, oldAsked, oldCentres) = (_views, _answered, _asked, _centres);
        var pending = _pendingPage >= 0 ? _pages[_pendingPage].TargetId : null;
        Lay(pages);
        for (var i = 0; i < _pages.Length; i++)
        {
            if (!oldIndex.TryGetValue(_pages[i].TargetId, out var old)) continue;
            (_views[i], _answered[i], _asked[i], _centres[i]) = (oldViews[old], oldAnswered[old], oldAsked[old], oldCentres[old]);
        }

        _pendingPage = pending is not null && _indexById.TryGetValue(pending, out var stays) ? stays : -1;
        var kept = _pages.Select(p => p.Image).OfType<Texture>().ToHashSet();
        foreach (var page in oldPages)
        {
            if (page.Image is { } image && !kept.Contains(image)) image.Release();
            if (!_indexById.ContainsKey(page.TargetId) && TrackedTarget(page.TargetId) is { } target) SetStatus(target, TrackingStatus.NotTracked);
        }

        _locator.UsePages(_pages);
    }

    /// <summary>The tracking status of page <paramref name="index"/>: its target's, or not tracked.</summary>
    public TrackingStatus StatusOf(int index) => TrackedTarget(_pages[index].TargetId)?.Status ?? TrackingStatus.NotTracked;

    /// <summary>The page tracked on <paramref name="target"/>, or nothing.</summary>
    public DeskPage? PageOf(ImageTarget target) =>
        target.IsTracking && _indexById.TryGetValue(target.TargetId, out var index) && TrackedTarget(target.TargetId) == target
            ? _pages[index]
            : null;

    /// <summary>Where <paramref name="page"/> lies for drawing on it: as its locator last saw it.</summary>
    public DeskPage PlacementOf(DeskPage page) =>
        _indexById.TryGetValue(page.TargetId, out var index) ? _locator.PlacementOf(index, page) : page;

    protected override CloudInitError? TryInitialize() => null;

    /// <summary>Takes <paramref name="pages"/> as the desk's, each with a fresh view and nothing asked or answered.</summary>
    private void Lay(IReadOnlyList<DeskPage> pages)
    {
        ArgumentNullException.ThrowIfNull(pages);
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < pages.Count; i++)
            if (!index.TryAdd(pages[i].TargetId, i))
                throw new ArgumentException($"Two pages share the target id '{pages[i].TargetId}'; give each page its own.", nameof(pages));
        _pages = pages.ToArray();
        _indexById = index;
        _views = _pages.Select(_ => new PageView()).ToArray();
        _answered = new bool[_pages.Length];
        _asked = new bool[_pages.Length];
        _centres = new Vector2?[_pages.Length];
    }

    protected override Vector2 TargetSize(string targetId) =>
        _indexById.TryGetValue(targetId, out var index) ? _pages[index].LocalSize : Vector2.One;

    protected override void OnScanningStarted()
    {
        _pendingPage = -1;
        _lastQuery = double.NegativeInfinity;
        Array.Clear(_answered);
        Array.Clear(_asked);
    }

    private void Track()
    {
        // Looked up page by page: a status handler may release or re-enable targets while we go.
        for (var i = 0; i < _pages.Length; i++)
        {
            if (TrackedTarget(_pages[i].TargetId) is not { } target) continue;
            var view = _views[i];
            if (view.InView) SetPose(target, view.Position, view.Rotation);
            SetStatus(target, DeskRules.StatusFor(view));
        }
    }

    private void Recognise(double now)
    {
        // A page is answered once while it stays recognisable; leaving the view lets it be found anew.
        for (var i = 0; i < _pages.Length; i++)
        {
            if (DeskRules.IsRecognisable(_views[i])) continue;
            _answered[i] = false;
            _asked[i] = false;
        }

        var best = BestUnanswered();
        // The cloud still answering for a page that has left the view gives way to a page in view now.
        if (_pendingPage >= 0 && best >= 0 && best != _pendingPage && !DeskRules.IsRecognisable(_views[_pendingPage])) _pendingPage = -1;
        var newPage = best >= 0 && !_asked[best] && _pendingPage < 0;
        if (newPage || now - _lastQuery >= QueryIntervalSeconds - TimeSlack) Query(now, best);

        if (_pendingPage >= 0 && now >= _pendingDue - TimeSlack)
        {
            var page = _pages[_pendingPage];
            _answered[_pendingPage] = true;
            _pendingPage = -1;
            if (TrackedTarget(page.TargetId) is null)
                ReportSearchResult(new SearchResult(SearchResultKind.Cloud, page.TargetId, page.Metadata, page.Name));
        }
    }

    /// <summary>How far each page's outline moved across the picture since the last step: a page first seen stands still.</summary>
    private void MeasureSpeeds(double now)
    {
        var seconds = now - _lastStep;
        _lastStep = now;
        for (var i = 0; i < _pages.Length; i++)
        {
            var view = _views[i];
            if (view.OutlineCount == 0)
            {
                _centres[i] = null;
                continue;
            }

            var centre = Vector2.Zero;
            for (var k = 0; k < view.OutlineCount; k++) centre += view.Outline[k];
            centre /= view.OutlineCount;
            // The outline spans -1..1 across the picture: two units are its width.
            view.PictureSpeed = _centres[i] is { } before && seconds > 0 ? (float)(Vector2.Distance(centre, before) / 2 / seconds) : 0;
            _centres[i] = centre;
        }
    }

    /// <summary>The recognisable, steady page nobody tracks that fills most of the picture, not yet answered; -1 for none.</summary>
    private int BestUnanswered()
    {
        var best = -1;
        for (var i = 0; i < _pages.Length; i++)
        {
            if (_answered[i] || !DeskRules.IsRecognisable(_views[i]) || !DeskRules.IsSteady(_views[i]) || TrackedTarget(_pages[i].TargetId) is not null) continue;
            if (best < 0 || _views[i].PictureShare > _views[best].PictureShare) best = i;
        }

        return best;
    }

    private void Query(double now, int best)
    {
        _lastQuery = now;
        QueryCount++;
        if (Options.CloudOffline)
        {
            if (best >= 0) _asked[best] = true;
            ReportUpdateError(CloudUpdateError.NoNetworkConnection);
            return;
        }

        if (_pendingPage >= 0 || best < 0) return;   // the cloud is still answering the last query that found something
        _asked[best] = true;
        _pendingPage = best;
        // A page found in the picture's pixels is recognised already, on the device: no cloud's answer to wait for.
        _pendingDue = now + (_views[best].SeenInPixels ? 0 : Options.RecognitionDelaySeconds);
    }
}
