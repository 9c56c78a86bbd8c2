using System.Numerics;
using Orvo.Platform.Core;

namespace Orvo.Platform.UI.Layout;

/// <summary>
/// Keeps the node's rectangle at <see cref="AspectRatio"/> (width over height) in the chosen way. Fitting to
/// the parent stretches the rectangle over it, so a parent resize reaches the fitter as its own size change.
/// </summary>
public sealed class AspectRatioFitter : Component, ILayoutSelfController
{
    private AspectMode _mode;
    private float _aspectRatio = 1;

    public AspectMode Mode
    {
        get => _mode;
        set { if (_mode != value) { _mode = value; MarkDirty(); } }
    }

    public float AspectRatio
    {
        get => _aspectRatio;
        set { if (_aspectRatio != value) { _aspectRatio = value; MarkDirty(); } }
    }

    public void SetLayoutHorizontal() => Fit();

    public void SetLayoutVertical()
    {
    }

    protected internal override void Awake() => Node.GetOrAddComponent<LayoutRect>();

    protected internal override void OnEnable() => MarkDirty();

    /// <summary>Applies the ratio now (the layout stage also does it whenever something changed).</summary>
    public void Fit()
    {
        var rect = Node.GetOrAddComponent<LayoutRect>();
        var ratio = _aspectRatio > 0 ? _aspectRatio : 1;
        switch (_mode)
        {
            case AspectMode.WidthControlsHeight:
                rect.SizeDelta = new Vector2(rect.SizeDelta.X, rect.SizeDelta.Y + rect.Width / ratio - rect.Height);
                break;
            case AspectMode.HeightControlsWidth:
                rect.SizeDelta = new Vector2(rect.SizeDelta.X + rect.Height * ratio - rect.Width, rect.SizeDelta.Y);
                break;
            case AspectMode.FitInParent:
            case AspectMode.EnvelopeParent:
                var parent = rect.ParentRect?.Rect.Size ?? Vector2.Zero;
                var size = new Vector2(parent.Y * ratio, parent.Y);
                var widthBound = _mode == AspectMode.FitInParent ? parent.X < size.X : parent.X > size.X;
                if (widthBound) size = new Vector2(parent.X, parent.X / ratio);
                rect.SetAnchors(Vector2.Zero, Vector2.One);
                rect.SetSizeAndPosition(size - parent, Vector2.Zero);
                break;
        }
    }

    private void MarkDirty()
    {
        if (Node is not null) UiSystem.Of(Node.Engine)?.MarkLayoutDirty(Node, includeParent: false);
    }
}
