namespace Orvo.Platform.UI.Events;

/// <summary>The finger was let go over the node it pressed, without a drag in between.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEvent pointer);
}
