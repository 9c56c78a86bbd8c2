using Orvo.Platform.Core;

namespace Orvo.Platform.UI.Views;

/// <summary>Clips the drawing and the touches of the node's subtree to the node's rectangle (a scroll viewport).</summary>
public sealed class RectClip : Component
{
    public LayoutRect Rect => Node.GetOrAddComponent<LayoutRect>();

    protected internal override void Awake() => Node.GetOrAddComponent<LayoutRect>();
}
