using OpenCvSharp;

namespace Orvo.Vision;

/// <summary>
/// One page as the recogniser knows it: its features (points in the page's reference frame, ORB descriptors)
/// and the grey reference picture refinement tracks corners on. Made once at start; read by worker threads.
/// A packed model keeps its reference compressed and only the corners of its levels: the levels' pictures
/// are most of a page's memory and are needed only for the few pages being refined, so each refiner makes
/// them for the pages it refines (<see cref="MakeLevels"/>).
/// </summary>
public sealed class PageModel : IDisposable
{
    // The refinement's smaller levels, by how much each is shrunk.
    private static readonly int[] SmallerLevels = [2, 4];

    private readonly Mat? _reference;
    private readonly Lazy<IReadOnlyList<RefineLevel>>? _levels;
    private readonly byte[]? _packed;
    private readonly Point2f[][]? _packedCorners;

    /// <param name="refineLater">
    /// Whether the references refinement follows are made at its first use rather than now: a catalogue's page is
    /// mostly only voted for and fitted; the device's pages are all refined, and their models are made off the frame loop.
    /// </param>
    public PageModel(string targetId, Mat reference, Point2f[] points, Mat descriptors, bool refineLater = false)
    {
        TargetId = targetId;
        _reference = reference;
        Size = reference.Size();
        Points = points;
        Descriptors = descriptors;
        _levels = new Lazy<IReadOnlyList<RefineLevel>>(() => Levelled(reference));
        if (!refineLater) _ = _levels.Value;
    }

    private PageModel(string targetId, Size size, byte[] packed, Point2f[][] corners, Point2f[] points, Mat descriptors)
    {
        TargetId = targetId;
        Size = size;
        _packed = packed;
        _packedCorners = corners;
        Points = points;
        Descriptors = descriptors;
    }

    /// <summary>
    /// A packed model of the page: <paramref name="reference"/> is kept losslessly compressed (and disposed here), with
    /// the strong corners of each of its levels.
    /// </summary>
    public static PageModel Packed(string targetId, Mat reference, Point2f[] points, Mat descriptors)
    {
        using (reference)
        {
            var levels = Levelled(reference);
            try
            {
                // The fastest compression: a page packs to a fraction of its pixels all the same, and unpacks in about a millisecond.
                var packed = reference.ImEncode(".png", new ImageEncodingParam(ImwriteFlags.PngCompression, 1));
                return new PageModel(targetId, reference.Size(), packed, levels.Select(l => l.Corners).ToArray(), points, descriptors);
            }
            finally
            {
                foreach (var level in levels.Skip(1)) level.Reference.Dispose();
            }
        }
    }

    public string TargetId { get; }

    /// <summary>Whether the model keeps its reference packed: its levels are then made by <see cref="MakeLevels"/>.</summary>
    public bool IsPacked => _packed is not null;

    /// <summary>
    /// The page in grey at <see cref="VisionRecipe.ReferenceScale"/>: the frame homographies map from. Held by a model
    /// that is not packed; a packed one makes it with <see cref="MakeLevels"/>.
    /// </summary>
    public Mat Reference => _reference ?? throw new InvalidOperationException($"the reference of '{TargetId}' is packed");

    public Size Size { get; }

    /// <summary>The page's four corners in its reference frame: top left, top right, bottom right, bottom left.</summary>
    public Point2d[] Corners => [new(0, 0), new(Size.Width, 0), new(Size.Width, Size.Height), new(0, Size.Height)];

    /// <summary>Where each descriptor's feature lies in the reference frame.</summary>
    public Point2f[] Points { get; }

    /// <summary>One row of 32 bytes per point.</summary>
    public Mat Descriptors { get; }

    /// <summary>
    /// The reference at full, half and quarter size with its strong corners, the points refinement follows
    /// with optical flow: a page seen small is refined against a reference of about its size. Held by a model
    /// that is not packed.
    /// </summary>
    public IReadOnlyList<RefineLevel> Levels => _levels?.Value ?? throw new InvalidOperationException($"the levels of '{TargetId}' are packed");

    /// <summary>A packed model's levels, unpacked: new pictures the caller disposes.</summary>
    public IReadOnlyList<RefineLevel> MakeLevels()
    {
        if (_packed is null || _packedCorners is null) throw new InvalidOperationException($"'{TargetId}' holds its levels");
        var reference = Cv2.ImDecode(_packed, ImreadModes.Grayscale);
        var levels = new List<RefineLevel> { new(1, reference, _packedCorners[0]) };
        for (var i = 0; i < SmallerLevels.Length; i++) levels.Add(new RefineLevel(SmallerLevels[i], Smaller(reference, SmallerLevels[i]), _packedCorners[i + 1]));
        return levels;
    }

    /// <summary>The bytes of native memory the model holds: its descriptors, and its references once made.</summary>
    public long NativeBytes =>
        Descriptors.Total() * Descriptors.ElemSize()
        + (_levels is { IsValueCreated: true } ? _levels.Value.Sum(l => l.Reference.Total() * l.Reference.ElemSize())
            : _reference is null ? 0 : _reference.Total() * _reference.ElemSize());

    public void Dispose()
    {
        if (_levels is { IsValueCreated: true })
            foreach (var level in _levels.Value) level.Reference.Dispose();
        else _reference?.Dispose();
        Descriptors.Dispose();
    }

    private static List<RefineLevel> Levelled(Mat reference)
    {
        var levels = new List<RefineLevel> { new(1, reference, StrongCorners(reference, 8)) };
        foreach (var factor in SmallerLevels)
        {
            var smaller = Smaller(reference, factor);
            levels.Add(new RefineLevel(factor, smaller, StrongCorners(smaller, 8.0 / factor)));
        }

        return levels;
    }

    private static Mat Smaller(Mat reference, int factor)
    {
        var smaller = new Mat();
        Cv2.Resize(reference, smaller, new Size(), 1.0 / factor, 1.0 / factor, InterpolationFlags.Area);
        return smaller;
    }

    private static Point2f[] StrongCorners(Mat image, double minDistance) =>
        Cv2.GoodFeaturesToTrack(image, VisionRecipe.RefineCorners, 0.01, Math.Max(3, minDistance), null!, 5, false, 0.04);
}
