using Orvo.Platform.Core;
using Orvo.Platform.Logging;

namespace Orvo.Desktop.Vision;

/// <summary>
/// Recognition and tracking on a thread of their own. The main thread hands in pictures; the worker takes
/// only the newest (an older one still waiting is dropped) and posts each result through the main-thread
/// queue, so the frame loop never waits for it. The worker's recogniser and refiner are its own.
/// </summary>
public sealed class VisionWorker : IDisposable
{
    private readonly TargetDatabase _database;
    private readonly MainThreadQueue _mainThread;
    private readonly Action<VisionResult> _deliver;
    private readonly DebugLog _log;
    private readonly Thread _thread;
    private readonly SemaphoreSlim _wake = new(0);
    private readonly object _gate = new();
    private CameraPicture? _waiting;
    private bool _busy;
    private volatile bool _stopping;

    public VisionWorker(TargetDatabase database, MainThreadQueue mainThread, Action<VisionResult> deliver, DebugLog log)
    {
        _database = database;
        _mainThread = mainThread;
        _deliver = deliver;
        _log = log;
        _thread = new Thread(Work) { IsBackground = true, Name = "Vision" };
        _thread.Start();
    }

    /// <summary>True while a picture is waiting or being looked at: a new one now would only replace the waiting one.</summary>
    public bool IsBusy
    {
        get
        {
            lock (_gate) return _busy || _waiting is not null;
        }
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
        if (stale is null) _wake.Release();
    }

    public void Dispose()
    {
        _stopping = true;
        _wake.Release();
        _thread.Join();
        lock (_gate)
        {
            _waiting?.Dispose();
            _waiting = null;
        }

        _wake.Dispose();
    }

    private void Work()
    {
        using var sightings = new PageSightings(_database);
        while (true)
        {
            _wake.Wait();
            if (_stopping) return;
            CameraPicture? picture;
            lock (_gate)
            {
                picture = _waiting;
                _waiting = null;
                _busy = picture is not null;
            }

            if (picture is null) continue;
            try
            {
                var fixes = sightings.Process(picture.Grey);
                var result = new VisionResult(fixes, picture.Shot, picture.Time, picture.Grey.Size(),
                    sightings.LastTrackingTime, sightings.LastRecognitionTime);
                _mainThread.Post(() => _deliver(result));
            }
            catch (Exception e) when (e is OpenCvSharp.OpenCVException or ArgumentException)
            {
                var message = e.Message;
                _mainThread.Post(() => _log.Warning($"Vision: a picture could not be looked at ({message}); the next one is."));
            }
            finally
            {
                picture.Dispose();
                lock (_gate) _busy = false;
            }
        }
    }
}
