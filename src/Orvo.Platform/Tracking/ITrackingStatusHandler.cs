namespace Orvo.Platform.Tracking;

/// <summary>Receives the status changes of one <see cref="Trackable"/>, on the main thread.</summary>
public interface ITrackingStatusHandler
{
    void OnTrackingStatusChanged(TrackingStatus previousStatus, TrackingStatus newStatus);
}
