namespace Orvo.Platform.UI.Events;

/// <summary>The wheel turned while the pointer was over this node (and no nearer node took it).</summary>
public interface IScrollHandler
{
    void OnScroll(ScrollEvent scroll);
}
