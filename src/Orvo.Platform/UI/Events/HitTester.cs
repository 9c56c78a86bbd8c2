using System.Numerics;
using Orvo.Platform.Core;
using Orvo.Platform.UI.Views;

namespace Orvo.Platform.UI.Events;

/// <summary>
/// Finds the topmost view under a screen point: overlay canvases from the highest sort order down, then
/// world-space canvases; within a canvas, later siblings before earlier ones and children before their
/// parent, as they are drawn. The ray is carried down the tree in each node's local space, so no matrix is
/// inverted per node. A clip outside the point prunes its subtree, tested against the bounds the clip is
/// drawn with (so a rotated clip takes touches where it shows its content); a fade group that does not
/// block input makes its subtree transparent to touches.
/// </summary>
internal sealed class HitTester
{
    private readonly Engine _engine;
    private readonly List<Canvas> _canvases;
    private readonly List<Canvas> _order = [];
    private Matrix4x4 _fromWorldToClipSpace;
    private Vector2 _clipSpacePoint;

    public HitTester(Engine engine, List<Canvas> canvases)
    {
        _engine = engine;
        _canvases = canvases;
    }

    public Node? HitTest(Vector2 screenPoint, out IScreenRayProvider? camera)
    {
        _order.Clear();
        _order.AddRange(_canvases);
        _order.Sort(TopFirst);
        foreach (var canvas in _order)
        {
            if (!canvas.IsActiveAndEnabled || !canvas.IsRoot) continue;
            var overlay = canvas.RenderMode == CanvasRenderMode.ScreenSpaceOverlay;
            camera = overlay ? null : canvas.WorldCamera ?? _engine.Services.ScreenRays;
            var ray = camera is null ? ScreenRay.Overlay(screenPoint) : camera.ScreenPointToRay(screenPoint);
            var node = canvas.Node;
            var toParent = node.Parent?.WorldMatrix ?? Matrix4x4.Identity;
            if (!Matrix4x4.Invert(toParent, out var fromWorld)) continue;
            var localRay = ToLocal(node, new ScreenRay(Vector3.Transform(ray.Origin, fromWorld), Vector3.TransformNormal(ray.Direction, fromWorld)));
            if (!CanvasPoint(canvas, overlay, screenPoint, localRay)) continue;
            var hit = Visit(node, localRay);
            if (hit is not null) return hit;
        }

        camera = null;
        return null;
    }

    /// <summary>
    /// The point in the space clips are drawn in: screen pixels for overlay canvases, the canvas's plane for
    /// world-space ones. False when the ray misses that plane.
    /// </summary>
    private bool CanvasPoint(Canvas canvas, bool overlay, Vector2 screenPoint, ScreenRay canvasRay)
    {
        if (overlay)
        {
            _fromWorldToClipSpace = Matrix4x4.Identity;
            _clipSpacePoint = screenPoint;
            return true;
        }

        if (!Matrix4x4.Invert(canvas.Node.WorldMatrix, out _fromWorldToClipSpace)) return false;
        return ScreenRay.HitsPlane(canvasRay.Origin, canvasRay.Direction, out _clipSpacePoint);
    }

    /// <summary>
    /// Inside the clip as it is drawn: the axis-aligned bounds of its rectangle in the canvas's drawing space
    /// (a rotated clip draws, and so takes touches, within those bounds).
    /// </summary>
    private bool InsideDrawnClip(RectClip clip)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        clip.Rect.GetWorldCorners(corners);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var corner in corners)
        {
            var p = Vector3.Transform(corner, _fromWorldToClipSpace);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }

        return UiRect.FromMinMax(min, max).Contains(_clipSpacePoint);
    }

    private Node? Visit(Node node, ScreenRay ray)
    {
        if (!node.ActiveInHierarchy) return null;
        var components = node.Components;
        var hasPoint = false;
        Vector2 point = default;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case FadeGroup { Enabled: true, BlocksInput: false }:
                case Canvas { Enabled: false }:
                    return null;
                case RectClip { Enabled: true } clip:
                    if (!InsideDrawnClip(clip)) return null;
                    break;
            }
        }

        var children = node.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i];
            if (!child.ActiveInHierarchy) continue;
            var hit = Visit(child, ToLocal(child, ray));
            if (hit is not null) return hit;
        }

        for (var i = components.Count - 1; i >= 0; i--)
        {
            if (components[i] is UiView { HitTarget: true, Enabled: true, IsDestroyed: false } view && Inside(view.Rect, ray, ref hasPoint, ref point))
                return node;
        }

        return null;
    }

    private static bool Inside(LayoutRect rect, ScreenRay ray, ref bool hasPoint, ref Vector2 point)
    {
        if (!hasPoint)
        {
            if (!ScreenRay.HitsPlane(ray.Origin, ray.Direction, out point)) return false;
            hasPoint = true;
        }

        return rect.Rect.Contains(point);
    }

    /// <summary>The ray, given in the node's parent space, in the node's own space.</summary>
    private static ScreenRay ToLocal(Node node, ScreenRay ray)
    {
        var rotation = node.LocalRotation;
        var scale = node.LocalScale;
        var origin = ray.Origin - node.LocalPosition;
        var direction = ray.Direction;
        if (rotation != Quaternion.Identity)
        {
            var inverse = Quaternion.Conjugate(rotation);
            origin = Vector3.Transform(origin, inverse);
            direction = Vector3.Transform(direction, inverse);
        }

        if (scale == Vector3.One) return new ScreenRay(origin, direction);
        if (scale.X == 0 || scale.Y == 0 || scale.Z == 0) return new ScreenRay(origin, Vector3.Zero);
        return new ScreenRay(origin / scale, direction / scale);
    }

    private static readonly Comparison<Canvas> TopFirst = (a, b) =>
    {
        var mode = (a.RenderMode == CanvasRenderMode.WorldSpace).CompareTo(b.RenderMode == CanvasRenderMode.WorldSpace);
        if (mode != 0) return mode;
        var order = b.SortOrder.CompareTo(a.SortOrder);
        return order != 0 ? order : b.CreationOrder.CompareTo(a.CreationOrder);
    };
}
