using System.Numerics;

namespace Orvo.Platform.Tracking;

/// <summary>
/// The tracker for tests: the test says what the camera sees (search results, statuses, poses, errors); the
/// rules are those of every tracker (<see cref="CloudImageTracker"/>). Like a real tracker it reports search
/// results only while scanning.
/// </summary>
public sealed class ScriptedTracker : CloudImageTracker
{
    private readonly Dictionary<string, Vector2> _sizes = new(StringComparer.Ordinal);

    public ScriptedTracker()
        : base(new SimulatedCameraDevice())
    {
    }

    public new SimulatedCameraDevice Camera => (SimulatedCameraDevice)base.Camera;

    /// <summary>When set before initialisation, initialisation fails with this error.</summary>
    public CloudInitError? InitializationFailure { get; set; }

    /// <summary>Gives page <paramref name="targetId"/> its size in node units (width 1); pages default to 1 x 1.</summary>
    public void DefinePage(string targetId, Vector2 size) => _sizes[targetId] = size;

    /// <summary>The camera recognised a cloud target. Returns false (nothing reported) while not scanning.</summary>
    public bool PushSearchResult(string targetId, string metaData, string targetName = "") =>
        PushSearchResult(new SearchResult(SearchResultKind.Cloud, targetId, metaData, targetName));

    public bool PushSearchResult(SearchResult result)
    {
        if (!IsScanning) return false;
        ReportSearchResult(result);
        return true;
    }

    public void PushUpdateError(CloudUpdateError error) => ReportUpdateError(error);

    /// <summary>Sets the status of the tracked page <paramref name="targetId"/>; false when it is not tracked.</summary>
    public bool PushStatus(string targetId, TrackingStatus status)
    {
        ForgetDestroyedTargets();
        if (TrackedTarget(targetId) is not { } target) return false;
        SetStatus(target, status);
        return true;
    }

    /// <summary>Places the tracked page's node at a world pose; false when the page is not tracked.</summary>
    public bool PushPose(string targetId, Vector3 position, Quaternion rotation)
    {
        if (TrackedTarget(targetId) is not { } target) return false;
        SetPose(target, position, rotation);
        return true;
    }

    protected override CloudInitError? TryInitialize() => InitializationFailure;

    protected override Vector2 TargetSize(string targetId) => _sizes.GetValueOrDefault(targetId, Vector2.One);
}
