using System.Numerics;
using Orvo.Platform.UI.Events;

namespace Orvo.Platform.UI.Controls;

/// <summary>
/// A horizontal slider with a value from 0 to 1: pressing or dragging sets the value from the finger's
/// position across the slider's rectangle. The fill rectangle's right anchor and the handle's anchors
/// follow the value. Subclasses extend the press, drag and release hooks (each runs once per event).
/// </summary>
public class Slider : Selectable, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler
{
    private float _value;

    /// <summary>Grows from the left edge to the value.</summary>
    public LayoutRect? FillRect { get; set; }

    /// <summary>Sits at the value.</summary>
    public LayoutRect? HandleRect { get; set; }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>True from a press until its release.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>The value changed, by the user or by code.</summary>
    public event Action<float>? ValueChanged;

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public virtual void OnPointerDown(PointerEvent pointer)
    {
        if (pointer.Button != PointerButton.Primary || !IsInteractable) return;
        IsPressed = true;
        SetFromPointer(pointer);
    }

    public virtual void OnBeginDrag(PointerEvent pointer)
    {
    }

    public virtual void OnDrag(PointerEvent pointer)
    {
        if (pointer.Button != PointerButton.Primary || !IsPressed || !IsInteractable) return;
        SetFromPointer(pointer);
    }

    public virtual void OnPointerUp(PointerEvent pointer)
    {
        if (pointer.Button != PointerButton.Primary) return;
        IsPressed = false;
    }

    /// <summary>A hidden slider lets go of its press: the finger's release will not reach it.</summary>
    protected internal override void OnDisable() => IsPressed = false;

    private void SetFromPointer(PointerEvent pointer)
    {
        var rect = Rect;
        if (!pointer.TryGetLocalPoint(rect, out var local) || rect.Width <= 0) return;
        Value = (local.X - rect.Rect.X) / rect.Width;
    }

    private void Set(float value, bool notify)
    {
        value = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
        if (FillRect is not null) FillRect.AnchorMax = new Vector2(value, FillRect.AnchorMax.Y);
        if (HandleRect is not null) HandleRect.SetAnchors(new Vector2(value, HandleRect.AnchorMin.Y), new Vector2(value, HandleRect.AnchorMax.Y));
        if (_value == value) return;
        _value = value;
        if (notify) ValueChanged?.Invoke(value);
    }
}
