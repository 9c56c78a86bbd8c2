/*
 * Measures and arranges a node's children as a row or column, one axis at a time. The layout pass
 * calls SetLayoutHorizontal, then SetLayoutVertical; both run Arrange, which reads child sizes and
 * writes positions through Place. The preferred sizes come from ContentSize, which adds up the
 * same children without moving them. A nested group is itself a layout element, so PreferredSize
 * recurses through it. Changed settings, enabling and child changes only mark the node dirty.
 */
using System.Numerics;
using Orvo.Platform.Core;

namespace Orvo.Platform.UI.Layout;

/// <summary>
/// Places the node's active children (those not marked <see cref="LayoutElement.IgnoreLayout"/>) one after
/// the other along an axis, inside the padding, <see cref="Spacing"/> apart, aligned by
/// <see cref="ChildAlignment"/>. Where it controls a child's width or height it sets it to the child's
/// preferred size (or, with force-expand, shares out the free space); otherwise it keeps the child's size.
/// Children get anchors and pivot at their top-left corner. Its own preferred size is that of its content.
/// </summary>
public abstract class LayoutGroup : Component, ILayoutController, ILayoutElement
{
    /// <summary>
    /// Refilled by both Arrange and ContentSize. Nothing called while looping over it may read this
    /// group's own preferred size, as the refill would make the running foreach throw.
    /// </summary>
    private readonly List<LayoutRect> _children = [];
    private Padding _padding;
    private float _spacing;
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;
    private bool _controlWidth;
    private bool _controlHeight;
    private bool _expandWidth;
    private bool _expandHeight;

    public Padding Padding { get => _padding; set => Set(ref _padding, value); }

    public float Spacing { get => _spacing; set => Set(ref _spacing, value); }

    public TextAnchor ChildAlignment { get => _childAlignment; set => Set(ref _childAlignment, value); }

    public bool ChildControlWidth { get => _controlWidth; set => Set(ref _controlWidth, value); }

    public bool ChildControlHeight { get => _controlHeight; set => Set(ref _controlHeight, value); }

    public bool ChildForceExpandWidth { get => _expandWidth; set => Set(ref _expandWidth, value); }

    public bool ChildForceExpandHeight { get => _expandHeight; set => Set(ref _expandHeight, value); }

    /// <summary>True for a row, false for a column.</summary>
    protected abstract bool IsHorizontal { get; }

    public LayoutRect Rect => Node.GetOrAddComponent<LayoutRect>();

    public float PreferredWidth => ContentSize(axis: 0);

    public float PreferredHeight => ContentSize(axis: 1);

    public void SetLayoutHorizontal() => Arrange(axis: 0);

    public void SetLayoutVertical() => Arrange(axis: 1);

    /// <summary>
    /// A parent group skips nodes without a LayoutRect, so the group makes sure it has one.
    /// </summary>
    protected internal override void Awake() => Node.GetOrAddComponent<LayoutRect>();

    protected internal override void OnEnable() => MarkDirty();

    protected internal override void OnChildrenChanged() => MarkDirty();

    /// <summary>The size a child asks for on an axis: a layout element's wish, else its views', else none (0).</summary>
    public static float PreferredSize(LayoutRect child, int axis)
    {
        // With views wishing 80 and 120, a LayoutElement of 50 gives 50, wherever it stands among
        // the components; at -1 it drops out and the largest wish, 120, wins.
        var best = -1f;
        var components = child.Node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutElement { } element || !components[i].Enabled) continue;
            var wish = axis == 0 ? element.PreferredWidth : element.PreferredHeight;
            if (components[i] is LayoutElement && wish >= 0) return wish;
            best = Math.Max(best, wish);
        }

        return Math.Max(best, 0);
    }

    private void Arrange(int axis)
    {
        CollectChildren();
        var rect = Rect.Rect;
        var along = IsHorizontal ? 0 : 1;
        var inner = axis == 0 ? rect.Width - _padding.Left - _padding.Right : rect.Height - _padding.Top - _padding.Bottom;
        var control = axis == 0 ? _controlWidth : _controlHeight;
        var expand = axis == 0 ? _expandWidth : _expandHeight;
        // 0 aligns to the near edge and 1 to the far edge; the vertical factor is flipped because
        // offsets here grow downwards from the top.
        var alignment = axis == 0 ? _childAlignment.Horizontal() : 1 - _childAlignment.Vertical();
        var start = axis == 0 ? _padding.Left : _padding.Top;

        if (axis == along)
        {
            var total = 0f;
            foreach (var child in _children) total += ChildSize(child, axis, control);
            total += _spacing * Math.Max(0, _children.Count - 1);
            var free = inner - total;
            // With 320 inside and three children of 60 spaced 10 apart, 120 is free and extra is
            // 40. Controlled children become 100 wide at 0, 110 and 220; the others stay 60,
            // centred in those slots at 20, 130 and 240.
            var extra = expand && free > 0 && _children.Count > 0 ? free / _children.Count : 0;
            var position = start + (extra > 0 ? 0 : Math.Max(0, free) * alignment);
            // Overflowing content is aligned too: 40 too much, centred, starts 20 before the
            // padding edge.
            if (free < 0) position = start + free * alignment;
            foreach (var child in _children)
            {
                var size = ChildSize(child, axis, control) + (control ? extra : 0);
                Place(child, axis, position + (control ? 0 : extra * 0.5f), size);
                position += size + (control ? 0 : extra) + _spacing;
            }
        }
        else
        {
            foreach (var child in _children)
            {
                // Across the main axis, force-expand has an effect only when the group also
                // controls the size.
                var size = control && expand ? inner : ChildSize(child, axis, control);
                Place(child, axis, start + (inner - size) * alignment, size);
            }
        }
    }

    private static float ChildSize(LayoutRect child, int axis, bool control) =>
        control ? PreferredSize(child, axis) : axis == 0 ? child.Rect.Width : child.Rect.Height;

    /// <summary>Puts the child's near edge (left, or top) at <paramref name="offset"/> from the group's left or top edge.</summary>
    private static void Place(LayoutRect child, int axis, float offset, float size)
    {
        var topLeft = new Vector2(0, 1);
        // With both anchors in one point, the size delta is the size itself and positions count
        // from the parent's top-left corner.
        if (child.AnchorMin != topLeft || child.AnchorMax != topLeft) child.SetAnchors(topLeft, topLeft);
        var pivot = child.Pivot;
        var sizeDelta = child.SizeDelta;
        var position = child.AnchoredPosition;
        if (axis == 0)
        {
            sizeDelta.X = size;
            position.X = offset + size * pivot.X;
        }
        else
        {
            sizeDelta.Y = size;
            // The child keeps its pivot, so the position allows for it: offset 10, size 40 and
            // pivot 0.5 give -30, a span from -10 to -50.
            position.Y = -offset - size * (1 - pivot.Y);
        }

        if (sizeDelta != child.SizeDelta || position != child.AnchoredPosition) child.SetSizeAndPosition(sizeDelta, position);
    }

    private float ContentSize(int axis)
    {
        CollectChildren();
        var along = IsHorizontal ? 0 : 1;
        var control = axis == 0 ? _controlWidth : _controlHeight;
        var padding = axis == 0 ? _padding.Left + _padding.Right : _padding.Top + _padding.Bottom;
        var size = 0f;
        foreach (var child in _children)
        {
            var childSize = ChildSize(child, axis, control);
            size = axis == along ? size + childSize : Math.Max(size, childSize);
        }

        // Two children of 50 and 70 with spacing 10 need 130 along the axis but 70 across it, plus
        // padding. Without children only the padding remains.
        if (axis == along) size += _spacing * Math.Max(0, _children.Count - 1);
        return size + padding;
    }

    private void CollectChildren()
    {
        _children.Clear();
        var children = Node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf) continue;
            var rect = child.GetComponent<LayoutRect>();
            // A disabled LayoutElement cannot exclude its node.
            if (rect is null || child.GetComponent<LayoutElement>() is { Enabled: true, IgnoreLayout: true }) continue;
            _children.Add(rect);
        }
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        MarkDirty();
    }

    private void MarkDirty()
    {
        // The parent is included because a new preferred size here can shift this node's siblings.
        if (Node is not null) UiSystem.Of(Node.Engine)?.MarkLayoutDirty(Node, includeParent: true);
    }
}
