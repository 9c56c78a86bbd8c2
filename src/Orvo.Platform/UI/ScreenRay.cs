using System.Numerics;

namespace Orvo.Platform.UI;

/// <summary>A ray in world space; <see cref="Direction"/> need not be of unit length.</summary>
public readonly record struct ScreenRay(Vector3 Origin, Vector3 Direction)
{
    /// <summary>How far behind the screen plane an overlay ray starts, so that nodes moved in depth still meet it.</summary>
    private const float OverlayDepth = 100_000f;

    /// <summary>The ray of an overlay canvas: straight into the screen through the pixel.</summary>
    public static ScreenRay Overlay(Vector2 screenPoint) => new(new Vector3(screenPoint, -OverlayDepth), Vector3.UnitZ);

    /// <summary>Where a ray given in a node's local space meets that node's z = 0 plane, in front of its origin.</summary>
    internal static bool HitsPlane(Vector3 origin, Vector3 direction, out Vector2 point)
    {
        point = default;
        if (MathF.Abs(direction.Z) < 1e-6f * direction.Length()) return false;
        var distance = -origin.Z / direction.Z;
        if (distance < 0 || float.IsNaN(distance)) return false;
        point = new Vector2(origin.X + direction.X * distance, origin.Y + direction.Y * distance);
        return true;
    }
}
