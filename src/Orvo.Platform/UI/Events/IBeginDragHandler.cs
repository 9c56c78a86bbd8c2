namespace Orvo.Platform.UI.Events;

/// <summary>The finger moved past the drag threshold; this node owns the drag until release.</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEvent pointer);
}
