namespace Orvo.Platform.Tracking;

public static class TrackingStatusExtensions
{
    /// <summary>Detected, tracked and extended-tracked count as found; not tracked and limited as lost.</summary>
    public static bool IsFound(this TrackingStatus status) =>
        status is TrackingStatus.Detected or TrackingStatus.Tracked or TrackingStatus.ExtendedTracked;
}
