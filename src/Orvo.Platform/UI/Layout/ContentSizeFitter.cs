using System.Numerics;
using Orvo.Platform.Core;

namespace Orvo.Platform.UI.Layout;

/// <summary>
/// Sizes its node to its preferred size on the chosen axes: a layout group's content grows with its
/// children, so a scroll view can scroll a list that grows, and a pager's row of pages is as wide as its
/// pages together. The rectangle grows away from its pivot. In the layout pass it runs before a layout
/// group on the same node, so the group arranges its children in the size just set, and the pass settles
/// in one go.
/// </summary>
public sealed class ContentSizeFitter : Component, ILayoutSelfController
{
    private FitMode _horizontalFit;
    private FitMode _verticalFit;

    public FitMode HorizontalFit
    {
        get => _horizontalFit;
        set { if (_horizontalFit != value) { _horizontalFit = value; MarkDirty(); } }
    }

    public FitMode VerticalFit
    {
        get => _verticalFit;
        set { if (_verticalFit != value) { _verticalFit = value; MarkDirty(); } }
    }

    public void SetLayoutHorizontal() => Fit(axis: 0, _horizontalFit);

    public void SetLayoutVertical() => Fit(axis: 1, _verticalFit);

    protected internal override void Awake() => Node.GetOrAddComponent<LayoutRect>();

    protected internal override void OnEnable() => MarkDirty();

    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        var rect = Node.GetOrAddComponent<LayoutRect>();
        var wanted = LayoutGroup.PreferredSize(rect, axis);
        var current = rect.Rect.Size[axis];
        if (MathF.Abs(wanted - current) < 1e-3f) return;
        var sizeDelta = rect.SizeDelta;
        sizeDelta[axis] += wanted - current;
        rect.SizeDelta = sizeDelta;
    }

    private void MarkDirty()
    {
        if (Node is not null) UiSystem.Of(Node.Engine)?.MarkLayoutDirty(Node, includeParent: true);
    }
}
