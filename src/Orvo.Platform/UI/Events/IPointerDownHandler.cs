namespace Orvo.Platform.UI.Events;

/// <summary>The finger touched down on the node's view or one below it.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEvent pointer);
}
