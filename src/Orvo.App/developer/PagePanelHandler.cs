/*
 * Registers with the recogniser on its node and, for each search result, tracks that page on a
 * node kept in a dictionary by target id. A page found again therefore reuses its node and panel
 * instead of getting a second canvas.
 */
using Orvo.Platform.Core;
using Orvo.Platform.Tracking;

namespace Orvo.App.Developer;

/// <summary>Tracks every recognised page on a target node of its own, built by <see cref="PagePanelScene.BuildTarget"/>.</summary>
public sealed class PagePanelHandler : Component, ICloudRecognitionHandler
{
    private readonly Dictionary<string, Node> _targets = [];

    protected override void Start() => Node.GetComponent<CloudRecognition>()?.RegisterEventHandler(this);

    public void OnRecognitionInitialized(ICloudRecognizer recognizer)
    {
    }

    public void OnRecognitionInitError(CloudInitError initError) => Log.Warning("Recognition did not start: " + initError, Node);

    public void OnRecognitionUpdateError(CloudUpdateError updateError) => Log.Warning("Recognition failed: " + updateError, Node);

    public void OnScanningChanged(bool scanning)
    {
    }

    public void OnSearchResult(SearchResult searchResult)
    {
        if (!_targets.TryGetValue(searchResult.UniqueTargetId, out var target))
        {
            target = PagePanelScene.BuildTarget();
            target.SetParent(Node);
            _targets[searchResult.UniqueTargetId] = target;
        }

        // Runs for known pages too, so a new result for an old id restarts tracking on the same
        // node. With no recogniser the node is still kept and nothing is tracked.
        Engine.Services.Tracker.CloudRecognizer?.EnableTracking(searchResult, target);
    }
}
