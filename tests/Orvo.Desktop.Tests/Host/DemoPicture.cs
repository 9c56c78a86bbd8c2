using StbImageSharp;

namespace Orvo.Desktop.Tests.Host;

/// <summary>A picture of the demo publication, decoded, to tell what the window should show of it.</summary>
internal sealed class DemoPicture(ImageResult image)
{
    /// <summary>Loads <paramref name="path"/> below the repository's demo folder.</summary>
    public static DemoPicture Load(string path)
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(root.FullName, "Orvo.sln"))) root = root.Parent!;
        return new DemoPicture(ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(root.FullName, "demo", path)), ColorComponents.RedGreenBlue));
    }

    /// <summary>The mean colour of the whole picture.</summary>
    public (byte R, byte G, byte B) MeanOfAll() => Mean(0, 0, image.Width, image.Height);

    /// <summary>The mean colour of the 13 × 13 block around a pixel.</summary>
    public (byte R, byte G, byte B) Mean(int x, int y) => Mean(x - 6, y - 6, 13, 13);

    private (byte R, byte G, byte B) Mean(int left, int top, int width, int height)
    {
        var (r, g, b, n) = (0L, 0L, 0L, 0L);
        for (var j = Math.Max(0, top); j < Math.Min(image.Height, top + height); j++)
        for (var i = Math.Max(0, left); i < Math.Min(image.Width, left + width); i++)
        {
            var at = (j * image.Width + i) * 3;
            (r, g, b, n) = (r + image.Data[at], g + image.Data[at + 1], b + image.Data[at + 2], n + 1);
        }

        return ((byte)(r / n), (byte)(g / n), (byte)(b / n));
    }
}
