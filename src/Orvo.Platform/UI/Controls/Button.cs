using Orvo.Platform.UI.Events;

namespace Orvo.Platform.UI.Controls;

/// <summary>Raises <see cref="Pressed"/> when clicked (pressed and let go over it without dragging) while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    /// <summary>The scene binds the operations that the button calls.</summary>
    public event Action? Pressed;

    public void OnPointerClick(PointerEvent pointer)
    {
        if (pointer.Button != PointerButton.Primary || !IsInteractable) return;
        Pressed?.Invoke();
    }
}
