using Orvo.Desktop.Cameras;
using Orvo.Desktop.Host;
using Orvo.Desktop.Pages;
using Orvo.Desktop.Rendering;
using Orvo.Platform.Core;
using Orvo.Platform.Imaging;
using Orvo.Platform.Logging;

namespace Orvo.Desktop.Vision;

/// <summary>
/// Answers "which page is where" from the camera's pixels. The page images become a target database in the
/// background at the first look; from then on the worker recognises and tracks pages in the pictures the
/// host hands in, and each result, back on the main thread, poses the pages it saw (smoothed). Each frame the
/// posed pages are then seen through the current camera, as the geometric locator sees the desk's. When the
/// desk's pages change, a new database is made in the background while the current one goes on answering;
/// the new one takes over on the main thread, and the pages that stay keep where they were seen and stay followed.
/// </summary>
/// <param name="poseLog">Where the pages' corners as drawn go, picture by picture; owned from now on.</param>
public sealed class VisionPageLocator(FeatureCache? cache, DebugLog log, PoseLog? poseLog = null) : IPageLocator, IDisposable
{
    private FieldOfViewEstimate? _fieldOfView;
    private (Task<TargetDatabase> Database, DeskPage[] Pages)? _building;
    private IReadOnlyList<DeskPage>? _nextPages;
    private TargetDatabase? _database;
    private VisionWorker? _worker;
    private MainThreadQueue? _mainThread;
    private Dictionary<string, Located> _located = new(StringComparer.Ordinal);
    private Located?[] _locatedOfModel = [];
    private bool _disposed, _rested, _usesOneCore;
    private float? _pictureAspect;
    private readonly PageView _inPicture = new();

    /// <summary>The last result delivered, for diagnostics and benchmarks.</summary>
    public VisionResult? LastResult { get; private set; }

    /// <summary>Results delivered since the start.</summary>
    public int ResultCount { get; private set; }

    public PictureResult? LastPictureResult => LastResult is { } last ? new PictureResult(last.Time, last.RecognitionTime > TimeSpan.Zero) : null;

    public bool ReadsPictures => true;

    public bool IsReady => _worker is not null;

    /// <summary>Counts the databases taken into use: the same picture may get another answer after each.</summary>
    public int Revision { get; private set; }

    /// <summary>
    /// The camera's field of view is not known (a video or webcam without --camera-fov): it is estimated from the
    /// pages seen, and the camera's given value stands until then.
    /// </summary>
    public void EstimateFieldOfView() => _fieldOfView ??= new FieldOfViewEstimate();

    /// <summary>The field of view estimated from the pictures, degrees; nothing while there is no estimate.</summary>
    public float? EstimatedFieldOfView => _fieldOfView?.Degrees;

    /// <summary>True when the last result followed every page there is to find: nothing is left to recognise.</summary>
    public bool FollowsAll => LastResult is { } last && _database is { } database && last.Fixes.Count >= database.Pages.Count;

    /// <summary>True when a picture handed in now would be looked at soon: the worker runs and has nothing waiting.</summary>
    public bool WantsPicture => _worker is { IsBusy: false };

    /// <summary>Results come back through <paramref name="mainThread"/>; nothing is looked at before this.</summary>
    public void Start(MainThreadQueue mainThread) => _mainThread = mainThread;

    /// <summary>Hands a picture to the worker, which owns it from now on (disposed here when nobody looks).</summary>
    public void Submit(CameraPicture picture)
    {
        _rested = false;
        if (_worker is null) picture.Dispose();
        else _worker.Submit(picture);
    }

    /// <summary>
    /// Called while no pictures are handed in because the picture stays still. Once the worker has looked at the
    /// last one it rests, once: it lets its feature index go and gives back what looking used (the C heaps of its
    /// threads, where OpenCV's pyramids and features were, and the collector's space filled while pictures came
    /// every frame).
    /// </summary>
    public void Rest()
    {
        if (_rested || _worker is not { IsIdle: true } worker) return;
        _rested = true;
        worker.Rest();
    }

    public void Locate(VirtualCamera camera, IReadOnlyList<DeskPage> pages, IReadOnlyList<PageView> views)
    {
        if (_building is null && _database is null) UsePages(pages);
        if (_building is { Database.IsCompleted: true } && _mainThread is not null && !_disposed) TakeNewDatabase();

        for (var i = 0; i < views.Count; i++)
        {
            if (!_located.TryGetValue(pages[i].TargetId, out var located) || !located.Seen)
            {
                views[i].Clear();
                continue;
            }

            // The outline is the screen's, for drawing; how much of the page is in view is the camera picture's.
            GeometricPageLocator.Sight(camera, located.Page, views[i]);
            if (_pictureAspect is { } aspect && aspect != camera.Aspect)
            {
                var inPicture = new VirtualCamera { Position = camera.Position, Rotation = camera.Rotation, FieldOfViewDegrees = camera.FieldOfViewDegrees, Aspect = aspect };
                GeometricPageLocator.Sight(inPicture, located.Page, _inPicture);
                views[i].VisibleShare = _inPicture.VisibleShare;
                views[i].PictureShare = _inPicture.PictureShare;
            }

            views[i].Uncertain = located.Misses >= VisionRecipe.LimitedAfterMisses;
            views[i].SeenInPixels = true;
        }
    }

    /// <summary>
    /// Where a page was last seen; for a page on the desk, the desk's page while it is not seen. A page not laid
    /// on the desk has no place but where it was seen.
    /// </summary>
    public DeskPage PlacementOf(int index, DeskPage page) =>
        _located.TryGetValue(page.TargetId, out var located) && (located.Seen || (!page.LaidOnDesk && located.EverSeen)) ? located.Page : page;

    /// <summary>
    /// The pages to look for from now on. Their database is made in the background (pages unchanged since an
    /// earlier one come from the feature cache); the current one answers until it is ready. Asked again while
    /// one is being made, the newest pages are made next.
    /// </summary>
    public void UsePages(IReadOnlyList<DeskPage> pages)
    {
        if (_disposed) return;
        if (_building is not null)
        {
            _nextPages = pages;
            return;
        }

        var set = pages.ToArray();
        var files = set.Where(p => p.ImageFile is not null).Select(p => (p.TargetId, File: p.ImageFile!)).ToList();
        log.Info(_database is null
            ? $"Vision: making the target database of {files.Count} page images."
            : $"Vision: the pages changed; making a new target database of {files.Count} page images (the current one answers until it is ready).");
        // From the full-size prints, decoded one at a time on the worker: the desk draws smaller copies.
        _building = (Task.Run(() =>
        {
            var database = TargetDatabase.Build(Decoded(files), cache, m => log.Warning(m), packed: true);
            // The prints' pixels are garbage now, all of them at once.
            FreedMemory.Ask();
            return database;
        }), set);
    }

    public void Dispose()
    {
        _disposed = true;
        _worker?.Dispose();
        poseLog?.Dispose();
        _worker = null;
        _database?.Dispose();
        _building?.Database.ContinueWith(t => { if (t.IsCompletedSuccessfully) t.Result.Dispose(); }, TaskScheduler.Default);
    }

    private IEnumerable<(string TargetId, int Width, int Height, byte[] Rgba)> Decoded(IEnumerable<(string TargetId, byte[] File)> files)
    {
        foreach (var (id, file) in files)
        {
            if (ImageDecoder.TryDecode(file, out var image, out var error) && image is not null) yield return (id, image.Width, image.Height, image.Pixels);
            else log.Warning($"Vision: the image of '{id}' could not be decoded ({error}); it cannot be recognised.");
        }
    }

    /// <summary>
    /// On the main thread: the database just made takes over. The pages that stay keep their located state, and
    /// the pages the current worker follows are followed by the new one from its first picture; the old worker
    /// and database are let go off the frame loop (a look in progress ends first).
    /// </summary>
    private void TakeNewDatabase()
    {
        var (building, pages) = _building!.Value;
        _building = null;
        if (!building.IsCompletedSuccessfully)
        {
            log.Error($"Vision: the target database could not be made ({building.Exception?.GetBaseException().Message}); no page will be found.");
            building = Task.FromResult(TargetDatabase.Build([], null, m => log.Warning(m)));
        }

        var database = building.Result;
        var located = new Dictionary<string, Located>(StringComparer.Ordinal);
        foreach (var page in pages)
        {
            located[page.TargetId] = _located.TryGetValue(page.TargetId, out var kept) && kept.Page.WidthMeters == page.WidthMeters
                && kept.Page.HeightMeters == page.HeightMeters
                ? kept
                : new Located(new DeskPage(page.TargetId, page.Name, page.WidthMeters, page.HeightMeters, page.Metadata, laidOnDesk: page.LaidOnDesk));
        }

        var following = StillFollowed(database);
        var (oldWorker, oldDatabase) = (_worker, _database);
        _located = located;
        _locatedOfModel = database.Pages.Select(m => located.GetValueOrDefault(m.TargetId)).ToArray();
        _database = database;
        if (!_usesOneCore)
        {
            VisionRecipe.UseOneCore();
            _usesOneCore = true;
        }

        _worker = new VisionWorker(database, _mainThread!, result => Deliver(database, result), log, following);
        Revision++;
        log.Info($"Vision: looking for {database.Pages.Count} pages.");
        if (oldWorker is not null || oldDatabase is not null)
            Task.Run(() =>
            {
                oldWorker?.Dispose();
                oldDatabase?.Dispose();
            });
        if (_nextPages is { } next)
        {
            _nextPages = null;
            UsePages(next);
        }
    }

    /// <summary>The fixes of the last result on pages that <paramref name="database"/> knows with the same reference, in its numbering.</summary>
    private List<PageFix> StillFollowed(TargetDatabase database)
    {
        if (LastResult is not { } last || _database is not { } current) return [];
        var byId = database.Pages.Select((m, i) => (m, i)).ToDictionary(p => p.m.TargetId, p => p, StringComparer.Ordinal);
        var following = new List<PageFix>();
        foreach (var fix in last.Fixes)
        {
            var model = current.Pages[fix.Page];
            if (fix.Misses == 0 && byId.TryGetValue(model.TargetId, out var kept) && kept.m.Size == model.Size)
                following.Add(fix with { Page = kept.i });
        }

        return following;
    }

    /// <summary>A result, on the main thread: the pages it shows are posed, the others are no longer seen.</summary>
    private void Deliver(TargetDatabase database, VisionResult result)
    {
        // A result of a database already replaced came too late.
        if (_disposed || database != _database) return;
        LastResult = result;
        ResultCount++;
        _pictureAspect = (float)result.Picture.Width / result.Picture.Height;
        var seen = new HashSet<Located>();
        foreach (var fix in result.Fixes) if (fix.Misses == 0) Estimate(fix, result);
        var shot = result.Shot with { FieldOfViewDegrees = EstimatedFieldOfView ?? result.Shot.FieldOfViewDegrees };
        var now = poseLog is null ? 0 : CameraClock.Now;
        Span<OpenCvSharp.Point2d> drawn = stackalloc OpenCvSharp.Point2d[4];
        foreach (var fix in result.Fixes)
        {
            if (_locatedOfModel[fix.Page] is not { } located) continue;
            var page = located.Page;
            // The corners are smoothed where they were measured, in the picture; the pose follows from them.
            var corners = located.Filter.Filter(PageOutline.Measured(_database.Pages[fix.Page], fix.Homography), result.Time);
            if (!PagePose.TrySolve(corners, result.Picture, shot, page.WidthMeters, page.HeightMeters, out var position, out var rotation))
                continue;
            located.Page.Place(position, rotation);
            located.Misses = fix.Misses;
            located.Seen = located.EverSeen = true;
            seen.Add(located);
            // A page carried on its last fit for a picture is only guessed there (limited), not tracked.
            if (poseLog is not null && fix.Misses == 0 && PageOutline.TryDrawn(located.Page, shot, result.Picture, drawn))
                poseLog.Write(result.Number, now, page.TargetId, drawn);
        }

        foreach (var located in _located.Values)
        {
            if (seen.Contains(located) || !located.Seen) continue;
            located.Seen = false;
            located.Filter.Reset();
        }
    }

    private void Estimate(PageFix fix, VisionResult result)
    {
        if (_fieldOfView is not { Degrees: null } estimate) return;
        if (estimate.Add(fix.Homography, _database!.Pages[fix.Page].Size, result.Picture))
            log.Info($"Camera: the field of view is {estimate.Degrees:0.0} degrees, estimated from {estimate.Count} pictures of slanted pages (--camera-fov sets it).");
    }

    private sealed class Located(DeskPage page)
    {
        public DeskPage Page { get; } = page;
        public CornerFilter Filter { get; } = new();
        public bool Seen { get; set; }

        public bool EverSeen { get; set; }
        public int Misses { get; set; }
    }
}
