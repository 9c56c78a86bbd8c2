using System.Numerics;
using Orvo.Platform.Core;
using Orvo.Platform.UI.Drawing;

namespace Orvo.Platform.UI.Views;

/// <summary>
/// Something visible on a UI node: drawn inside the node's layout rectangle, in child order (later above
/// earlier), tinted by <see cref="Color"/> and faded by the fade groups above it. A view with
/// <see cref="HitTarget"/> takes touches inside its rectangle, which then go to the handlers on its node
/// or above.
/// </summary>
public abstract class UiView : Component
{
    private LayoutRect? _rect;

    public UiColor Color { get; set; } = UiColor.White;

    /// <summary>Whether touches inside the rectangle stop here (even where the view is fully transparent).</summary>
    public bool HitTarget { get; set; } = true;

    public LayoutRect Rect => _rect is { IsDestroyed: false } ? _rect : _rect = Node.GetOrAddComponent<LayoutRect>();

    protected internal override void Awake() => _ = Rect;

    /// <summary>Adds this view's commands; <paramref name="toCanvas"/> maps the node's space into the canvas's output space.</summary>
    internal abstract void Draw(DrawListBuilder builder, in Matrix4x4 toCanvas, float alpha);

    /// <summary>Tells the layout stage that the preferred size may have changed.</summary>
    protected void PreferredSizeChanged() => UiSystem.Of(Node?.Engine)?.MarkLayoutDirty(Node!, includeParent: true);
}
