using System.Numerics;
using Orvo.Desktop.Input;
using Raylib_cs;

namespace Orvo.Desktop.Rendering;

/// <summary>The camera looking at nothing in particular: the window's dark clear colour and no 3D scene.</summary>
public sealed class PlainCameraBackdrop : ICameraBackdrop
{
    public Camera3D Camera { get; } = new()
    {
        Position = new Vector3(0, 0, 10),   // raylib axes: the engine's z = -10, looking forward
        Target = Vector3.Zero,
        Up = Vector3.UnitY,
        FovY = 60,
        Projection = CameraProjection.Perspective,
    };

    public void AddKeys(KeyBindings keys)
    {
    }

    public void Update(float deltaTime, InputFrame input)
    {
    }

    public void Draw3D()
    {
    }

    public long? Revision => 0;

    public bool IsBlank => true;

    public Ray ScreenPointToRay(Vector2 windowPosition, Vector2 windowSize) =>
        Raylib.GetScreenToWorldRayEx(windowPosition, Camera, (int)windowSize.X, (int)windowSize.Y);
}
