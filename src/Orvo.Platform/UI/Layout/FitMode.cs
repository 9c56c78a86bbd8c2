namespace Orvo.Platform.UI.Layout;

/// <summary>How a content-size fitter sizes its node on one axis.</summary>
public enum FitMode
{
    /// <summary>The fitter leaves the size alone.</summary>
    Unconstrained,

    /// <summary>The size follows what the node's layout group or views would like (their preferred size).</summary>
    PreferredSize,
}
