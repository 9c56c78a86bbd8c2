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
/// posed pages are then seen through the current camera, as the geometric locator sees the desk's.
/// </summary>
/// <param name="poseLog">Where the pages' corners as drawn go, picture by picture; owned from now on.</param>
public sealed class VisionPageLocator(FeatureCache? cache, DebugLog log, PoseLog? poseLog = null) : IPageLocator, IDisposable
{
    private FieldOfViewEstimate? _fieldOfView;
    private Task<TargetDatabase>? _building;
    private TargetDatabase? _database;
    private VisionWorker? _worker;
    private MainThreadQueue? _mainThread;
    private DeskPage[] _pages = [];
    private Located[] _located = [];
    private int[] _pageOfModel = [];
    private bool _disposed, _rested;
    private float? _pictureAspect;
    private readonly PageView _inPicture = new();

    /// <summary>The last result delivered, for diagnostics and benchmarks.</summary>
    public VisionResult? LastResult { get; private set; }

    /// <summary>Results delivered since the start.</summary>
    public int ResultCount { get; private set; }

    public PictureResult? LastPictureResult => LastResult is { } last ? new PictureResult(last.Time, last.RecognitionTime > TimeSpan.Zero) : null;

    public bool ReadsPictures => true;

    public bool IsReady => _worker is not null;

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
        if (_building is null) StartBuilding(pages);
        if (_worker is null && _building is { IsCompleted: true } && _mainThread is not null && !_disposed) StartWorker();

        for (var i = 0; i < views.Count; i++)
        {
            var located = i < _located.Length ? _located[i] : null;
            if (located is not { Seen: true })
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

    public DeskPage PlacementOf(int index, DeskPage page) =>
        index < _located.Length && _located[index] is { Seen: true } located ? located.Page : page;

    public void Dispose()
    {
        _disposed = true;
        _worker?.Dispose();
        poseLog?.Dispose();
        _worker = null;
        if (_building is { IsCompletedSuccessfully: true }) _building.Result.Dispose();
        else _building?.ContinueWith(t => { if (t.IsCompletedSuccessfully) t.Result.Dispose(); }, TaskScheduler.Default);
    }

    private void StartBuilding(IReadOnlyList<DeskPage> pages)
    {
        _pages = pages.ToArray();
        _located = _pages.Select(p => new Located(new DeskPage(p.TargetId, p.Name, p.WidthMeters, p.HeightMeters, p.Metadata))).ToArray();
        var files = _pages.Where(p => p.ImageFile is not null).Select(p => (p.TargetId, File: p.ImageFile!)).ToList();
        log.Info($"Vision: making the target database of {files.Count} page images.");
        // From the full-size prints, decoded one at a time on the worker: the desk draws smaller copies.
        _building = Task.Run(() =>
        {
            var database = TargetDatabase.Build(Decoded(files), cache, m => log.Warning(m), packed: true);
            // The prints' pixels are garbage now, all of them at once.
            FreedMemory.Ask();
            return database;
        });
    }

    private IEnumerable<(string TargetId, int Width, int Height, byte[] Rgba)> Decoded(IEnumerable<(string TargetId, byte[] File)> files)
    {
        foreach (var (id, file) in files)
        {
            if (ImageDecoder.TryDecode(file, out var image, out var error) && image is not null) yield return (id, image.Width, image.Height, image.Pixels);
            else log.Warning($"Vision: the image of '{id}' could not be decoded ({error}); it cannot be recognised.");
        }
    }

    private void StartWorker()
    {
        if (!_building!.IsCompletedSuccessfully)
        {
            log.Error($"Vision: the target database could not be made ({_building.Exception?.GetBaseException().Message}); no page will be found.");
            _building = Task.FromResult(TargetDatabase.Build([], null, m => log.Warning(m)));
        }

        _database = _building.Result;
        VisionRecipe.UseOneCore();
        var index = _pages.Select((p, i) => (p.TargetId, i)).ToDictionary(p => p.TargetId, p => p.i, StringComparer.Ordinal);
        _pageOfModel = _database.Pages.Select(m => index[m.TargetId]).ToArray();
        _worker = new VisionWorker(_database, _mainThread!, Deliver, log);
        log.Info($"Vision: looking for {_database.Pages.Count} pages.");
    }

    /// <summary>A result, on the main thread: the pages it shows are posed, the others are no longer seen.</summary>
    private void Deliver(VisionResult result)
    {
        if (_disposed || _database is null) return;
        LastResult = result;
        ResultCount++;
        _pictureAspect = (float)result.Picture.Width / result.Picture.Height;
        var seen = new bool[_located.Length];
        foreach (var fix in result.Fixes) if (fix.Misses == 0) Estimate(fix, result);
        var shot = result.Shot with { FieldOfViewDegrees = EstimatedFieldOfView ?? result.Shot.FieldOfViewDegrees };
        var now = poseLog is null ? 0 : CameraClock.Now;
        Span<OpenCvSharp.Point2d> drawn = stackalloc OpenCvSharp.Point2d[4];
        foreach (var fix in result.Fixes)
        {
            var i = _pageOfModel[fix.Page];
            var page = _pages[i];
            var located = _located[i];
            // The corners are smoothed where they were measured, in the picture; the pose follows from them.
            var corners = located.Filter.Filter(PageOutline.Measured(_database.Pages[fix.Page], fix.Homography), result.Time);
            if (!PagePose.TrySolve(corners, result.Picture, shot, page.WidthMeters, page.HeightMeters, out var position, out var rotation))
                continue;
            located.Page.Place(position, rotation);
            located.Misses = fix.Misses;
            located.Seen = seen[i] = true;
            // A page carried on its last fit for a picture is only guessed there (limited), not tracked.
            if (poseLog is not null && fix.Misses == 0 && PageOutline.TryDrawn(located.Page, shot, result.Picture, drawn))
                poseLog.Write(result.Number, now, page.TargetId, drawn);
        }

        for (var i = 0; i < _located.Length; i++)
        {
            if (seen[i] || !_located[i].Seen) continue;
            _located[i].Seen = false;
            _located[i].Filter.Reset();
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
        public int Misses { get; set; }
    }
}
