namespace Orvo.Platform.UI;

/// <summary>
/// A component on a UI node that wants to hear when the node's rectangle changed size (a parent resized,
/// the screen turned, a layout group resized it). Called during the layout stage, once per frame at most.
/// </summary>
public interface IRectSizeChangedHandler
{
    void OnRectSizeChanged();
}
