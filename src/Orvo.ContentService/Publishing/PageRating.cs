using System.Runtime.InteropServices;
using OpenCvSharp;
using Orvo.Vision;

namespace Orvo.ContentService.Publishing;

/// <summary>
/// How well the app's vision locator will find each page at phone distance, found out by trying: the pages go into
/// a recognition database built as the app builds its own, and each page is drawn into camera pictures (small,
/// turned, tilted, blurred, darkened: <see cref="RecognitionTrial.All"/>) that the app's finder then looks at. The
/// rating is the number of trials that found the page where it was drawn. Look-alikes are counted on the votes
/// before the finder's ratio test: two pages alike drop each other's features there (each is the other's rival),
/// so neither is found and neither out-votes the other after it. A page that gets nearly as many nearest
/// features of a picture as the page drawn in it, or is found in its place, is its look-alike.
/// </summary>
public static class PageRating
{
    /// <summary>How far a found corner may lie from where the page was drawn, in picture pixels.</summary>
    private const double CornerPixels = 12;

    private static readonly Scalar Desk = new(105);

    /// <summary>A page that gets this share of the drawn page's nearest features out-votes it.</summary>
    private const double OutVoteShare = 0.8;

    /// <summary>Of 256 bits, the distance of a feature that matches (one met by chance differs in about 100) and of a tie.</summary>
    private const int CloseBits = 32, TieBits = 4;

    private const int Neighbours = 4;

    /// <summary>The result for one page: trials passed, and per other page the trials it out-voted or took this page's place.</summary>
    public sealed record Result(string TargetId, int Found, IReadOnlyDictionary<string, int> LookAlikes);

    /// <summary>Rates every page of <paramref name="pages"/> (target id and picture file) against all the others.</summary>
    public static List<Result> Rate(IReadOnlyList<(string TargetId, string File)> pages, CancellationToken cancellationToken)
    {
        var pixels = new List<(string TargetId, int Width, int Height, byte[] Rgba)>();
        foreach (var (id, file) in pages)
            if (Rgba(file) is { } picture) pixels.Add((id, picture.Width, picture.Height, picture.Rgba));

        var warnings = new List<string>();
        using var database = TargetDatabase.Build(pixels, cache: null, warnings.Add);
        var results = new Result[database.Pages.Count];
        var workers = Math.Clamp(Environment.ProcessorCount / 2, 1, 8);
        Parallel.For(0, database.Pages.Count, new ParallelOptions { MaxDegreeOfParallelism = workers, CancellationToken = cancellationToken },
            () => new Tools(database),
            (index, _, tools) =>
            {
                results[index] = RateOne(database, index, tools);
                return tools;
            },
            tools => tools.Dispose());

        // Pages that gave no features are not in the database: nothing finds them.
        var rated = results.ToDictionary(r => r.TargetId);
        return pages.Select(p => rated.GetValueOrDefault(p.TargetId) ?? new Result(p.TargetId, 0, new Dictionary<string, int>())).ToList();
    }

    /// <summary>What one worker thread rates with: the app's finder, and the same features and index for the votes.</summary>
    private sealed class Tools(TargetDatabase database) : IDisposable
    {
        public PageFinder Finder { get; } = new(database);

        public ORB Orb { get; } = ORB.Create(VisionRecipe.PictureFeatures, VisionRecipe.ScaleFactor, VisionRecipe.Levels, VisionRecipe.EdgeThreshold, fastThreshold: VisionRecipe.FastThreshold);

        public FeatureIndex Index { get; } = new(database.Pages.Select(p => p.Descriptors).ToArray(), VisionRecipe.HashTables, VisionRecipe.HashKeyBits);

        public void Dispose()
        {
            Finder.Dispose();
            Orb.Dispose();
        }
    }

    private static Result RateOne(TargetDatabase database, int index, Tools tools)
    {
        var found = 0;
        var lookAlikes = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var trial in RecognitionTrial.All)
        {
            var (picture, corners) = Draw(database.Pages[index], trial);
            using (picture)
            {
                var fixes = tools.Finder.Find(picture);
                if (fixes.Any(fix => fix.Page == index && Near(database.Pages[index].Corners.Select(fix.Homography.Map).ToArray(), corners))) found++;
                var rivals = fixes.Where(fix => fix.Page != index).Select(fix => fix.Page).Concat(OutVoters(picture, index, tools));
                foreach (var rival in rivals.Distinct())
                    lookAlikes[database.Pages[rival].TargetId] = lookAlikes.GetValueOrDefault(database.Pages[rival].TargetId) + 1;
            }
        }

        return new Result(database.Pages[index].TargetId, found, lookAlikes);
    }

    /// <summary>
    /// The pages that get nearly as many of the picture's close features as page <paramref name="drawn"/>, drawn in
    /// it. A feature votes for every page among its nearest whose distance is as good as the best one's: a feature
    /// both pages share votes for both.
    /// </summary>
    private static IEnumerable<int> OutVoters(Mat picture, int drawn, Tools tools)
    {
        using var descriptors = new Mat();
        tools.Orb.DetectAndCompute(picture, null, out _, descriptors);
        if (descriptors.Rows == 0) return [];
        var matches = tools.Index.Nearest(descriptors, Neighbours);
        var votes = new int[tools.Index.Pages];
        var voted = new HashSet<int>();
        for (var q = 0; q < matches.Count; q++)
        {
            var neighbours = matches[q];
            if (neighbours.Length == 0 || neighbours[0].Distance > CloseBits) continue;
            voted.Clear();
            foreach (var (feature, distance) in neighbours)
                if (distance <= neighbours[0].Distance + TieBits && voted.Add(tools.Index.PageOf(feature))) votes[tools.Index.PageOf(feature)]++;
        }

        // A picture in which the drawn page is hardly seen says it is hard to recognise, not whom it looks like.
        var own = votes[drawn];
        if (own < VisionRecipe.MinVotes) return [];
        return Enumerable.Range(0, votes.Length).Where(page => page != drawn && votes[page] >= VisionRecipe.MinVotes && votes[page] >= OutVoteShare * own).ToList();
    }

    /// <summary>The camera picture of one trial, and where the page's corners lie in it (top left, top right, bottom right, bottom left).</summary>
    public static (Mat Picture, Point2d[] Corners) Draw(PageModel model, RecognitionTrial trial)
    {
        var page = model.Reference;
        var height = RecognitionTrial.PageHeight;
        var width = height * page.Width / page.Height;
        // A tilt foreshortens the far (top) edge; then the sheet is turned about its centre and moved.
        var inset = width * trial.TiltShare / 2;
        Point2d[] flat = [new(-width / 2 + inset, -height / 2), new(width / 2 - inset, -height / 2), new(width / 2, height / 2), new(-width / 2, height / 2)];
        var (sin, cos) = Math.SinCos(trial.TurnDegrees * Math.PI / 180);
        var centre = new Point2d(RecognitionTrial.PictureWidth / 2.0 + trial.ShiftX, RecognitionTrial.PictureHeight / 2.0 + trial.ShiftY);
        var corners = flat.Select(p => new Point2d(centre.X + p.X * cos - p.Y * sin, centre.Y + p.X * sin + p.Y * cos)).ToArray();

        var picture = new Mat(RecognitionTrial.PictureHeight, RecognitionTrial.PictureWidth, MatType.CV_8UC1, Desk);
        using var warp = Cv2.GetPerspectiveTransform(model.Corners.Select(c => new Point2f((float)c.X, (float)c.Y)),
            corners.Select(c => new Point2f((float)c.X, (float)c.Y)));
        Cv2.WarpPerspective(page, picture, warp, picture.Size(), InterpolationFlags.Area, BorderTypes.Transparent);
        Cv2.GaussianBlur(picture, picture, new Size(0, 0), trial.BlurSigma);
        picture.ConvertTo(picture, MatType.CV_8UC1, trial.Brightness);
        using var noise = new Mat(picture.Size(), MatType.CV_16SC1);
        Cv2.SetTheRNG(7);
        Cv2.Randn(noise, new Scalar(0), new Scalar(trial.NoiseSigma));
        using var wide = new Mat();
        picture.ConvertTo(wide, MatType.CV_16SC1);
        Cv2.Add(wide, noise, wide);
        wide.ConvertTo(picture, MatType.CV_8UC1);
        return (picture, corners);
    }

    private static bool Near(Point2d[] found, Point2d[] drawn) =>
        found.Zip(drawn).All(pair => Math.Abs(pair.First.X - pair.Second.X) <= CornerPixels && Math.Abs(pair.First.Y - pair.Second.Y) <= CornerPixels);

    /// <summary>A picture file's RGBA pixels, or nothing when it does not decode.</summary>
    private static (int Width, int Height, byte[] Rgba)? Rgba(string file)
    {
        using var picture = Cv2.ImRead(file, ImreadModes.Color);
        if (picture.Empty()) return null;
        using var rgba = new Mat();
        Cv2.CvtColor(picture, rgba, ColorConversionCodes.BGR2RGBA);
        var bytes = new byte[rgba.Rows * rgba.Cols * 4];
        Marshal.Copy(rgba.Data, bytes, 0, bytes.Length);
        return (rgba.Cols, rgba.Rows, bytes);
    }
}
