using System.Numerics;
using Orvo.Platform.Core;
using Orvo.Platform.UI;

namespace Orvo.App.Overlays;

/// <summary>
/// Keeps a control on a page overlay large enough to hit: it takes its share of the overlay as its anchors
/// say, but never less than <see cref="Minimum"/> canvas units a side, growing about its pivot. On a small
/// overlay (two videos side by side on a page) the buttons would otherwise shrink below a fingertip.
/// </summary>
public sealed class MinimumControlSize : Component, IRectSizeChangedHandler
{
    /// <summary>
    /// A tenth of the page's width and a bit: about 47 pixels when a page fills 80 % of a 540-pixel-wide
    /// window, the smallest a fingertip hits reliably.
    /// </summary>
    public const float PageUnits = 110;

    public Vector2 Minimum = new(PageUnits);

    // Hidden controls hear of no size change; they catch up when they show.
    protected override void OnEnable() => Apply();

    public void OnRectSizeChanged() => Apply();

    private void Apply()
    {
        if (Node.GetComponent<LayoutRect>() is not { } rect) return;
        var fromAnchors = rect.Rect.Size - rect.SizeDelta;
        var grow = Vector2.Max(Vector2.Zero, Minimum - fromAnchors);
        if (grow != rect.SizeDelta) rect.SizeDelta = grow;
    }
}
