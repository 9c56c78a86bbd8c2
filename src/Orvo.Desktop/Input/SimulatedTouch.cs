using System.Numerics;

namespace Orvo.Desktop.Input;

/// <summary>A finger on the simulated screen this frame, in window pixels from the top-left.</summary>
public readonly record struct SimulatedTouch(int FingerId, Vector2 WindowPosition);
