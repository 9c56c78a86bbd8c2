using Orvo.Platform.Core;
using Orvo.Platform.UI;
using Orvo.Platform.UI.Layout;

namespace Orvo.App.Shell;

/// <summary>
/// Gives its node the size of the enclosing canvas with width and height swapped, for content shown
/// turned by 90 degrees. Run by the layout pass like any layout self-controller, and after a frame in
/// which the canvas took another size (the layout pass does not mark it for the canvas's changes).
/// </summary>
public sealed class RotationFitter : Component, ILayoutSelfController
{
    private LayoutRect? _canvasTransform;
    private System.Numerics.Vector2 _fittedTo = new(float.NaN);

    protected override void Awake() => _canvasTransform = Node.GetComponentInParent<Canvas>()?.Rect;

    /// <summary>After the frame's updates: one comparison, and a fit when the canvas changed since the last one.</summary>
    protected override void LateUpdate()
    {
        if (_canvasTransform is { IsDestroyed: false } canvas && canvas.SizeDelta != _fittedTo) Fit();
    }

    public void SetLayoutHorizontal() => Fit();

    public void SetLayoutVertical() => Fit();

    private void Fit()
    {
        if (_canvasTransform is not { IsDestroyed: false } canvas) return;
        _fittedTo = canvas.SizeDelta;
        Node.GetOrAddComponent<LayoutRect>().SizeDelta = new System.Numerics.Vector2(canvas.SizeDelta.Y, canvas.SizeDelta.X);
    }
}
