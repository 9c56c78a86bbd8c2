using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Orvo.Vision;

/// <summary>
/// The pages the vision locator can recognise, made from the publication's page images: features detected
/// once (or read from the cache), the grey reference of each page for refinement. Read-only once made, so
/// every worker thread may share it.
/// </summary>
public sealed class TargetDatabase : IDisposable
{
    private TargetDatabase(List<PageModel> pages) => Pages = pages;

    public IReadOnlyList<PageModel> Pages { get; }

    /// <summary>
    /// The database of <paramref name="pages"/> (target id and RGBA pixels; pages without an image are left
    /// out, as nothing on them could be recognised). <paramref name="cache"/> keeps features between starts;
    /// <paramref name="warn"/> hears of a page that cannot be recognised. <paramref name="packed"/>: the pages'
    /// references are kept packed (<see cref="PageModel.Packed"/>), so a large desk costs less than half the memory.
    /// </summary>
    public static TargetDatabase Build(IEnumerable<(string TargetId, int Width, int Height, byte[] Rgba)> pages, FeatureCache? cache, Action<string> warn,
        bool packed = false)
    {
        var models = new List<PageModel>();
        using var orb = PageFeatures.PageDetector();
        foreach (var (id, width, height, rgba) in pages)
        {
            try
            {
                models.Add(Model(id, width, height, rgba, orb, cache, warn, packed));
            }
            catch (Exception e) when (e is OpenCVException or ArgumentException)
            {
                warn($"Vision: the image of '{id}' gave no features ({e.Message}); it cannot be recognised.");
            }
        }

        return new TargetDatabase(models);
    }

    /// <summary>A database of pages made elsewhere; disposing it disposes them.</summary>
    public static TargetDatabase Of(IEnumerable<PageModel> pages) => new(pages.ToList());

    /// <summary>The same, off the calling thread.</summary>
    public static Task<TargetDatabase> BuildInBackground(IReadOnlyList<(string TargetId, int Width, int Height, byte[] Rgba)> pages,
        FeatureCache? cache, Action<string> warn) =>
        Task.Run(() => Build(pages, cache, warn));

    public void Dispose()
    {
        foreach (var page in Pages) page.Dispose();
    }

    private static PageModel Model(string id, int width, int height, byte[] rgba, ORB orb, FeatureCache? cache, Action<string> warn, bool packed)
    {
        if (width <= 0 || height <= 0 || rgba.Length != (long)width * height * 4)
            throw new ArgumentException($"{width} x {height} pixels do not fit {rgba.Length} bytes");
        using var grey = Grey(width, height, rgba);
        var reference = PageFeatures.Reference(grey);
        var key = FeatureCache.KeyOf(grey);
        PageModel Made(Point2f[] points, Mat descriptors) =>
            packed ? PageModel.Packed(id, reference, points, descriptors) : new PageModel(id, reference, points, descriptors);
        if (cache?.Read(key) is { } cached) return Made(cached.Points, cached.Descriptors);

        var (points, descriptors) = PageFeatures.Detect(grey, orb);
        if (cache is not null && !cache.Write(key, points, descriptors))
            warn($"Vision: the features of '{id}' could not be cached in {cache.Folder}; they are made again next start.");
        return Made(points, descriptors);
    }

    /// <summary>RGBA pixels in grey at the recipe's page width.</summary>
    private static Mat Grey(int width, int height, byte[] rgba)
    {
        using var colour = new Mat(height, width, MatType.CV_8UC4);
        Marshal.Copy(rgba, 0, colour.Data, rgba.Length);
        using var grey = new Mat();
        Cv2.CvtColor(colour, grey, ColorConversionCodes.RGBA2GRAY);
        return PageFeatures.AtPageWidth(grey);
    }
}
