using Orvo.Platform.Core;

namespace Orvo.Platform.UI.Controls;

/// <summary>A control that reacts to touches only while it, and every fade group above it, is interactable.</summary>
public abstract class Selectable : Component
{
    public bool Interactable { get; set; } = true;

    public bool IsInteractable => Interactable && IsActiveAndEnabled && FadeGroup.IsInteractable(Node);

    public LayoutRect Rect => Node.GetOrAddComponent<LayoutRect>();

    protected internal override void Awake() => Node.GetOrAddComponent<LayoutRect>();
}
