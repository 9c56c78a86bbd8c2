using System.Runtime.CompilerServices;
using Orvo.Desktop.Cameras;
using Orvo.Desktop.Host;
using Orvo.Desktop.Rendering;
using Orvo.Platform.Core;
using Orvo.Platform.Logging;

namespace Orvo.Desktop.Vision;

/// <summary>
/// Tracking and recognition on threads of their own. The main thread hands in pictures; the tracking thread
/// takes only the newest (an older one still waiting is dropped), follows the pages it knows and posts each
/// result through the main-thread queue, so the frame loop never waits for it. When the recognition thread is
/// free, the tracked picture goes on to it to look for the pages not followed; what it finds is followed from
/// the tracking thread's next picture on; while a page is followed, it looks at most every
/// <see cref="VisionRecipe.LookIntervalWhileFollowing"/>. Each thread owns its refiner (and the recognition
/// thread its detector and matcher). At rest the recognition thread lets its matcher go and gives memory back;
/// it makes them again for its next look.
/// </summary>
public sealed class VisionWorker : IDisposable
{
    private readonly TargetDatabase _database;
    private readonly MainThreadQueue _mainThread;
    private readonly Action<VisionResult> _deliver;
    private readonly DebugLog _log;
    private readonly Thread _trackingThread, _recognitionThread;
    private readonly SemaphoreSlim _pictureWaiting = new(0), _lookWaiting = new(0);
    private readonly object _gate = new();
    private CameraPicture? _waiting;
    private (CameraPicture Picture, IReadOnlySet<int> Followed)? _look;
    private List<PageFix> _found = [];
    private PageFinder? _finder;   // the recognition thread's, made at its first look after a rest
    private TimeSpan _recognitionTime;
    private double _lastLook = double.NegativeInfinity;
    private bool _trackingBusy, _recognising, _following, _restWaiting;
    private volatile bool _stopping;

    /// <param name="following">Pages to follow from the first picture on, as an earlier worker last saw them.</param>
    public VisionWorker(TargetDatabase database, MainThreadQueue mainThread, Action<VisionResult> deliver, DebugLog log,
        IEnumerable<PageFix>? following = null)
    {
        _found = following?.ToList() ?? [];
        _database = database;
        _mainThread = mainThread;
        _deliver = deliver;
        _log = log;
        _trackingThread = new Thread(Track) { IsBackground = true, Name = "Vision tracking" };
        _recognitionThread = new Thread(Recognise) { IsBackground = true, Name = "Vision recognition" };
        _trackingThread.Start();
        _recognitionThread.Start();
    }

    /// <summary>
    /// True while a picture handed in now would only replace one waiting, or be dropped unseen: the tracking
    /// thread has one, or it follows nothing while recognition is still busy.
    /// </summary>
    public bool IsBusy
    {
        get
        {
            lock (_gate) return _trackingBusy || _waiting is not null || (!_following && _recognising && _found.Count == 0);
        }
    }

    /// <summary>True when neither thread has a picture: the last one handed in has been looked at.</summary>
    public bool IsIdle
    {
        get
        {
            lock (_gate) return !_trackingBusy && _waiting is null && !_recognising;
        }
    }

    /// <summary>
    /// No pictures come for now: the recognition thread lets its finder go (the feature index is the largest
    /// part of the worker's memory) and gives what the looking used back to the system, off the frame loop.
    /// </summary>
    public void Rest()
    {
        lock (_gate) _restWaiting = true;
        _lookWaiting.Release();
    }

    /// <summary>Takes ownership of <paramref name="picture"/>; a picture still waiting is dropped.</summary>
    public void Submit(CameraPicture picture)
    {
        CameraPicture? stale;
        lock (_gate)
        {
            stale = _waiting;
            _waiting = picture;
        }

        stale?.Dispose();
        if (stale is null) _pictureWaiting.Release();
    }

    public void Dispose()
    {
        _stopping = true;
        _pictureWaiting.Release();
        _lookWaiting.Release();
        _trackingThread.Join();
        _recognitionThread.Join();
        lock (_gate)
        {
            _waiting?.Dispose();
            _waiting = null;
            _look?.Picture.Dispose();
            _look = null;
        }

        _pictureWaiting.Dispose();
        _lookWaiting.Dispose();
    }

    private void Track()
    {
        using var tracker = new PageTracker(_database);
        while (true)
        {
            _pictureWaiting.Wait();
            if (_stopping) return;
            CameraPicture? picture;
            List<PageFix> found;
            TimeSpan recognitionTime;
            lock (_gate)
            {
                picture = _waiting;
                _waiting = null;
                _trackingBusy = picture is not null;
                (found, _found) = (_found, []);
                (recognitionTime, _recognitionTime) = (_recognitionTime, TimeSpan.Zero);
            }

            if (picture is null) continue;
            var handedOn = false;
            try
            {
                foreach (var fix in found) tracker.Adopt(fix);
                var fixes = tracker.Follow(picture.Grey);
                var result = new VisionResult(fixes, picture.Shot, picture.Time, picture.Grey.Size(), tracker.LastTime, recognitionTime)
                {
                    Number = picture.Number,
                };
                _mainThread.Post(() => _deliver(result));
                handedOn = !tracker.FollowsAll && HandOn(picture, tracker.Refined);
            }
            catch (Exception e) when (e is OpenCvSharp.OpenCVException or ArgumentException)
            {
                Warn(e);
            }
            finally
            {
                if (!handedOn) picture.Dispose();
                lock (_gate)
                {
                    _trackingBusy = false;
                    _following = tracker.Refined.Count > 0;
                }
            }
        }
    }

    /// <summary>Gives the picture to the recognition thread when it is free and due; false when not (the picture stays the caller's).</summary>
    private bool HandOn(CameraPicture picture, IReadOnlySet<int> followed)
    {
        lock (_gate)
        {
            if (_recognising) return false;
            // A picture from before the last look (a camera's time started again) makes the next one due at once.
            var sinceLast = picture.Time - _lastLook;
            if (followed.Count > 0 && sinceLast >= 0 && sinceLast < VisionRecipe.LookIntervalWhileFollowing) return false;
            _lastLook = picture.Time;
            _recognising = true;
            _look = (picture, followed);
        }

        _lookWaiting.Release();
        return true;
    }

    private void Recognise()
    {
        try
        {
            while (true)
            {
                _lookWaiting.Wait();
                if (_stopping) return;
                (CameraPicture Picture, IReadOnlySet<int> Followed)? look;
                bool rest;
                lock (_gate)
                {
                    (look, _look) = (_look, null);
                    (rest, _restWaiting) = (_restWaiting, false);
                }

                // A look handed on after the rest was asked for wins: pictures come again.
                if (look is { } next) Look(next.Picture, next.Followed);
                else if (rest)
                {
                    LetFinderGo();
                    FreedMemory.Ask();
                }
            }
        }
        finally
        {
            _finder?.Dispose();
        }
    }

    /// <summary>
    /// The finder goes. It lives in a field and is touched only in calls of their own (never inlined), so no frame
    /// still running holds it when the memory is given back: unoptimised code reports every reference it held as
    /// live until it returns.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void LetFinderGo()
    {
        _finder?.Dispose();
        _finder = null;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Look(CameraPicture picture, IReadOnlySet<int> followed)
    {
        try
        {
            var finder = _finder ??= new PageFinder(_database);
            var found = finder.Find(picture.Grey, followed);
            lock (_gate)
            {
                _found.AddRange(found);
                _recognitionTime = finder.LastTime;
            }
        }
        catch (Exception e) when (e is OpenCvSharp.OpenCVException or ArgumentException)
        {
            Warn(e);
        }
        finally
        {
            picture.Dispose();
            lock (_gate) _recognising = false;
        }
    }

    private void Warn(Exception e)
    {
        var message = e.Message;
        _mainThread.Post(() => _log.Warning($"Vision: a picture could not be looked at ({message}); the next one is."));
    }
}
