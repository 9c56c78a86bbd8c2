using System.Numerics;

namespace Orvo.Desktop.Cameras;

/// <summary>
/// The phone's camera over the desk: a pinhole looking along its local +z with +y up in the picture. The
/// picture spans -1..1 on both axes (normalised image coordinates, y up).
/// </summary>
public sealed class VirtualCamera
{
    public const float NearMeters = 0.01f;

    public Vector3 Position { get; set; } = new(0, 0.6f, 0);

    /// <summary>Looking straight down, the picture's top towards +z, unless told otherwise.</summary>
    public Quaternion Rotation { get; set; } = Orientation(0, 90);

    /// <summary>Vertical field of view, degrees.</summary>
    public float FieldOfViewDegrees { get; set; } = 60;

    /// <summary>Picture width / height; a phone held upright.</summary>
    public float Aspect { get; set; } = 9f / 16f;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>tan of half the vertical field of view: the picture's half height at distance 1.</summary>
    public float HalfHeightAtOne => MathF.Tan(FieldOfViewDegrees * MathF.PI / 360f);

    public float HalfWidthAtOne => HalfHeightAtOne * Aspect;

    /// <summary>World to camera space (row vectors).</summary>
    public Matrix4x4 WorldToCamera =>
        Matrix4x4.CreateTranslation(-Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Rotation));

    /// <summary>Turned by <paramref name="yawDegrees"/> about the vertical, tilted down by <paramref name="pitchDegrees"/> (90 is straight down).</summary>
    public static Quaternion Orientation(float yawDegrees, float pitchDegrees) =>
        Quaternion.CreateFromYawPitchRoll(yawDegrees * MathF.PI / 180f, pitchDegrees * MathF.PI / 180f, 0);

    /// <summary>Where a world point falls in the picture; false when it lies behind the camera.</summary>
    public bool TryProject(Vector3 world, out Vector2 picturePoint)
    {
        var c = Vector3.Transform(world, WorldToCamera);
        picturePoint = default;
        if (c.Z < NearMeters) return false;
        picturePoint = new Vector2(c.X / (c.Z * HalfWidthAtOne), c.Y / (c.Z * HalfHeightAtOne));
        return true;
    }

    /// <summary>The ray through a picture point (-1..1, y up), in world space.</summary>
    public (Vector3 Origin, Vector3 Direction) RayThrough(Vector2 picturePoint)
    {
        var local = new Vector3(picturePoint.X * HalfWidthAtOne, picturePoint.Y * HalfHeightAtOne, 1);
        return (Position, Vector3.Normalize(Vector3.Transform(local, Rotation)));
    }
}
