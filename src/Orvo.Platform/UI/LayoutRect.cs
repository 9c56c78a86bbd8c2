using System.Numerics;
using Orvo.Platform.Core;

namespace Orvo.Platform.UI;

/// <summary>
/// The 2D rectangle of a UI node, placed against its parent's rectangle by anchors, a pivot, an anchored
/// position and a size delta; x points right, y points up.
/// <para>
/// The anchors are fractions of the parent's rectangle. Where both anchors coincide the size is the size
/// delta; where they differ (stretched) the size follows the parent plus the size delta. The pivot is the
/// point of this rectangle (as fractions of its size) that the anchored position places, measured from the
/// reference point between the anchors. The node's local position is that pivot point in the parent's
/// local space and is kept in step both ways: writing the anchored position moves the node, and moving the
/// node (its local position) changes the anchored position.
/// </para>
/// Changes take effect at once, including on the rectangles below; rectangle-changed notifications and
/// layout groups run in the layout stage of the frame.
/// </summary>
public sealed class LayoutRect : Component
{
    private static readonly Vector2 Half = new(0.5f);

    private Vector2 _anchorMin = Half;
    private Vector2 _anchorMax = Half;
    private Vector2 _pivot = Half;
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);
    private UiRect _rect;
    private Vector2 _anchorReference;
    private int _syncedPlacement = -1;
    private bool _calculated;
    private UiSystem? _ui;
    internal bool SizeChangeQueued;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set { if (_anchorMin != value && IsFinite(value, nameof(AnchorMin))) { SyncFromNode(); _anchorMin = value; Recalculate(); } }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set { if (_anchorMax != value && IsFinite(value, nameof(AnchorMax))) { SyncFromNode(); _anchorMax = value; Recalculate(); } }
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set { if (_pivot != value && IsFinite(value, nameof(Pivot))) { SyncFromNode(); _pivot = value; Recalculate(); } }
    }

    /// <summary>The pivot's offset from the anchors' reference point, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            SyncFromNode();
            return _anchoredPosition;
        }
        set { SyncFromNode(); if (_anchoredPosition != value && IsFinite(value, nameof(AnchoredPosition))) { _anchoredPosition = value; Recalculate(); } }
    }

    /// <summary>How much larger the rectangle is than the span between its anchors.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set { if (_sizeDelta != value && IsFinite(value, nameof(SizeDelta))) { SyncFromNode(); _sizeDelta = value; Recalculate(); } }
    }

    /// <summary>The bottom-left corner's offset from the anchor-min point.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            var shift = value - OffsetMin;
            SetSizeAndPosition(_sizeDelta - shift, _anchoredPosition + shift * (Vector2.One - _pivot));
        }
    }

    /// <summary>The top-right corner's offset from the anchor-max point.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var shift = value - OffsetMax;
            SetSizeAndPosition(_sizeDelta + shift, _anchoredPosition + shift * _pivot);
        }
    }

    /// <summary>The rectangle in the node's own space: its origin is the pivot.</summary>
    public UiRect Rect
    {
        get
        {
            if (!_calculated) Recalculate();
            return _rect;
        }
    }

    public float Width => Rect.Width;

    public float Height => Rect.Height;

    /// <summary>Bumped whenever <see cref="Rect"/> changes.</summary>
    public int RectVersion { get; private set; }

    /// <summary>The component that declared some of these properties as its own (see <see cref="DrivenRectTracker"/>).</summary>
    public Component? DrivenBy { get; internal set; }

    public DrivenProperties DrivenProperties { get; internal set; }

    /// <summary>The layout rectangle of the parent node, if it has one.</summary>
    public LayoutRect? ParentRect => Node.Parent?.GetComponent<LayoutRect>();

    /// <summary>Sets both anchors, e.g. (0,0)-(1,1) to fill the parent.</summary>
    public void SetAnchors(Vector2 min, Vector2 max)
    {
        if (!IsFinite(min, "anchor min") || !IsFinite(max, "anchor max")) return;
        SyncFromNode();
        _anchorMin = min;
        _anchorMax = max;
        Recalculate();
    }

    /// <summary>Anchors (0,0)-(1,1) with no offsets: the rectangle covers its parent.</summary>
    public void FillParent()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        SetSizeAndPosition(Vector2.Zero, Vector2.Zero);
    }

    public void SetSizeAndPosition(Vector2 sizeDelta, Vector2 anchoredPosition)
    {
        if (!IsFinite(sizeDelta, nameof(SizeDelta)) || !IsFinite(anchoredPosition, nameof(AnchoredPosition))) return;
        SyncFromNode();
        _sizeDelta = sizeDelta;
        _anchoredPosition = anchoredPosition;
        Recalculate();
    }

    /// <summary>A NaN or infinite value would spread through every rectangle below: it is refused with a warning.</summary>
    private bool IsFinite(Vector2 value, string what)
    {
        if (float.IsFinite(value.X) && float.IsFinite(value.Y)) return true;
        Node?.Engine?.Log.Warning($"Layout rectangle of '{Node.Name}': {what} {value} is not finite; the change is ignored.", Node);
        return false;
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Room for four corners is needed.", nameof(corners));
        var rect = Rect;
        var world = Node.WorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(rect.X, rect.Y, 0), world);
        corners[1] = Vector3.Transform(new Vector3(rect.X, rect.Y + rect.Height, 0), world);
        corners[2] = Vector3.Transform(new Vector3(rect.X + rect.Width, rect.Y + rect.Height, 0), world);
        corners[3] = Vector3.Transform(new Vector3(rect.X + rect.Width, rect.Y, 0), world);
    }

    /// <summary>
    /// Converts a screen point (pixels, y up, origin bottom-left) into this rectangle's local coordinates
    /// (origin at the pivot) on the rectangle's plane. Without a camera the point is taken straight along
    /// the depth axis, as for overlay canvases; with one, along the camera's ray through the point.
    /// Fails when the ray runs along the plane or the plane lies behind the camera.
    /// </summary>
    public bool TryScreenPointToLocal(Vector2 screenPoint, IScreenRayProvider? camera, out Vector2 local)
    {
        var ray = camera is null ? ScreenRay.Overlay(screenPoint) : camera.ScreenPointToRay(screenPoint);
        local = default;
        if (!Matrix4x4.Invert(Node.WorldMatrix, out var toLocal)) return false;
        var origin = Vector3.Transform(ray.Origin, toLocal);
        var direction = Vector3.TransformNormal(ray.Direction, toLocal);
        return ScreenRay.HitsPlane(origin, direction, out local);
    }

    /// <summary>True when the screen point falls inside the rectangle (see <see cref="TryScreenPointToLocal"/>).</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint, IScreenRayProvider? camera) =>
        TryScreenPointToLocal(screenPoint, camera, out var local) && Rect.Contains(local);

    protected internal override void Awake()
    {
        _ui = UiSystem.Install(Engine);
        Recalculate(forceChildren: true);
    }

    protected internal override void OnEnable() => _ui?.MarkLayoutDirty(Node, includeParent: true);

    protected internal override void OnDisable() => _ui?.MarkLayoutDirty(Node, includeParent: true);

    protected internal override void OnParentChanged()
    {
        SyncFromNode();
        _ui?.MarkLayoutDirty(Node, includeParent: true);
        Recalculate(forceChildren: true);
    }

    protected internal override void OnChildrenChanged() => _ui?.MarkLayoutDirty(Node, includeParent: false);

    /// <summary>When someone moved the node itself, the anchored position follows the new local position.</summary>
    private void SyncFromNode()
    {
        if (Node is null || !_calculated || _syncedPlacement == Node.PlacementVersion) return;
        var position = Node.LocalPosition;
        _anchoredPosition = new Vector2(position.X, position.Y) - _anchorReference;
        _syncedPlacement = Node.PlacementVersion;
    }

    /// <summary>Recomputes the rectangle and the node's local position; rectangles below follow when this one changed.</summary>
    internal void Recalculate(bool forceChildren = false)
    {
        if (Node is null) return;
        if (_calculated) SyncFromNode();
        var parent = ParentRect;
        var parentRect = parent is null || parent == this ? UiRect.Zero : parent.Rect;
        var min = parentRect.Min + parentRect.Size * _anchorMin;
        var max = parentRect.Min + parentRect.Size * _anchorMax;
        var size = max - min + _sizeDelta;
        _anchorReference = min + (max - min) * _pivot;
        var pivotPosition = _anchorReference + _anchoredPosition;

        var position = Node.LocalPosition;
        if (position.X != pivotPosition.X || position.Y != pivotPosition.Y)
            Node.LocalPosition = new Vector3(pivotPosition, position.Z);
        _syncedPlacement = Node.PlacementVersion;

        var rect = new UiRect(-_pivot * size, size);
        var wasCalculated = _calculated;
        _calculated = true;
        if (rect == _rect && wasCalculated && !forceChildren) return;
        var sizeChanged = rect.Size != _rect.Size || !wasCalculated;
        _rect = rect;
        RectVersion++;

        var children = Node.Children;
        for (var i = 0; i < children.Count; i++)
            children[i].GetComponent<LayoutRect>()?.Recalculate();
        if (sizeChanged) _ui?.RectSizeChanged(this);
    }
}
