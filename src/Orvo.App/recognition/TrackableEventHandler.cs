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

    // What the last report was relayed as: a loss comes in steps (limited, then not tracked once recognition
    // restarts and releases the page), and subscribers hear it once.
    private bool? mRelayedFound;

    public event EventHandler? OnTrackingFoundEvent;

    public event EventHandler? OnTrackingLostEvent;

    protected override void Start()
    {
        mTrackedTarget = Node.GetComponent<Trackable>();
        mTrackedTarget?.RegisterStatusHandler(this);
    }

    /// <summary>Every report runs found or lost by the new status, except a loss after a loss, which is relayed once.</summary>
    public void OnTrackingStatusChanged(TrackingStatus previousStatus, TrackingStatus newStatus)
    {
        var found = newStatus.IsFound();
        if (!found && mRelayedFound == false) return;
        mRelayedFound = found;
        if (found) OnTrackingFound();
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
