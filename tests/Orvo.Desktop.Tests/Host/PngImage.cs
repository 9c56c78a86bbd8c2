/*
 * Decodes a screenshot once into a byte array and answers the window tests' questions about single
 * pixels, the share of a colour in a box and the number of different colours.
 */
using StbImageSharp;

namespace Orvo.Desktop.Tests.Host;

/// <summary>A screenshot read back as RGBA pixels, addressed like the window: x right, y down from the top-left.</summary>
public sealed class PngImage
{
    private readonly ImageResult _image;

    private PngImage(ImageResult image) => _image = image;

    public static PngImage Load(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        // Asking for RGBA gives four bytes a pixel whatever the file holds, which the index
        // arithmetic relies on.
        return new PngImage(ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha));
    }

    public int Width => _image.Width;

    public int Height => _image.Height;

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            // Rows follow one another without gaps: in a picture 540 wide, (270, 300) starts at
            // (300 * 540 + 270) * 4 = 649080.
            var i = (y * Width + x) * 4;
            return (_image.Data[i], _image.Data[i + 1], _image.Data[i + 2]);
        }
    }

    /// <summary>How many pixels inside the box are within <paramref name="tolerance"/> of the colour, per channel.</summary>
    public int Count(int x, int y, int width, int height, (byte R, byte G, byte B) colour, int tolerance = 24)
    {
        // The box is clipped to the picture, so parts outside add nothing: x = -4 with width 8
        // looks at columns 0 to 3.
        var count = 0;
        for (var j = Math.Max(0, y); j < Math.Min(Height, y + height); j++)
        for (var i = Math.Max(0, x); i < Math.Min(Width, x + width); i++)
            if (Near(this[i, j], colour, tolerance)) count++;
        return count;
    }

    /// <summary>
    /// Packs each pixel's R, G and B into one int; alpha is left out.
    /// </summary>
    public int DistinctColours()
    {
        var seen = new HashSet<int>();
        for (var i = 0; i < _image.Data.Length; i += 4)
            seen.Add(_image.Data[i] << 16 | _image.Data[i + 1] << 8 | _image.Data[i + 2]);
        return seen.Count;
    }

    /// <summary>
    /// The tolerance is inclusive and must hold in each channel by itself.
    /// </summary>
    public static bool Near((byte R, byte G, byte B) a, (byte R, byte G, byte B) b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;
}
