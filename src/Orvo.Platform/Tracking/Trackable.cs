using Orvo.Platform.Core;

namespace Orvo.Platform.Tracking;

/// <summary>
/// Something on a node whose tracking status the tracker reports. Handlers registered here hear every change;
/// a handler that registers is told the current status at once, as a change from not tracked, so it never has
/// to ask separately where things stand.
/// </summary>
public abstract class Trackable : Component
{
    private readonly List<ITrackingStatusHandler> _handlers = [];

    public TrackingStatus Status { get; private set; } = TrackingStatus.NotTracked;

    public void RegisterStatusHandler(ITrackingStatusHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (_handlers.Contains(handler)) return;
        _handlers.Add(handler);
        Report(handler, TrackingStatus.NotTracked, Status);
    }

    public void UnregisterStatusHandler(ITrackingStatusHandler handler) => _handlers.Remove(handler);

    /// <summary>Sets the status and tells every handler, in registration order, when it changed.</summary>
    internal void ChangeStatus(TrackingStatus status)
    {
        if (status == Status) return;
        var previous = Status;
        Status = status;
        // A handler may register or unregister others while it is told; they are told from the next change on.
        foreach (var handler in _handlers.ToArray())
        {
            if (Status != status) return;   // a handler changed it again; the later change has been reported
            Report(handler, previous, status);
        }
    }

    private void Report(ITrackingStatusHandler handler, TrackingStatus previous, TrackingStatus status)
    {
        try
        {
            handler.OnTrackingStatusChanged(previous, status);
        }
        catch (Exception e) when (Node.Engine is not null)
        {
            Node.Engine.Log.Exception(e, Node);
        }
    }
}
