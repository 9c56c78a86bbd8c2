namespace Orvo.Platform.UI.Events;

/// <summary>The finger that went down here was let go (or a drag took the press over).</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEvent pointer);
}
