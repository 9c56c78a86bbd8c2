namespace Orvo.Platform.UI.Events;

/// <summary>The finger of a drag that this node owns was let go.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEvent pointer);
}
