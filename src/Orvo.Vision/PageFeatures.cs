using OpenCvSharp;

namespace Orvo.Vision;

/// <summary>
/// The recipe's features of one page image: the same on the device and in the service, so a page indexed in
/// either is recognised by the same features.
/// </summary>
public static class PageFeatures
{
    /// <summary>A grey page image at the recipe's page width, so a big print costs no more than a small one.</summary>
    public static Mat AtPageWidth(Mat grey)
    {
        if (grey.Width == VisionRecipe.PageWidth) return grey.Clone();
        var resized = new Mat();
        var scale = (double)VisionRecipe.PageWidth / grey.Width;
        Cv2.Resize(grey, resized, new Size(VisionRecipe.PageWidth, Math.Max(1, (int)Math.Round(grey.Height * scale))), 0, 0,
            scale < 1 ? InterpolationFlags.Area : InterpolationFlags.Linear);
        return resized;
    }

    /// <summary>The grey reference the homographies map from: the page at <see cref="VisionRecipe.ReferenceScale"/>.</summary>
    public static Mat Reference(Mat pageGrey)
    {
        var reference = new Mat();
        Cv2.Resize(pageGrey, reference, new Size(), VisionRecipe.ReferenceScale, VisionRecipe.ReferenceScale, InterpolationFlags.Area);
        return reference;
    }

    /// <summary>
    /// ORB features of <paramref name="pageGrey"/> (at page width) at each of the recipe's indexed scales, their
    /// points in the reference frame, one descriptor row of 32 bytes each.
    /// </summary>
    public static (Point2f[] Points, Mat Descriptors) Detect(Mat pageGrey, ORB orb)
    {
        var (keypoints, descriptors) = DetectKeyPoints(pageGrey, orb);
        return (keypoints.Select(k => k.Pt).ToArray(), descriptors);
    }

    /// <summary>
    /// The same features as <see cref="Detect"/> with their orientation and size: points and sizes in the reference
    /// frame, angles in degrees as the detector gives them.
    /// </summary>
    public static (KeyPoint[] KeyPoints, Mat Descriptors) DetectKeyPoints(Mat pageGrey, ORB orb)
    {
        var points = new List<KeyPoint>();
        var descriptors = new Mat();
        foreach (var scale in VisionRecipe.IndexScales)
        {
            using var scaled = new Mat();
            Cv2.Resize(pageGrey, scaled, new Size(), scale, scale, InterpolationFlags.Area);
            using var found = new Mat();
            orb.DetectAndCompute(scaled, null, out var keypoints, found);
            if (found.Empty()) continue;
            var toReference = (float)(VisionRecipe.ReferenceScale / scale);
            points.AddRange(keypoints.Select(k => k with { Pt = new Point2f(k.Pt.X * toReference, k.Pt.Y * toReference), Size = k.Size * toReference }));
            if (descriptors.Empty()) found.CopyTo(descriptors);
            else
            {
                using var joined = new Mat();
                Cv2.VConcat(descriptors, found, joined);
                joined.CopyTo(descriptors);
            }
        }

        return (points.ToArray(), descriptors);
    }

    /// <summary>The detector of page images, as the recipe makes it.</summary>
    public static ORB PageDetector() =>
        ORB.Create(VisionRecipe.Features, VisionRecipe.ScaleFactor, VisionRecipe.Levels, VisionRecipe.EdgeThreshold, fastThreshold: VisionRecipe.FastThreshold);

    /// <summary>The detector of camera pictures, as the recipe makes it.</summary>
    public static ORB PictureDetector() =>
        ORB.Create(VisionRecipe.PictureFeatures, VisionRecipe.ScaleFactor, VisionRecipe.Levels, VisionRecipe.EdgeThreshold, fastThreshold: VisionRecipe.FastThreshold);
}
