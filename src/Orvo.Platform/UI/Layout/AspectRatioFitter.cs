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
    private bool _conflictLogged;

    public AspectMode Mode
    {
        get => _mode;
        set { if (_mode != value) { _mode = value; MarkDirty(); } }
    }

    /// <summary>Width over height; a value that is not a finite number above zero is refused with a warning.</summary>
    public float AspectRatio
    {
        get => _aspectRatio;
        set
        {
            if (_aspectRatio == value) return;
            if (!float.IsFinite(value) || value <= 0)
            {
                Node?.Engine?.Log.Warning($"Aspect-ratio fitter on '{Node.Name}': ratio {value} is not a finite number above zero; it keeps {_aspectRatio}.", Node);
                return;
            }

            _aspectRatio = value;
            MarkDirty();
        }
    }

    public void SetLayoutHorizontal() => Fit();

    public void SetLayoutVertical()
    {
    }

    protected internal override void Awake() => Node.GetOrAddComponent<LayoutRect>();

    protected internal override void OnEnable() => MarkDirty();

    /// <summary>
    /// Applies the ratio now (the layout stage also does it whenever something changed). Where the parent's
    /// layout group sets the sizes this fitter would set, the group wins: the fitter leaves the rectangle
    /// alone and says so once, so the two never take turns undoing each other.
    /// </summary>
    public void Fit()
    {
        var rect = Node.GetOrAddComponent<LayoutRect>();
        var group = ControllingGroup();
        if (group is not null)
        {
            if (!_conflictLogged)
                Node.Engine?.Log.Warning($"Aspect-ratio fitter on '{Node.Name}' gives way to the layout group on '{group.Node.Name}', which sets the size it would set.", Node);
            _conflictLogged = true;
            return;
        }

        _conflictLogged = false;
        var ratio = _aspectRatio;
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

    /// <summary>The parent's layout group, when it sets the width or height this fitter's mode sets.</summary>
    private LayoutGroup? ControllingGroup()
    {
        if (Node.GetComponent<LayoutElement>() is { Enabled: true, IgnoreLayout: true }) return null;
        var group = Node.Parent?.GetComponent<LayoutGroup>();
        if (group is not { IsActiveAndEnabled: true }) return null;
        return _mode switch
        {
            AspectMode.WidthControlsHeight => group.ChildControlHeight ? group : null,
            AspectMode.HeightControlsWidth => group.ChildControlWidth ? group : null,
            AspectMode.FitInParent or AspectMode.EnvelopeParent => group,
            _ => null,
        };
    }

    private void MarkDirty()
    {
        if (Node is not null) UiSystem.Of(Node.Engine)?.MarkLayoutDirty(Node, includeParent: false);
    }
}
