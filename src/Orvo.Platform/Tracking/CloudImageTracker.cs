using System.Numerics;
using Orvo.Platform.Core;

namespace Orvo.Platform.Tracking;

/// <summary>
/// The rules every tracker of this platform shares: initialisation, scanning events on start and stop, the
/// registry of tracked pages, clearing that keeps the nodes, and status reports only on change. A concrete
/// tracker decides what it sees: it calls <see cref="ReportSearchResult"/>, <see cref="ReportUpdateError"/>,
/// <see cref="SetStatus"/> and <see cref="SetPose"/>. Everything happens on the main thread.
/// </summary>
public abstract class CloudImageTracker : IArTracker, ICloudRecognizer
{
    private readonly List<ICloudRecognitionHandler> _listeners = [];
    private readonly Dictionary<string, ImageTarget> _tracked = new(StringComparer.Ordinal);

    protected CloudImageTracker(ICameraDevice camera) => Camera = camera;

    public ICameraDevice Camera { get; }

    public ICloudRecognizer? CloudRecognizer => this;

    public bool IsInitialized { get; private set; }

    public CloudInitError? InitError { get; private set; }

    public bool IsScanning { get; private set; }

    public IReadOnlyCollection<ImageTarget> TrackedTargets => _tracked.Values;

    public void AddListener(ICloudRecognitionHandler listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (!_listeners.Contains(listener)) _listeners.Add(listener);
    }

    public void RemoveListener(ICloudRecognitionHandler listener) => _listeners.Remove(listener);

    public void Initialize()
    {
        if (IsInitialized) return;
        var error = TryInitialize();
        if (error is { } failed)
        {
            InitError = failed;
            Tell(l => l.OnRecognitionInitError(failed));
            return;
        }

        InitError = null;
        IsInitialized = true;
        Tell(l => l.OnRecognitionInitialized(this));
        StartRecognition();
    }

    public void StartRecognition()
    {
        if (!IsInitialized || IsScanning) return;
        IsScanning = true;
        OnScanningStarted();
        Tell(l => l.OnScanningChanged(true));
    }

    public void StopRecognition()
    {
        if (!IsScanning) return;
        IsScanning = false;
        Tell(l => l.OnScanningChanged(false));
    }

    public void ClearTrackedTargets()
    {
        // Released first, told after: a handler that reacts to "not tracked" sees a consistent registry.
        var released = _tracked.Values.ToArray();
        _tracked.Clear();
        foreach (var target in released)
        {
            target.IsTracking = false;
            if (!target.IsDestroyed) target.ChangeStatus(TrackingStatus.NotTracked);
        }
    }

    public ImageTarget EnableTracking(SearchResult result, Node targetNode)
    {
        ArgumentNullException.ThrowIfNull(result);
        ArgumentNullException.ThrowIfNull(targetNode);
        var target = targetNode.GetComponent<ImageTarget>() ?? throw new ArgumentException(
            $"Node '{targetNode.Name}' carries no {nameof(ImageTarget)}; add one (or a component derived from it) before tracking on it.",
            nameof(targetNode));
        if (targetNode.IsDestroyed)
            throw new ArgumentException($"Node '{targetNode.Name}' has been destroyed; track on a live node.", nameof(targetNode));

        var id = result.UniqueTargetId;
        if (_tracked.TryGetValue(id, out var current) && current == target) return target;

        // One page on one node: a page moves to its new node, a node gives up the page it had.
        if (current is not null) Release(id, current);
        if (target.IsTracking && target.TargetId != id) Release(target.TargetId, target);

        target.TargetId = id;
        target.Size = TargetSize(id);
        target.IsTracking = true;
        _tracked[id] = target;
        OnTrackingEnabled(target);
        return target;
    }

    /// <summary>The image target tracking page <paramref name="targetId"/>, or nothing.</summary>
    public ImageTarget? TrackedTarget(string targetId)
    {
        if (!_tracked.TryGetValue(targetId, out var target)) return null;
        if (!target.IsDestroyed) return target;
        _tracked.Remove(targetId);
        return null;
    }

    /// <summary>Initialises the recognition service: nothing on success, else why it failed.</summary>
    protected abstract CloudInitError? TryInitialize();

    /// <summary>The size of page <paramref name="targetId"/> in its node's local units (width 1).</summary>
    protected abstract Vector2 TargetSize(string targetId);

    /// <summary>Recognition (re)started; a tracker forgets what it already reported here.</summary>
    protected virtual void OnScanningStarted()
    {
    }

    protected virtual void OnTrackingEnabled(ImageTarget target)
    {
    }

    protected void ReportSearchResult(SearchResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        Tell(l => l.OnSearchResult(result));
    }

    protected void ReportUpdateError(CloudUpdateError error) => Tell(l => l.OnRecognitionUpdateError(error));

    /// <summary>Sets the status of a tracked target; its handlers hear of it when it changed.</summary>
    protected static void SetStatus(ImageTarget target, TrackingStatus status)
    {
        if (!target.IsDestroyed) target.ChangeStatus(status);
    }

    /// <summary>
    /// Places the target's node at a world pose. A pose that did not move is not written again, so that a page
    /// lying still costs the layout nothing.
    /// </summary>
    protected static void SetPose(ImageTarget target, Vector3 position, Quaternion rotation)
    {
        var node = target.Node;
        if (node.IsDestroyed || target.IsPosedAt(position, rotation)) return;
        if (node.Parent is null)
        {
            node.LocalPosition = position;
            node.LocalRotation = rotation;
        }
        else
        {
            node.SetWorldPose(position, rotation, node.Parent);
        }

        target.RememberPose(position, rotation);
    }

    /// <summary>Drops targets whose nodes were destroyed; their pages can be recognised again.</summary>
    protected void ForgetDestroyedTargets()
    {
        List<string>? gone = null;
        foreach (var (id, target) in _tracked)
            if (target.IsDestroyed) (gone ??= []).Add(id);
        if (gone is null) return;
        foreach (var id in gone) _tracked.Remove(id);
    }

    private void Release(string id, ImageTarget target)
    {
        _tracked.Remove(id);
        target.IsTracking = false;
        if (!target.IsDestroyed) target.ChangeStatus(TrackingStatus.NotTracked);
    }

    private void Tell(Action<ICloudRecognitionHandler> call)
    {
        foreach (var listener in _listeners.ToArray()) call(listener);
    }
}
