using System.Numerics;

namespace Orvo.Platform.Devices;

/// <summary>One finger on the screen this frame; positions in pixels, y up, origin bottom-left.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);
