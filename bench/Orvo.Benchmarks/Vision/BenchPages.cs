using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Orvo.Benchmarks.Vision;

/// <summary>
/// Printed A4 pages (1000 x 1414 pixels, BGR) of two kinds the demo lacks: photographs filling the page, and
/// dense text in one shared layout (two columns of small type under a title), so that the text pages look
/// alike and only their words tell them apart.
/// </summary>
public static class BenchPages
{
    public const int Width = 1000, Height = 1414;
    public const double WidthMeters = 0.21, HeightMeters = 0.297;

    private static readonly string[] Words =
    [
        "the", "harbour", "of", "and", "river", "a", "to", "in", "market", "morning", "light", "was", "with", "old", "town",
        "we", "for", "ferry", "bridge", "on", "summer", "is", "at", "by", "evening", "stone", "walk", "from", "its", "new",
        "street", "that", "people", "water", "boats", "it", "garden", "path", "along", "rain", "night", "cafe", "square",
        "over", "school", "festival", "an", "station", "north", "past", "windows", "hill", "children", "bread", "years",
        "under", "council", "museum", "train", "road", "village", "after", "field", "autumn", "wind", "library",
    ];

    /// <summary>A text page: a title and two columns of small serif type, its words drawn from <paramref name="seed"/>.</summary>
    public static Mat Text(int seed)
    {
        var random = new Random(seed);
        var page = new Mat(Height, Width, MatType.CV_8UC3, new Scalar(232, 238, 240));
        var ink = new Scalar(40, 36, 34);
        Cv2.PutText(page, Sentence(random, 3), new Point(60, 120), HersheyFonts.HersheyComplex, 1.7, ink, 3, LineTypes.AntiAlias);
        Cv2.Line(page, new Point(60, 150), new Point(Width - 60, 150), ink, 2, LineTypes.AntiAlias);
        for (var column = 0; column < 2; column++)
        {
            var left = 60 + column * 460;
            for (var y = 200; y < Height - 70; y += 19)
            {
                // A paragraph's last line ends short, and a blank line follows it now and then.
                if (random.Next(14) == 0) { y += 19; continue; }
                var x = left;
                while (true)
                {
                    var word = Words[random.Next(Words.Length)];
                    var size = Cv2.GetTextSize(word + " ", HersheyFonts.HersheyComplex, 0.5, 1, out _);
                    if (x + size.Width > left + 420) break;
                    Cv2.PutText(page, word, new Point(x, y), HersheyFonts.HersheyComplex, 0.5, ink, 1, LineTypes.AntiAlias);
                    x += size.Width;
                }
            }
        }

        Cv2.PutText(page, $"page {seed}", new Point(Width - 160, Height - 30), HersheyFonts.HersheyComplex, 0.6, ink, 1, LineTypes.AntiAlias);
        return page;
    }

    /// <summary>A photograph printed across the page under a thin margin, a caption below it.</summary>
    public static Mat Photo(string file, int seed)
    {
        using var photo = Cv2.ImRead(file, ImreadModes.Color);
        if (photo.Empty()) throw new InvalidDataException($"{file} is not a picture.");
        var page = new Mat(Height, Width, MatType.CV_8UC3, new Scalar(232, 238, 240));
        var (w, h) = (Width - 80, Height - 180);
        // Cover the area: scale to fill, crop the middle.
        var scale = Math.Max((double)w / photo.Width, (double)h / photo.Height);
        using var scaled = new Mat();
        Cv2.Resize(photo, scaled, new Size((int)Math.Ceiling(photo.Width * scale), (int)Math.Ceiling(photo.Height * scale)), 0, 0, InterpolationFlags.Area);
        using var crop = new Mat(scaled, new Rect((scaled.Width - w) / 2, (scaled.Height - h) / 2, w, h));
        using var place = new Mat(page, new Rect(40, 40, w, h));
        crop.CopyTo(place);
        Cv2.PutText(page, Sentence(new Random(seed), 6), new Point(40, Height - 80), HersheyFonts.HersheyComplex, 0.9, new Scalar(40, 36, 34), 2, LineTypes.AntiAlias);
        return page;
    }

    /// <summary>The page as the target database takes it.</summary>
    public static (string TargetId, int Width, int Height, byte[] Rgba) ForDatabase(string targetId, Mat bgr)
    {
        using var rgba = new Mat();
        Cv2.CvtColor(bgr, rgba, ColorConversionCodes.BGR2RGBA);
        var pixels = new byte[bgr.Width * bgr.Height * 4];
        Marshal.Copy(rgba.Data, pixels, 0, pixels.Length);
        return (targetId, bgr.Width, bgr.Height, pixels);
    }

    private static string Sentence(Random random, int words) =>
        string.Join(' ', Enumerable.Range(0, words).Select(_ => Words[random.Next(Words.Length)]));
}
