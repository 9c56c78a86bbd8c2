using System.Numerics;

namespace Orvo.Desktop.Cameras;

/// <summary>Where the camera stood and how it saw when a picture was taken: what turns corners in the picture into a pose in the world.</summary>
public readonly record struct CameraShot(Vector3 Position, Quaternion Rotation, float FieldOfViewDegrees, float Aspect)
{
    public static CameraShot Of(VirtualCamera camera) => new(camera.Position, camera.Rotation, camera.FieldOfViewDegrees, camera.Aspect);

    /// <summary>A camera standing as this one did, for projecting and clipping.</summary>
    public VirtualCamera ToCamera() => new() { Position = Position, Rotation = Rotation, FieldOfViewDegrees = FieldOfViewDegrees, Aspect = Aspect };
}
