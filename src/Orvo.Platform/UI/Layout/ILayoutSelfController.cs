namespace Orvo.Platform.UI.Layout;

/// <summary>A layout controller that sets its own node's rectangle (not its children's).</summary>
public interface ILayoutSelfController : ILayoutController;
