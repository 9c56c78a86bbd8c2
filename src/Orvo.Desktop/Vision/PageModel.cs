using OpenCvSharp;

namespace Orvo.Desktop.Vision;

/// <summary>
/// One page as the recogniser knows it: its features (points in the page's reference frame, ORB descriptors)
/// and the grey reference picture refinement tracks corners on. Made once at start; read by worker threads.
/// </summary>
public sealed class PageModel : IDisposable
{
    public PageModel(string targetId, Mat reference, Point2f[] points, Mat descriptors)
    {
        TargetId = targetId;
        Reference = reference;
        Points = points;
        Descriptors = descriptors;
        RefineCorners = Cv2.GoodFeaturesToTrack(reference, VisionRecipe.RefineCorners, 0.01, 8, null!, 5, false, 0.04);
    }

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

    /// <summary>Strong corners of <see cref="Reference"/>, the points refinement follows with optical flow.</summary>
    public Point2f[] RefineCorners { get; }

    public void Dispose()
    {
        Reference.Dispose();
        Descriptors.Dispose();
    }
}
