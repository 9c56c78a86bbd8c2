using Orvo.Platform.Tracking;

namespace Orvo.Desktop.Tests.Desk;

/// <summary>The statuses reported to a target's handler, in order: the first is the one it was registered in.</summary>
public sealed class StatusJournal : ITrackingStatusHandler
{
    public List<TrackingStatus> Statuses { get; } = [];

    public void OnTrackingStatusChanged(TrackingStatus previousStatus, TrackingStatus newStatus) => Statuses.Add(newStatus);
}
