/*
 * Times repeated in-memory decodes of each image file, one file after another, and prints the
 * median, best and worst. Run settles the list of files, falling back to DemoMedia, and hands each
 * to Measure.
 */
using System.Diagnostics;
using Orvo.Platform.Imaging;

namespace Orvo.Benchmarks.Imaging;

/// <summary>
/// Decode time of PNG and JPEG files into RGBA pixels, as the web loader does off the main thread.
/// Files come from the command line; without any, the demo publication's media in the repository are used.
/// </summary>
public static class DecodeBenchmark
{
    /// <summary>
    /// With an even count the median printed is the upper of the two middle values, index 10 of 20.
    /// </summary>
    private const int Runs = 20;

    public static void Run(string[] files)
    {
        if (files.Length == 0) files = DemoMedia();
        if (files.Length == 0)
        {
            Console.Error.WriteLine("No images found: pass PNG or JPEG files, e.g. -- decode page.jpg page.png");
            return;
        }

        foreach (var file in files) Measure(file);
    }

    private static void Measure(string file)
    {
        // Read once up front, so disk time stays out of the figures.
        var bytes = File.ReadAllBytes(file);
        // A file that cannot be decoded gets its error printed and the remaining files are still
        // measured.
        if (!ImageDecoder.TryDecode(bytes, out var image, out var error))
        {
            Console.WriteLine($"{Path.GetFileName(file)}: {error}");
            return;
        }

        // Untimed decodes, so that JIT compilation and first-use costs don't land in the timed
        // ones.
        for (var i = 0; i < 3; i++) ImageDecoder.TryDecode(bytes, out _, out _);
        var times = new double[Runs];
        for (var i = 0; i < Runs; i++)
        {
            var clock = Stopwatch.StartNew();
            ImageDecoder.TryDecode(bytes, out _, out _);
            times[i] = clock.Elapsed.TotalMilliseconds;
        }

        Array.Sort(times);
        Console.WriteLine(
            $"{Path.GetFileName(file),-28} {image!.Width}x{image.Height}, {bytes.Length / 1024} KiB: " +
            $"median {times[Runs / 2]:F1} ms, best {times[0]:F1} ms, worst {times[^1]:F1} ms");
    }

    private static string[] DemoMedia()
    {
        // Climbs from the current directory to the root, so it works from any folder below the
        // repository's top. The nearest demo/media wins, even if it holds no images.
        for (var folder = new DirectoryInfo(Environment.CurrentDirectory); folder is not null; folder = folder.Parent)
        {
            var media = Path.Combine(folder.FullName, "demo", "media");
            if (Directory.Exists(media))
            {
                return Directory.EnumerateFiles(media, "*", SearchOption.AllDirectories)
                    .Where(f => f.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".jpeg", StringComparison.OrdinalIgnoreCase))
                    .Order(StringComparer.Ordinal)
                    .ToArray();
            }
        }

        return [];
    }
}
