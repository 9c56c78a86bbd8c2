using System.Runtime.InteropServices;
using OpenCvSharp;
using Orvo.Vision;
using StbImageSharp;

namespace Orvo.Vision.Tests;

/// <summary>
/// The demo publication's page images and pictures made of them: a page warped onto a plain desk through
/// four chosen corners, as a camera would see it, so each test knows exactly where the page lies.
/// </summary>
public static class VisionFixtures
{
    public static readonly Size Picture = new(640, 480);

    private static readonly Lazy<(string Id, int Width, int Height, byte[] Rgba)[]> DemoPages = new(() =>
        Enumerable.Range(1, 5).Select(n => Load($"page-{n}", Path.Combine(RepositoryRoot(), "demo", "media", "pages", $"page-{n}.png"))).ToArray());

    public static IReadOnlyList<(string Id, int Width, int Height, byte[] Rgba)> Pages => DemoPages.Value;

    public static TargetDatabase Database(FeatureCache? cache = null) => TargetDatabase.Build(Pages, cache, _ => { });

    /// <summary>Page <paramref name="page"/> (0-based) seen with its corners (top left, top right, bottom right, bottom left) at <paramref name="corners"/>.</summary>
    public static Mat PictureOf(int page, params Point2f[] corners) => PictureOf(Pages[page], corners);

    public static Mat PictureOf((string Id, int Width, int Height, byte[] Rgba) page, Point2f[] corners)
    {
        using var colour = new Mat(page.Height, page.Width, MatType.CV_8UC4);
        Marshal.Copy(page.Rgba, 0, colour.Data, page.Rgba.Length);
        using var grey = new Mat();
        Cv2.CvtColor(colour, grey, ColorConversionCodes.RGBA2GRAY);
        Point2f[] source = [new(0, 0), new(page.Width, 0), new(page.Width, page.Height), new(0, page.Height)];
        using var h = Cv2.GetPerspectiveTransform(source, corners);
        var picture = BareDesk();
        Cv2.WarpPerspective(grey, picture, h, Picture, InterpolationFlags.Area, BorderTypes.Transparent);
        return picture;
    }

    /// <summary>The table with a little grain, as the desk's wood shows in a camera.</summary>
    public static Mat BareDesk(int seed = 1)
    {
        var picture = new Mat(Picture, MatType.CV_8UC1, new Scalar(78));
        var random = new Random(seed);
        var grain = new byte[Picture.Width * Picture.Height];
        random.NextBytes(grain);
        using var noise = new Mat(Picture, MatType.CV_8UC1);
        Marshal.Copy(grain, 0, noise.Data, grain.Length);
        Cv2.Multiply(noise, new Scalar(10.0 / 255), noise);
        Cv2.Add(picture, noise, picture);
        return picture;
    }

    /// <summary>A page of another magazine, laid out as ours are: a dark header, paragraphs, a picture box, a footer.</summary>
    public static (string Id, int Width, int Height, byte[] Rgba) ForeignPage()
    {
        using var page = new Mat(1414, 1000, MatType.CV_8UC4, new Scalar(226, 234, 240, 255));
        Cv2.Rectangle(page, new Rect(0, 0, 1000, 230), new Scalar(40, 30, 90, 255), -1);
        Cv2.PutText(page, "THE OTHER QUARTERLY", new Point(60, 80), HersheyFonts.HersheySimplex, 1.2, new Scalar(230, 230, 230, 255), 2);
        Cv2.PutText(page, "Mountain Rail", new Point(60, 180), HersheyFonts.HersheyDuplex, 2.6, new Scalar(255, 255, 255, 255), 5);
        string[] words = ["valley", "signal", "tunnel", "winter", "station", "bridge", "summit", "timber", "engine", "morning"];
        var random = new Random(7);
        for (var line = 0; line < 8; line++)
        {
            var text = string.Join(' ', Enumerable.Range(0, 6).Select(_ => words[random.Next(words.Length)]));
            Cv2.PutText(page, text, new Point(60, 300 + 42 * line), HersheyFonts.HersheyComplex, 1.05, new Scalar(40, 40, 40, 255), 2);
        }

        Cv2.Rectangle(page, new Rect(120, 680, 760, 420), new Scalar(60, 120, 40, 255), -1);
        Cv2.Circle(page, new Point(500, 890), 120, new Scalar(240, 200, 120, 255), -1);
        Cv2.Rectangle(page, new Rect(0, 1350, 1000, 64), new Scalar(40, 30, 90, 255), -1);
        var rgba = new byte[1000 * 1414 * 4];
        Marshal.Copy(page.Data, rgba, 0, rgba.Length);
        return ("foreign", 1000, 1414, rgba);
    }

    /// <summary>The corners of an upright page <paramref name="height"/> pixels high centred at (<paramref name="x"/>, <paramref name="y"/>), turned by <paramref name="degrees"/>.</summary>
    public static Point2f[] Upright(float x, float y, float height, float degrees = 0)
    {
        var width = height / 1.414f;
        var (s, c) = MathF.SinCos(degrees * MathF.PI / 180);
        return [Turn(-width / 2, -height / 2), Turn(width / 2, -height / 2), Turn(width / 2, height / 2), Turn(-width / 2, height / 2)];

        Point2f Turn(float u, float v) => new(x + c * u - s * v, y + s * u + c * v);
    }

    /// <summary>How far the found corners lie from the true ones, the worst of four, in pixels.</summary>
    public static double CornerError(PageModel page, Homography found, Point2f[] truth) =>
        page.Corners.Select((c, i) => found.Map(c) - new Point2d(truth[i].X, truth[i].Y)).Max(d => Math.Sqrt(d.X * d.X + d.Y * d.Y));

    private static (string, int, int, byte[]) Load(string id, string path)
    {
        var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
        return (id, image.Width, image.Height, image.Data);
    }

    public static string RepositoryRoot()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Orvo.sln"))) folder = folder.Parent;
        return folder?.FullName ?? throw new InvalidOperationException("Orvo.sln not found above the test folder.");
    }
}
