namespace Orvo.Platform.UI.Controls;

/// <summary>What a scroll view does when its content is pulled past the viewport's edges.</summary>
public enum ScrollMovement
{
    /// <summary>The content goes wherever it is pulled.</summary>
    Unrestricted,

    /// <summary>The content can be pulled beyond an edge with growing resistance and springs back on release.</summary>
    Elastic,

    /// <summary>The content stops at the edges.</summary>
    Clamped,
}
