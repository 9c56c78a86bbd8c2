using System.Numerics;

namespace Orvo.Platform.Core;

/// <summary>The rotation that points a node's forward (+z) along a direction, with its up (+y) leaning toward a given up.</summary>
public static class LookRotation
{
    private const float Degenerate = 1e-6f;

    /// <summary>
    /// False, and <paramref name="rotation"/> the identity, when <paramref name="forward"/> has no length or is
    /// parallel to <paramref name="up"/>: then no single rotation is meant.
    /// </summary>
    public static bool TryCreate(Vector3 forward, Vector3 up, out Quaternion rotation)
    {
        rotation = Quaternion.Identity;
        if (!(forward.LengthSquared() > Degenerate)) return false;
        var z = Vector3.Normalize(forward);
        var right = Vector3.Cross(up, z);
        if (!(right.LengthSquared() > Degenerate * up.LengthSquared())) return false;
        var x = Vector3.Normalize(right);
        var y = Vector3.Cross(z, x);
        // Row vectors: the rows are where the node's own axes point in world space.
        var matrix = new Matrix4x4(
            x.X, x.Y, x.Z, 0,
            y.X, y.Y, y.Z, 0,
            z.X, z.Y, z.Z, 0,
            0, 0, 0, 1);
        rotation = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(matrix));
        return true;
    }
}
