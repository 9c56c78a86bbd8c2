using OpenCvSharp;

namespace Orvo.Desktop.Recognition;

/// <summary>
/// The small grey picture the recognition endpoint takes: at most <see cref="MaxSide"/> pixels on its longer side and
/// JPEG under <see cref="MaxBytes"/> (the service refuses larger ones). Grey, because the service looks at grey only.
/// </summary>
public static class ServicePicture
{
    public const int MaxSide = 640;
    public const int MaxBytes = 300 * 1024;

    private static readonly int[] Qualities = [80, 60, 40, 20];

    /// <summary>
    /// A copy of <paramref name="grey"/> shrunk to fit <see cref="MaxSide"/> (the caller keeps the original), and the
    /// factor that takes its pixels back to the original's.
    /// </summary>
    public static (Mat Small, float Scale) Shrink(Mat grey)
    {
        var longer = Math.Max(grey.Width, grey.Height);
        if (longer <= MaxSide) return (grey.Clone(), 1);
        var factor = (double)MaxSide / longer;
        var size = new Size(Math.Max(1, (int)Math.Round(grey.Width * factor)), Math.Max(1, (int)Math.Round(grey.Height * factor)));
        var small = new Mat();
        Cv2.Resize(grey, small, size, interpolation: InterpolationFlags.Area);
        return (small, (float)grey.Width / size.Width);
    }

    /// <summary>The picture as JPEG under <see cref="MaxBytes"/>, at the best quality that fits; nothing when none does.</summary>
    public static byte[]? Encode(Mat small)
    {
        foreach (var quality in Qualities)
        {
            Cv2.ImEncode(".jpg", small, out var jpeg, [new ImageEncodingParam(ImwriteFlags.JpegQuality, quality)]);
            if (jpeg.Length < MaxBytes) return jpeg;
        }

        return null;
    }
}
