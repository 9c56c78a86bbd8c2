using OpenCvSharp;

namespace Orvo.Vision;

/// <summary>Whether a page's four corners in the picture can be a flat sheet seen by a camera.</summary>
public static class QuadCheck
{
    /// <summary>Sides of a sane quad differ by at most this factor; more is a sheet seen edge-on or a wrong fit.</summary>
    private const double MaxSideRatio = 8;

    /// <summary>At least this share of the picture: a smaller page cannot be told apart from texture.</summary>
    private const double MinPictureShare = 0.004;

    /// <param name="corners">Mapped corners in order around the page.</param>
    public static bool IsSane(ReadOnlySpan<Point2d> corners, Size picture)
    {
        if (corners.Length != 4) return false;
        foreach (var c in corners)
            if (!double.IsFinite(c.X) || !double.IsFinite(c.Y) || Math.Abs(c.X) > 20 * picture.Width || Math.Abs(c.Y) > 20 * picture.Height)
                return false;

        // Convex, turning the way a page's top left, top right, bottom right and bottom left turn seen from the
        // front (clockwise with y down): every cross product of successive sides is positive. The other sense is
        // the page's mirror image or its back, never a printed page in front of the camera.
        double shortest = double.MaxValue, longest = 0;
        for (var i = 0; i < 4; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % 4];
            var c = corners[(i + 2) % 4];
            var cross = (b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X);
            var s = Math.Sign(cross);
            if (s <= 0) return false;
            var side = Math.Sqrt((b.X - a.X) * (b.X - a.X) + (b.Y - a.Y) * (b.Y - a.Y));
            shortest = Math.Min(shortest, side);
            longest = Math.Max(longest, side);
        }

        return longest <= MaxSideRatio * shortest && Math.Abs(Area(corners)) >= MinPictureShare * picture.Width * picture.Height;
    }

    /// <summary>Signed area (shoelace).</summary>
    public static double Area(ReadOnlySpan<Point2d> polygon)
    {
        var twice = 0.0;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
            twice += polygon[j].X * polygon[i].Y - polygon[i].X * polygon[j].Y;
        return twice / 2;
    }
}
