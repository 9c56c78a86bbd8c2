/*
 * Turns a range of page numbers into files on disk, with Run taking the steps in order: parse the
 * options, copy the demo's media, draw the missing page pictures in parallel, then write
 * catalogue.json, the desk and the footage. The page number ties the parts together, as the
 * picture's file name, the catalogue entry and the target id are all made from it. The drawing has
 * to come before the footage, which works from the drawn pictures. Both the gallery pictures and
 * the desk come from the demo folder of the repository, so it must be present.
 */
using System.Globalization;
using System.Text.Json;
using OpenCvSharp;
using Orvo.Benchmarks.Vision;

namespace Orvo.Benchmarks.Catalogue;

/// <summary>
/// "catalogue-publication FOLDER [--pages N] [--footage PAGE,...]": the generated back catalogue as a publication
/// folder the content service serves (--publication), every page with content (a gallery and a link), beside a
/// desk of the demo's five pages (desk/targets.json, for --desk) that holds none of them, and hand-held footage of
/// the pages named (footage/catalogue-N.avi, for --camera-file). With it the app recognises, through the service, a
/// page it does not hold.
/// </summary>
public static class CataloguePublication
{
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    private const string Usage = "usage: catalogue-publication FOLDER [--pages N] [--footage PAGE,...]";

    public static void Run(string[] args)
    {
        // The folder must come first; an option in its place prints the usage, whereas an unknown
        // option further on throws.
        if (args.Length == 0 || args[0].StartsWith("--", StringComparison.Ordinal))
        {
            Console.Error.WriteLine(Usage);
            return;
        }

        var folder = Path.GetFullPath(args[0]);
        var count = 10_000;
        int[] filmed = [1234];
        // An option takes the argument after it as its value, and ++i steps over that value so
        // that the loop does not read it as an option. "--footage 3,70" gives the pages 3 and 70.
        for (var i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--pages": count = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--footage": filmed = args[++i].Split(',').Select(p => int.Parse(p, CultureInfo.InvariantCulture)).ToArray(); break;
                default: throw new ArgumentException($"catalogue-publication: unknown option {args[i]}. {Usage}");
            }
        }

        var demo = Path.Combine(BenchPaths.RepositoryRoot(), "demo");
        var pages = new CataloguePages(Path.Combine(demo, "media", "gallery"));
        Directory.CreateDirectory(Path.Combine(folder, "media", "pages"));
        CopyDemoMedia(demo, folder);
        var written = 0;
        Parallel.For(0, count, n =>
        {
            var file = PageFile(folder, n);
            // A picture already there is kept, so a second run draws only what is missing: going
            // from 1,000 to 1,500 pages draws 500. Pages that should look different need their old
            // files deleted first.
            if (File.Exists(file)) return;
            using var grey = pages.Grey(n);
            Cv2.ImWrite(file, grey, [new ImageEncodingParam(ImwriteFlags.JpegQuality, 85)]);
            // The workers share this counter, hence the interlocked increment; it counts the pages
            // drawn in this run, not the ones found on disk.
            if (Interlocked.Increment(ref written) % 1000 == 0) Console.WriteLine($"catalogue-publication: {written} pages drawn");
        });
        // Written anew on each run, so it lists exactly the pages 0 to count - 1, whatever other
        // pictures an earlier run left in the folder. Page 1234 becomes "No. 26, page 35", as 1234
        // / 48 is 25 with 34 left over and both numbers are shown from 1.
        File.WriteAllText(Path.Combine(folder, "catalogue.json"), JsonSerializer.Serialize(Catalogue(count), Indented));
        WriteDesk(demo, Path.Combine(folder, "desk"));
        Directory.CreateDirectory(Path.Combine(folder, "footage"));
        foreach (var n in filmed)
        {
            // The size is the page's width and height in metres as the catalogue gives them, and
            // has to stay equal to those. The page number is the seed, so each filmed page has its
            // own.
            using var footage = new HandHeldFootage(PageFile(folder, n), 0.21, 0.297, new FootageSettings { Seconds = 6, FramesPerSecond = 15, Seed = n });
            footage.Write(Path.Combine(folder, "footage", $"catalogue-{n}.avi"), Path.Combine(folder, "footage", $"catalogue-{n}.corners.csv"), TargetId(n));
        }

        Console.WriteLine($"catalogue-publication: {count} pages in {folder} ({written} drawn now), the demo's desk in desk/targets.json, " +
                          $"footage of {string.Join(", ", filmed.Select(TargetId))} in footage/");
    }

    /// <summary>
    /// The footage is written under the same id that catalogue.json gives the page, so both must go
    /// on taking it from here.
    /// </summary>
    public static string TargetId(int page) => $"catalogue-{page}";

    /// <summary>
    /// The catalogue's Image value spells out this same path relative to the folder; change the two
    /// together or the entries point at no picture.
    /// </summary>
    private static string PageFile(string folder, int page) => Path.Combine(folder, "media", "pages", $"catalogue-{page}.jpg");

    /// <summary>Page n's marker: the demo's flower gallery over its upper half and a link near its foot, as every page has content.</summary>
    private static object Catalogue(int count) => new
    {
        Name = "The Orvo Weekly, back catalogue",
        NameDe = "Die Orvo-Woche, alle Ausgaben",
        Version = 1,
        Videos = Array.Empty<object>(),
        Pages = Enumerable.Range(0, count).Select(n => new
        {
            TargetId = TargetId(n),
            Name = $"No. {n / 48 + 1}, page {n % 48 + 1} ({CataloguePages.KindOf(n)})",
            Image = $"media/pages/catalogue-{n}.jpg",
            WidthMeters = 0.21,
            HeightMeters = 0.297,
            MarkerGuid = new Guid(n, 0x4f52, 0x564f, [0, 0, 0, 0, 0, 0, 0, 1]).ToString(),
            Marker = new
            {
                Content = new object[]
                {
                    new
                    {
                        // These gallery pictures and the thumbnails are the files CopyDemoMedia
                        // brings over, so a path added here needs a copy there.
                        ContentType = 1, Thumbnail = "media/thumbs/gallery-flora.jpg", Top = 20, Left = 10, Width = 80, AspectRatio = 1.5,
                        Images = Enumerable.Range(1, 5).Select(i => new { Image = $"media/gallery/flora-{i}.jpg", Description = $"Flowers {i}" }).ToArray(),
                    },
                    new
                    {
                        ContentType = 3, Thumbnail = "media/thumbs/link-flora.jpg", LinkUrl = $"https://example.org/orvo-weekly/{n}",
                        Top = 82, Left = 30, Width = 40, AspectRatio = 2.5,
                    },
                },
            },
        }).ToArray(),
    };

    /// <summary>
    /// Copies the two thumbnails and the five flower pictures that the pages' content refers to.
    /// The first part of each pair is the subfolder of media on both sides, so the relative paths
    /// stay as they were in the demo.
    /// </summary>
    private static void CopyDemoMedia(string demo, string folder)
    {
        foreach (var (from, name) in new[] { ("thumbs", "gallery-flora.jpg"), ("thumbs", "link-flora.jpg") }
                     .Concat(Enumerable.Range(1, 5).Select(i => ("gallery", $"flora-{i}.jpg"))))
        {
            Directory.CreateDirectory(Path.Combine(folder, "media", from));
            File.Copy(Path.Combine(demo, "media", from, name), Path.Combine(folder, "media", from, name), overwrite: true);
        }
    }

    /// <summary>The demo's pages as a target list with their pictures beside it: a desk that holds no catalogue page.</summary>
    private static void WriteDesk(string demo, string desk)
    {
        Directory.CreateDirectory(Path.Combine(desk, "images"));
        using var catalogue = JsonDocument.Parse(File.ReadAllText(Path.Combine(demo, "catalogue.json")));
        var targets = new List<object>();
        foreach (var page in catalogue.RootElement.GetProperty("Pages").EnumerateArray())
        {
            var image = page.GetProperty("Image").GetString()!;
            // Only the file name survives, so a picture at media/a/b.jpg lands in images/b.jpg;
            // demo pages therefore need file names that differ, or the later one replaces the
            // earlier.
            File.Copy(Path.Combine(demo, image), Path.Combine(desk, "images", Path.GetFileName(image)), overwrite: true);
            // Metadata is a string that itself holds JSON, so it is serialised a second time with
            // the list. The guid goes into it unescaped, which works for text without quotes or
            // backslashes.
            targets.Add(new
            {
                TargetId = page.GetProperty("TargetId").GetString(),
                Name = page.GetProperty("Name").GetString(),
                ImageUrl = "images/" + Path.GetFileName(image),
                WidthMeters = page.GetProperty("WidthMeters").GetDouble(),
                HeightMeters = page.GetProperty("HeightMeters").GetDouble(),
                Metadata = $"{{\"MarkerGuid\":\"{page.GetProperty("MarkerGuid").GetString()}\"}}",
            });
        }

        File.WriteAllText(Path.Combine(desk, "targets.json"), JsonSerializer.Serialize(targets));
    }
}
