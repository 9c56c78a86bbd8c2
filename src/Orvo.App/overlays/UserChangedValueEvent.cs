namespace Orvo.App.Overlays;

/// <summary>The user let go of a <see cref="VideoSlider"/> at <paramref name="newVal"/> (0 to 1).</summary>
public delegate void UserChangedValueEvent(float newVal);
