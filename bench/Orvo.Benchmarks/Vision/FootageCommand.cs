using System.Globalization;
using System.Text.Json;

namespace Orvo.Benchmarks.Vision;

/// <summary>
/// "footage FOLDER [--page N] [--still] [--seconds S] [--fov DEGREES] [--share S] [--seed N] [--fps N] [--aim-x METRES]": writes
/// page-N-handheld.avi (or -still) and its true corners (the same name, .corners.csv) of a demo page, for
/// --camera-file and for comparing with --pose-log.
/// </summary>
public static class FootageCommand
{
    public static void Run(string[] args)
    {
        if (args.Length == 0 || args[0].StartsWith("--", StringComparison.Ordinal))
        {
            Console.Error.WriteLine("usage: footage FOLDER [--page N] [--still] [--seconds S] [--fov DEGREES] [--share S] [--seed N] [--fps N] [--aim-x METRES]");
            return;
        }

        var folder = args[0];
        Directory.CreateDirectory(folder);
        var settings = new FootageSettings();
        var page = 3;
        for (var i = 1; i < args.Length; i++)
        {
            double Value() => double.Parse(args[++i], CultureInfo.InvariantCulture);
            switch (args[i])
            {
                case "--page": page = (int)Value(); break;
                case "--still": settings = settings with { Motion = FootageMotion.Still }; break;
                case "--seconds": settings = settings with { Seconds = Value() }; break;
                case "--fov": settings = settings with { FieldOfViewDegrees = Value() }; break;
                case "--share": settings = settings with { PageHeightShare = Value() }; break;
                case "--seed": settings = settings with { Seed = (int)Value() }; break;
                case "--fps": settings = settings with { FramesPerSecond = Value() }; break;
                case "--aim-x": settings = settings with { AimX = Value() }; break;
                default: throw new ArgumentException($"footage: unknown option {args[i]}");
            }
        }

        var (video, corners) = Make(folder, page, settings);
        Console.WriteLine($"footage: {video} and {corners} ({settings.Seconds:0.#} s, vertical field of view {settings.FieldOfViewDegrees:0.#} degrees)");
    }

    /// <summary>Writes the footage of demo page <paramref name="page"/> into <paramref name="folder"/>; returns the video's and the corners' paths.</summary>
    public static (string Video, string Corners) Make(string folder, int page, FootageSettings settings, string? name = null)
    {
        var demo = Path.Combine(BenchPaths.RepositoryRoot(), "demo");
        var entry = DemoPage(demo, page);
        var stem = Path.Combine(folder, name ?? $"page-{page}-{(settings.Motion == FootageMotion.Still ? "still" : "handheld")}");
        using var footage = new HandHeldFootage(Path.Combine(demo, entry.Image), entry.Width, entry.Height, settings);
        footage.Write(stem + ".avi", stem + ".corners.csv", entry.TargetId);
        return (stem + ".avi", stem + ".corners.csv");
    }

    /// <summary>The demo catalogue's page number <paramref name="page"/> (1 is the first).</summary>
    public static (string TargetId, string Image, double Width, double Height) DemoPage(string demo, int page)
    {
        using var catalogue = JsonDocument.Parse(File.ReadAllText(Path.Combine(demo, "catalogue.json")));
        var pages = catalogue.RootElement.GetProperty("Pages");
        if (page < 1 || page > pages.GetArrayLength()) throw new ArgumentOutOfRangeException(nameof(page), $"the demo has pages 1 to {pages.GetArrayLength()}");
        var p = pages[page - 1];
        return (p.GetProperty("TargetId").GetString()!, p.GetProperty("Image").GetString()!,
            p.GetProperty("WidthMeters").GetDouble(), p.GetProperty("HeightMeters").GetDouble());
    }
}
