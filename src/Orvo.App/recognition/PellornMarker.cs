/*
 * Awake finds the relay on the same node and subscribes to its found and lost events, whose
 * handlers switch the node's active state.
 */
using Orvo.Platform.Core;

namespace Orvo.App.Recognition;

/// <summary>Shows <see cref="Pellorn"/> only while the page of its node's tracking relay is tracked.</summary>
public sealed class PellornMarker : Component
{
    /// <summary>
    /// When null, the handlers do nothing.
    /// </summary>
    public Node? Pellorn;

    protected override void Awake()
    {
        var relay = Node.GetComponent<TrackableEventHandler>() ?? throw new InvalidOperationException(
            $"'{Node.Name}' needs a {nameof(TrackableEventHandler)} before its {nameof(PellornMarker)}.");
        // Hidden here because a page not yet found may raise no lost event to hide it.
        Pellorn?.SetActive(false);
        relay.OnTrackingFoundEvent += EventHandler_OnTrackingFoundEvent;
        relay.OnTrackingLostEvent += EventHandler_OnTrackingLostEvent;
    }

    public void EventHandler_OnTrackingFoundEvent(object? sender, EventArgs e) => Pellorn?.SetActive(true);

    public void EventHandler_OnTrackingLostEvent(object? sender, EventArgs e) => Pellorn?.SetActive(false);
}
