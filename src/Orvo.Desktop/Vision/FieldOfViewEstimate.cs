using OpenCvSharp;

namespace Orvo.Desktop.Vision;

/// <summary>
/// The vertical field of view of a camera nobody gave, from the pages it sees: a flat page's homography fixes
/// the focal length once the page is seen at a slant (its two axes must come out at right angles and of equal
/// length through the camera; the principal point taken at the picture's middle, pixels square). Single
/// pictures are noisy, so the median of many slanted sightings is taken, once, and kept.
/// </summary>
public sealed class FieldOfViewEstimate
{
    /// <summary>Sightings the estimate is made of.</summary>
    public const int Sightings = 40;

    /// <summary>A sighting counts when the page's depth changes by at least this share across its width or height.</summary>
    public const double MinSlant = 0.06;

    private readonly List<double> _focals = [];

    /// <summary>The estimate, degrees; nothing until enough slanted sightings came.</summary>
    public float? Degrees { get; private set; }

    public int Count => _focals.Count;

    /// <summary>Takes one sighting of a page of <paramref name="reference"/> pixels; true when it made the estimate.</summary>
    public bool Add(Homography fit, Size reference, Size picture)
    {
        if (Degrees is not null || Focal(fit, reference, picture) is not { } focal) return false;
        _focals.Add(focal);
        if (_focals.Count < Sightings) return false;
        var median = _focals.Order().ElementAt(_focals.Count / 2);
        Degrees = (float)(2 * Math.Atan(picture.Height / 2.0 / median) * 180 / Math.PI);
        return true;
    }

    /// <summary>The focal length in pixels that makes <paramref name="fit"/> a rigid page's view; nothing when the page is seen too straight to tell.</summary>
    public static double? Focal(Homography fit, Size reference, Size picture)
    {
        // Picture coordinates with the principal point at 0, 0.
        var (cx, cy) = (picture.Width / 2.0 - 0.5, picture.Height / 2.0 - 0.5);
        double A(int r, int c) => r switch { 0 => fit[0, c] - cx * fit[2, c], 1 => fit[1, c] - cy * fit[2, c], _ => fit[2, c] };
        var (a11, a21, a31) = (A(0, 0), A(1, 0), A(2, 0));
        var (a12, a22, a32) = (A(0, 1), A(1, 1), A(2, 1));
        // Depth at the page's middle and how much it changes across the page.
        var middle = A(2, 2) + a31 * reference.Width / 2.0 + a32 * reference.Height / 2.0;
        var slant = Math.Max(Math.Abs(a31 * reference.Width), Math.Abs(a32 * reference.Height)) / Math.Abs(middle);
        if (!double.IsFinite(slant) || slant < MinSlant) return null;
        // Right angle: a1 . a2 + f^2 a31 a32 = 0; equal lengths: |a1|^2 - |a2|^2 + f^2 (a31^2 - a32^2) = 0 (x, y parts only).
        var (p1, q1) = (a11 * a12 + a21 * a22, a31 * a32);
        var (p2, q2) = (a11 * a11 + a21 * a21 - a12 * a12 - a22 * a22, a31 * a31 - a32 * a32);
        var squared = -(p1 * q1 + p2 * q2) / (q1 * q1 + q2 * q2);
        if (!(squared > 0)) return null;
        var focal = Math.Sqrt(squared);
        return focal > 0.3 * picture.Height && focal < 5 * picture.Height ? focal : null;
    }
}
