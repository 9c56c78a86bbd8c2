/*
 * Flattens the node trees of the canvases into one shared command list. Build starts a walk per
 * root canvas, Visit recurses through the nodes, and each view's Draw is handed this builder so
 * that it can call back into AddQuad, AddText or AddVideo, which all end in AddCorners. The
 * current clip lives in fields rather than parameters, so those calls are culled against whatever
 * clip Visit has in force at that moment. Matrices follow the row-vector convention: a point is
 * multiplied by the child's matrix first, then by its parent's.
 */
using System.Numerics;
using Orvo.Platform.Core;
using Orvo.Platform.Imaging;
using Orvo.Platform.UI.Views;

namespace Orvo.Platform.UI.Drawing;

/// <summary>
/// Walks each root canvas's subtree in drawing order (a node, then its children in order) and writes the
/// draw list: views of active nodes with enabled components, alpha multiplied down through fade groups,
/// subtrees that faded to nothing or sit under a disabled nested canvas left out, clips pushed around the
/// subtrees of clipping nodes and what lies wholly outside a clip dropped.
/// </summary>
internal sealed class DrawListBuilder
{
    private readonly UiDrawList _list;
    /// <summary>
    /// Meaningful only while _hasClip is true; otherwise it may hold a leftover rectangle.
    /// </summary>
    private UiRect _clip;
    private bool _hasClip;

    /// <summary>Where a dropped command is written, so that callers can always fill in the one they asked for.</summary>
    private DrawCommand _discard;

    public DrawListBuilder(UiDrawList list) => _list = list;

    /// <summary>Rebuilds the list from canvases already in drawing order.</summary>
    public void Build(List<Canvas> canvases)
    {
        _list.Clear();
        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled || !canvas.IsRoot) continue;
            var node = canvas.Node;
            var world = canvas.RenderMode == CanvasRenderMode.WorldSpace;
            var canvasToWorld = node.WorldMatrix;
            var first = _list.CommandCount;
            _hasClip = false;
            // Starts from the parent because Visit multiplies in the canvas node's own fade
            // groups; including them here would apply them twice.
            var alpha = node.Parent is null ? 1f : FadeGroup.EffectiveAlpha(node.Parent);
            // World-space corners stay in the canvas node's own space and the matrix travels in
            // the DrawCanvas; for other modes it is baked into the corners here.
            Visit(node, world ? Matrix4x4.Identity : canvasToWorld, alpha, isCanvasRoot: true);
            _list.AddCanvas(new DrawCanvas(canvas, canvas.RenderMode, canvas.SortOrder,
                world ? canvasToWorld : Matrix4x4.Identity, first, _list.CommandCount - first));
        }
    }

    private void Visit(Node node, in Matrix4x4 toCanvas, float alpha, bool isCanvasRoot)
    {
        if (!node.ActiveInHierarchy) return;
        var components = node.Components;
        RectClip? clip = null;
        // Scans all components before drawing, so a fade group listed after a view still fades it.
        // Two groups at 0.5 give 0.25; of several enabled clips the last one counts.
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case FadeGroup { Enabled: true } group:
                    alpha *= Math.Clamp(group.Alpha, 0f, 1f);
                    break;
                case Canvas { Enabled: false } when !isCanvasRoot:
                    return;
                case RectClip { Enabled: true } rectClip:
                    clip = rectClip;
                    break;
            }
        }

        // Leaving before PushClip keeps pushes and pops paired.
        if (alpha <= 0f) return;
        // The node's own views are drawn before its clip is pushed, so the clip limits only its
        // children.
        for (var i = 0; i < components.Count; i++)
            if (components[i] is UiView { Enabled: true, IsDestroyed: false } view) view.Draw(this, toCanvas, alpha);

        var outerClip = _clip;
        var hadClip = _hasClip;
        if (clip is not null) PushClip(node, clip.Rect.Rect, toCanvas);

        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveInHierarchy) continue;
            var childToCanvas = LocalMatrix(child) * toCanvas;
            Visit(child, childToCanvas, alpha, isCanvasRoot: false);
        }

        if (clip is null) return;
        _clip = outerClip;
        _hasClip = hadClip;
        // Fill the slot before the next Add, which may move the storage to a larger array.
        ref var pop = ref _list.Add();
        pop.Kind = DrawCommandKind.PopClip;
        pop.Clip = outerClip;
        pop.HasClip = hadClip;
        pop.Source = node;
    }

    public void AddQuad(Node source, in Matrix4x4 toCanvas, UiRect rect, Texture? texture, UiRect uv, UiColor color, float alpha) =>
        AddCorners(DrawCommandKind.Quad, source, toCanvas, rect, texture, uv, color, alpha);

    public void AddVideo(Node source, in Matrix4x4 toCanvas, UiRect rect, Texture texture, UiColor color, float alpha) =>
        AddCorners(DrawCommandKind.Video, source, toCanvas, rect, texture, DrawCommand.FullUv, color, alpha);

    public void AddText(Node source, in Matrix4x4 toCanvas, UiRect box, string text, float fontSize, UiColor color, float alpha)
    {
        ref var command = ref AddCorners(DrawCommandKind.Text, source, toCanvas, box, null, DrawCommand.FullUv, color, alpha, out var added);
        if (!added) return;
        command.Text = text;
        // Measures how long one unit of height becomes: a Y scale of 2 turns size 12 into 24,
        // while rotation and translation leave it unchanged.
        command.FontSize = fontSize * Vector3.TransformNormal(Vector3.UnitY, toCanvas).Length();
    }

    private void AddCorners(DrawCommandKind kind, Node source, in Matrix4x4 toCanvas, UiRect rect, Texture? texture, UiRect uv, UiColor color, float alpha) =>
        AddCorners(kind, source, toCanvas, rect, texture, uv, color, alpha, out _);

    private ref DrawCommand AddCorners(DrawCommandKind kind, Node source, in Matrix4x4 toCanvas, UiRect rect, Texture? texture,
        UiRect uv, UiColor color, float alpha, out bool added)
    {
        var tint = color.WithAlpha(color.A * alpha);
        var candidate = Corners(rect, toCanvas) with
        {
            Kind = kind,
            Texture = texture,
            Uv = uv,
            Color = tint,
            Source = source,
        };
        // Culling compares axis-aligned bounds, so a rotated quad can be kept although its actual
        // shape misses the clip.
        added = tint.A > 0f && (!_hasClip || candidate.Bounds.Overlaps(_clip));
        if (!added) return ref _discard;
        ref var command = ref _list.Add();
        command = candidate;
        return ref command;
    }

    private void PushClip(Node source, UiRect rect, in Matrix4x4 toCanvas)
    {
        var corners = Corners(rect, toCanvas);
        // A nested clip can only shrink the area. A rotated clip widens to its bounds: a 100 by
        // 100 square turned 45 degrees clips to about 141 by 141.
        _clip = _hasClip ? corners.Bounds.Intersect(_clip) : corners.Bounds;
        _hasClip = true;
        // Fields not set here rely on the slot being zeroed, which UiDrawList.Clear does for used
        // slots.
        ref var push = ref _list.Add();
        push.Kind = DrawCommandKind.PushClip;
        push.Clip = _clip;
        push.HasClip = true;
        push.Source = source;
    }

    /// <summary>A command holding only the rectangle's corners, carried into canvas space.</summary>
    private static DrawCommand Corners(UiRect rect, in Matrix4x4 toCanvas) => new()
    {
        BottomLeft = Vector3.Transform(new Vector3(rect.X, rect.Y, 0), toCanvas),
        BottomRight = Vector3.Transform(new Vector3(rect.X + rect.Width, rect.Y, 0), toCanvas),
        TopRight = Vector3.Transform(new Vector3(rect.X + rect.Width, rect.Y + rect.Height, 0), toCanvas),
        TopLeft = Vector3.Transform(new Vector3(rect.X, rect.Y + rect.Height, 0), toCanvas),
    };

    /// <summary>The node's local matrix, built directly in the common case of no rotation.</summary>
    internal static Matrix4x4 LocalMatrix(Node node)
    {
        if (node.LocalRotation != Quaternion.Identity) return node.LocalMatrix;
        var s = node.LocalScale;
        var p = node.LocalPosition;
        // Scale sits on the diagonal and translation in the last row: with scale 2 and position 5,
        // x = 3 maps to 11.
        return new Matrix4x4(s.X, 0, 0, 0, 0, s.Y, 0, 0, 0, 0, s.Z, 0, p.X, p.Y, p.Z, 1);
    }
}
