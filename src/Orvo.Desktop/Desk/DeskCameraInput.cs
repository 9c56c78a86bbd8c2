using System.Numerics;

namespace Orvo.Desktop.Desk;

/// <summary>What the held keys ask of the phone camera this frame; each axis -1..1.</summary>
/// <param name="Pan">x to the right, y forward (towards the picture's top), along the table.</param>
/// <param name="Closer">Positive moves towards what the camera looks at, negative away.</param>
/// <param name="Turn">Positive turns the camera to the right about the vertical.</param>
/// <param name="Tilt">Positive tilts the camera down, towards looking straight down.</param>
public readonly record struct DeskCameraInput(Vector2 Pan, float Closer, float Turn, float Tilt)
{
    public bool IsIdle => Pan == Vector2.Zero && Closer == 0 && Turn == 0 && Tilt == 0;
}
