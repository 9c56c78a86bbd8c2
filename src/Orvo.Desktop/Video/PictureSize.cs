namespace Orvo.Desktop.Video;

internal static class PictureSize
{
    /// <summary>
    /// <paramref name="width"/> × <paramref name="height"/> scaled down, at its own shape, so that its longer
    /// side is at most <paramref name="largestSide"/> (0: no limit); never scaled up. The width stays a
    /// multiple of 8 and the height even, as the converter's rows and chroma planes like them.
    /// </summary>
    public static (uint Width, uint Height) Fit(uint width, uint height, int largestSide)
    {
        var longer = Math.Max(width, height);
        if (largestSide <= 0 || longer <= largestSide || width == 0 || height == 0) return (width, height);
        var scale = (double)largestSide / longer;
        var fitWidth = Math.Max(8u, (uint)(width * scale) / 8 * 8);
        var fitHeight = Math.Max(2u, (uint)Math.Round(height * (double)fitWidth / width / 2) * 2);
        return (fitWidth, Math.Min(fitHeight, (uint)largestSide));
    }
}
