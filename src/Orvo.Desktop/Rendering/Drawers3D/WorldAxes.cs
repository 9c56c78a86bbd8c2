using System.Numerics;

namespace Orvo.Desktop.Rendering;

/// <summary>
/// The engine's 3D space has x right, y up and z forward (into the screen); raylib's has z towards the
/// viewer. Crossing between the two flips z, in one place.
/// </summary>
public static class WorldAxes
{
    private static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1, 1, -1);

    public static Vector3 ToRaylib(Vector3 enginePoint) => enginePoint with { Z = -enginePoint.Z };

    public static Vector3 ToEngine(Vector3 raylibPoint) => raylibPoint with { Z = -raylibPoint.Z };

    /// <summary>An engine world matrix (row vectors: local * parent) as raylib's matrix for the same placement.</summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 engineWorld) => FlipZ * engineWorld * FlipZ;
}
