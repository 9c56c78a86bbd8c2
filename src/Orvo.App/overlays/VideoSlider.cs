using Orvo.Platform.UI.Controls;
using Orvo.Platform.UI.Events;

namespace Orvo.App.Overlays;

/// <summary>
/// The seek slider of the full-screen video view, from 0 to 1 of the video. While the user holds it the
/// playing video cannot move the knob, and when the user lets go it reports the chosen value once, so a
/// press makes one seek, at its release.
/// </summary>
public sealed class VideoSlider : Slider
{
    private bool _ignoreSetValue;

    /// <summary>Raised when a press on the slider ends, with the slider's value at that moment.</summary>
    public event UserChangedValueEvent? OnUserChangedValue;

    /// <summary>The video moves the knob, unless the user holds it.</summary>
    public void TrySetValue(float val)
    {
        if (!_ignoreSetValue) Value = val;
    }

    public override void OnPointerDown(PointerEvent pointer)
    {
        base.OnPointerDown(pointer);
        // A press the slider refused (not interactable, another button) is not the user's choice of a position.
        if (IsPressed) _ignoreSetValue = true;
    }

    public override void OnPointerUp(PointerEvent pointer)
    {
        var wasHeld = _ignoreSetValue && IsPressed;
        base.OnPointerUp(pointer);
        if (IsPressed) return;
        _ignoreSetValue = false;
        if (wasHeld) OnUserChangedValue?.Invoke(Value);
    }
}
