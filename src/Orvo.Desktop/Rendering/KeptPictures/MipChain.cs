using Orvo.Platform.Imaging;

namespace Orvo.Desktop.Rendering;

/// <summary>A picture and its smaller levels, each half the one before (at least one pixel), as OpenGL sizes them.</summary>
internal static class MipChain
{
    public static List<TextureLevel> Build(byte[] pixels, int width, int height)
    {
        var levels = new List<TextureLevel> { new(pixels, width, height) };
        while (width > 1 || height > 1)
        {
            var (w, h) = (Math.Max(1, width / 2), Math.Max(1, height / 2));
            pixels = ImageScaler.Downscale(pixels, width, height, w, h);
            (width, height) = (w, h);
            levels.Add(new TextureLevel(pixels, width, height));
        }

        return levels;
    }
}
