using System.Numerics;
using Orvo.Platform.Core;
using Orvo.Platform.UI;

namespace Orvo.App.Shell;

/// <summary>
/// Sets its node's anchors so that, turned by 90 degrees, it exactly covers its parent: as wide as the
/// parent is high and as high as it is wide, centred on it. Applied when created and whenever its
/// rectangle changes size (a rotation, a resized window).
/// </summary>
public sealed class RotatedNodeFillParent : Component, IRectSizeChangedHandler
{
    private LayoutRect? _rectTransform;

    protected override void Awake()
    {
        _rectTransform = Node.GetOrAddComponent<LayoutRect>();
        Fill();
    }

    public void OnRectSizeChanged() => Fill();

    private void Fill()
    {
        if (_rectTransform is not { IsDestroyed: false } rect || rect.ParentRect is not { } parent) return;
        var (width, height) = (parent.Rect.Width, parent.Rect.Height);
        // A parent not laid out yet (or collapsed) has no shape to fill.
        if (width <= 0 || height <= 0) return;
        var a = width / height;
        rect.SetAnchors(new Vector2(0.5f - 0.5f / a, 0.5f - 0.5f * a), new Vector2(0.5f + 0.5f / a, 0.5f + 0.5f * a));
        rect.AnchoredPosition = Vector2.Zero;
        rect.OffsetMin = Vector2.Zero;
        rect.OffsetMax = Vector2.Zero;
    }
}
