namespace Orvo.Vision.Catalogue;

/// <summary>
/// A feature's place and shape packed in 32 bits, as the inverted file keeps it beside each entry: its point in the
/// page's reference frame to the pixel (10 bits each), its orientation in 64ths of a turn and the base-2 logarithm of
/// its size in quarters (6 bits each). Coarse, but finer than the votes that read it.
/// </summary>
public static class FeatureShape
{
    private const int PlaceBits = 10, PlaceMax = (1 << PlaceBits) - 1;

    /// <summary>Quarter steps of the size's logarithm: sizes from 1 to 2^16 pixels.</summary>
    public const float SizeSteps = 4;

    public static uint Pack(float x, float y, float degrees, float logSize)
    {
        var px = (uint)Math.Clamp((int)MathF.Round(x), 0, PlaceMax);
        var py = (uint)Math.Clamp((int)MathF.Round(y), 0, PlaceMax);
        var angle = (uint)((int)MathF.Round(degrees * (64 / 360f)) & 63);
        var size = (uint)Math.Clamp((int)MathF.Round(logSize * SizeSteps), 0, 63);
        return px | py << PlaceBits | angle << (2 * PlaceBits) | size << (2 * PlaceBits + 6);
    }

    public static float X(uint shape) => shape & PlaceMax;

    public static float Y(uint shape) => (shape >> PlaceBits) & PlaceMax;

    public static float Degrees(uint shape) => ((shape >> (2 * PlaceBits)) & 63) * (360 / 64f);

    public static float LogSize(uint shape) => (shape >> (2 * PlaceBits + 6)) / SizeSteps;
}
