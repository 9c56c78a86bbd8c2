using System.Numerics;
using Orvo.Platform.Core;

namespace Orvo.Platform.Tracking;

/// <summary>
/// A printed page the tracker can place a node on. While tracked, the tracker moves the node so that its local
/// space spans the page: the page's centre at the origin, its width along x, its top edge towards +y, its
/// printed side facing -z. Apps extend this component with their own page content.
/// </summary>
public class ImageTarget : Trackable
{
    /// <summary>The recognised page's unique target id; empty until tracking is enabled on this node.</summary>
    public string TargetId { get; internal set; } = "";

    /// <summary>The page's size (width, height) in the node's local units: the width is 1, the height follows the page.</summary>
    public Vector2 Size { get; internal set; } = Vector2.One;

    /// <summary>Whether the tracker is tracking a page on this node now (until it is cleared).</summary>
    public bool IsTracking { get; internal set; }

    private Vector3 _posedPosition;
    private Quaternion _posedRotation;
    private int _posedVersion = -1;
    private int _posedParentVersion = -1;

    /// <summary>The nearest image target on <paramref name="node"/> or above it, or nothing.</summary>
    public static ImageTarget? FindEnclosing(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        return node.GetComponentInParent<ImageTarget>();
    }

    /// <summary>Whether the node still stands where the tracker last put it (nobody moved it or its parent since).</summary>
    internal bool IsPosedAt(Vector3 position, Quaternion rotation) =>
        _posedVersion == Node.PlacementVersion
        && _posedParentVersion == (Node.Parent?.PlacementVersion ?? 0)
        && _posedPosition == position
        && _posedRotation == rotation;

    internal void RememberPose(Vector3 position, Quaternion rotation)
    {
        _posedPosition = position;
        _posedRotation = rotation;
        _posedVersion = Node.PlacementVersion;
        _posedParentVersion = Node.Parent?.PlacementVersion ?? 0;
    }
}
