using Orvo.Platform.Core;
using Orvo.Platform.Tracking;
using Orvo.Platform.UI;

namespace Orvo.App.Recognition;

/// <summary>
/// Relays the tracking status of the trackable on its node as found and lost: switches the UI canvas under
/// the node, raises the two events, and pauses cloud recognition while the page is tracked. Starting
/// recognition again on loss is what releases the tracked pages.
/// </summary>
public sealed class TrackableEventHandler : Component, ITrackingStatusHandler
{
    private Trackable? mTrackedTarget;

    public event EventHandler? OnTrackingFoundEvent;

    public event EventHandler? OnTrackingLostEvent;

    protected override void Start()
    {
        mTrackedTarget = Node.GetComponent<Trackable>();
        mTrackedTarget?.RegisterStatusHandler(this);
    }

    /// <summary>Every report runs found or lost by the new status alone, also when nothing changed.</summary>
    public void OnTrackingStatusChanged(TrackingStatus previousStatus, TrackingStatus newStatus)
    {
        if (newStatus.IsFound()) OnTrackingFound();
        else OnTrackingLost();
    }

    private void OnTrackingFound()
    {
        SetCanvasEnabled(true);
        OnTrackingFoundEvent?.Invoke(this, EventArgs.Empty);
        Engine.Services.Tracker.CloudRecognizer?.StopRecognition();
    }

    private void OnTrackingLost()
    {
        SetCanvasEnabled(false);
        OnTrackingLostEvent?.Invoke(this, EventArgs.Empty);
        Engine.Services.Tracker.CloudRecognizer?.StartRecognition();
    }

    private void SetCanvasEnabled(bool enabled)
    {
        if (Node.GetComponentInChildren<Canvas>(includeInactive: true) is { } canvas) canvas.Enabled = enabled;
    }
}
