using System.Numerics;
using Orvo.Desktop.Input;
using Orvo.Desktop.Rendering;
using Raylib_cs;

namespace Orvo.Desktop.Tests.Rendering;

/// <summary>
/// A backdrop that paints flat triangles as the desk does (no depth, a translucent one over the others) and
/// counts how often it is painted; <see cref="Revision"/> and <see cref="Camera"/> are the test's to move.
/// </summary>
internal sealed class CountingBackdrop : ICameraBackdrop
{
    public Camera3D Camera { get; set; } = new()
    {
        Position = new Vector3(0, 0, 10),
        Target = Vector3.Zero,
        Up = Vector3.UnitY,
        FovY = 60,
        Projection = CameraProjection.Perspective,
    };

    public long? Revision { get; set; } = 1;

    public int Painted { get; private set; }

    public void AddKeys(KeyBindings keys)
    {
    }

    public void Update(float deltaTime, InputFrame input)
    {
    }

    public void Draw3D()
    {
        Painted++;
        var shade = (byte)(40 * (Revision ?? 0) % 256);
        Rlgl.DisableDepthMask();
        Raylib.DrawTriangle3D(new Vector3(-4, -4, 0), new Vector3(4, -4, 0), new Vector3(0, 4, 0), new Color(shade, (byte)200, (byte)60, (byte)255));
        Raylib.DrawTriangle3D(new Vector3(-3, 3, 0), new Vector3(-3, -1, 0), new Vector3(3, 1, 0), new Color((byte)30, (byte)80, (byte)240, (byte)128));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    public Ray ScreenPointToRay(Vector2 windowPosition, Vector2 windowSize) =>
        Raylib.GetScreenToWorldRayEx(windowPosition, Camera, (int)windowSize.X, (int)windowSize.Y);
}
