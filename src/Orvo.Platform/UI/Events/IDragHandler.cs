namespace Orvo.Platform.UI.Events;

/// <summary>The finger moved during a drag that this node owns.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEvent pointer);
}
