using Orvo.Platform.Core;

namespace Orvo.App.Gallery;

/// <summary>One page dot: its selected look is a node of its own, shown exactly while the dot is selected.</summary>
public sealed class PageControlDot : Component
{
    /// <summary>The selected look; set in the template.</summary>
    public Node? OnGraphics;

    /// <summary>Created deselected.</summary>
    protected override void Awake() => SetState(false);

    public void SetState(bool val) => OnGraphics?.SetActive(val);
}
