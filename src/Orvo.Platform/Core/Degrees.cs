namespace Orvo.Platform.Core;

/// <summary>Angles are degrees at the API; the maths underneath wants radians.</summary>
public static class Degrees
{
    public static float ToRadians(float degrees) => degrees * (MathF.PI / 180f);

    public static float FromRadians(float radians) => radians * (180f / MathF.PI);
}
