using OpenCvSharp;

namespace Orvo.Vision;

/// <summary>
/// One page as the recogniser knows it: its features (points in the page's reference frame, ORB descriptors)
/// and the grey reference picture refinement tracks corners on. Made once at start; read by worker threads.
/// </summary>
public sealed class PageModel : IDisposable
{
    /// <param name="refineLater">
    /// Whether the references refinement follows are made at its first use rather than now: a catalogue's page is
    /// mostly only voted for and fitted; the device's pages are all refined, and their models are made off the frame loop.
    /// </param>
    // The refinement's smaller levels, by how much each is shrunk.
    private static readonly int[] SmallerLevels = [2, 4];

    public PageModel(string targetId, Mat reference, Point2f[] points, Mat descriptors, bool refineLater = false)
    {
        TargetId = targetId;
        Reference = reference;
        Points = points;
        Descriptors = descriptors;
        _levels = new Lazy<IReadOnlyList<RefineLevel>>(() =>
        {
            var levels = new List<RefineLevel> { new(1, reference, StrongCorners(reference, 8)) };
            foreach (var factor in SmallerLevels)
            {
                var smaller = new Mat();
                Cv2.Resize(reference, smaller, new Size(), 1.0 / factor, 1.0 / factor, InterpolationFlags.Area);
                levels.Add(new RefineLevel(factor, smaller, StrongCorners(smaller, 8.0 / factor)));
            }

            return levels;
        });
        if (!refineLater) _ = _levels.Value;
    }

    private readonly Lazy<IReadOnlyList<RefineLevel>> _levels;

    public string TargetId { get; }

    /// <summary>The page in grey at <see cref="VisionRecipe.ReferenceScale"/>: the frame homographies map from.</summary>
    public Mat Reference { get; }

    public Size Size => Reference.Size();

    /// <summary>The page's four corners in its reference frame: top left, top right, bottom right, bottom left.</summary>
    public Point2d[] Corners => [new(0, 0), new(Size.Width, 0), new(Size.Width, Size.Height), new(0, Size.Height)];

    /// <summary>Where each descriptor's feature lies in the reference frame.</summary>
    public Point2f[] Points { get; }

    /// <summary>One row of 32 bytes per point.</summary>
    public Mat Descriptors { get; }

    /// <summary>
    /// The reference at full, half and quarter size with its strong corners, the points refinement follows
    /// with optical flow: a page seen small is refined against a reference of about its size.
    /// </summary>
    public IReadOnlyList<RefineLevel> Levels => _levels.Value;

    public void Dispose()
    {
        if (_levels.IsValueCreated)
            foreach (var level in Levels) level.Reference.Dispose();
        else Reference.Dispose();
        Descriptors.Dispose();
    }

    private static Point2f[] StrongCorners(Mat image, double minDistance) =>
        Cv2.GoodFeaturesToTrack(image, VisionRecipe.RefineCorners, 0.01, Math.Max(3, minDistance), null!, 5, false, 0.04);
}
