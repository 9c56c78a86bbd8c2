using OpenCvSharp;

namespace Orvo.Vision;

/// <summary>A plane-to-picture mapping as nine doubles (row-major), free of OpenCV's native memory so it can cross threads.</summary>
public sealed class Homography
{
    private readonly double[] _m;

    public Homography(double[] m)
    {
        if (m.Length != 9) throw new ArgumentException("A homography has nine entries.", nameof(m));
        _m = m;
    }

    public static Homography Identity { get; } = new([1, 0, 0, 0, 1, 0, 0, 0, 1]);

    /// <summary>Scales both axes by <paramref name="factor"/>.</summary>
    public static Homography Scale(double factor) => new([factor, 0, 0, 0, factor, 0, 0, 0, 1]);

    public double this[int row, int column] => _m[3 * row + column];

    public static Homography FromMat(Mat mat)
    {
        var m = new double[9];
        for (var r = 0; r < 3; r++)
        for (var c = 0; c < 3; c++)
            m[3 * r + c] = mat.At<double>(r, c);
        return new Homography(m);
    }

    public Mat ToMat()
    {
        var mat = new Mat(3, 3, MatType.CV_64FC1);
        for (var r = 0; r < 3; r++)
        for (var c = 0; c < 3; c++)
            mat.Set(r, c, _m[3 * r + c]);
        return mat;
    }

    /// <summary>Where a plane point lands; false when it lies on or behind the horizon of the mapping.</summary>
    public bool TryMap(Point2d p, out Point2d mapped)
    {
        var w = _m[6] * p.X + _m[7] * p.Y + _m[8];
        mapped = default;
        if (!(w > 1e-12)) return false;
        mapped = new Point2d((_m[0] * p.X + _m[1] * p.Y + _m[2]) / w, (_m[3] * p.X + _m[4] * p.Y + _m[5]) / w);
        return true;
    }

    public Point2d Map(Point2d p) => TryMap(p, out var q) ? q : new Point2d(double.NaN, double.NaN);

    /// <summary>This after <paramref name="first"/>: x goes through <paramref name="first"/>, then through this.</summary>
    public Homography After(Homography first)
    {
        var m = new double[9];
        for (var r = 0; r < 3; r++)
        for (var c = 0; c < 3; c++)
            m[3 * r + c] = _m[3 * r] * first._m[c] + _m[3 * r + 1] * first._m[3 + c] + _m[3 * r + 2] * first._m[6 + c];
        return new Homography(m).Normalised();
    }

    public Homography? Inverse()
    {
        var (a, b, c, d, e, f, g, h, i) = (_m[0], _m[1], _m[2], _m[3], _m[4], _m[5], _m[6], _m[7], _m[8]);
        var det = a * (e * i - f * h) - b * (d * i - f * g) + c * (d * h - e * g);
        if (!(Math.Abs(det) > 1e-15)) return null;
        return new Homography([
            (e * i - f * h) / det, (c * h - b * i) / det, (b * f - c * e) / det,
            (f * g - d * i) / det, (a * i - c * g) / det, (c * d - a * f) / det,
            (d * h - e * g) / det, (b * g - a * h) / det, (a * e - b * d) / det]).Normalised();
    }

    /// <summary>The homography through four point pairs (exact), or nothing when they are degenerate.</summary>
    public static Homography? Through(ReadOnlySpan<Point2d> from, ReadOnlySpan<Point2d> to)
    {
        using var mat = Cv2.GetPerspectiveTransform(from.ToArray().Select(p => new Point2f((float)p.X, (float)p.Y)).ToArray(),
            to.ToArray().Select(p => new Point2f((float)p.X, (float)p.Y)).ToArray());
        return mat.Empty() ? null : FromMat(mat);
    }

    private Homography Normalised()
    {
        var s = _m[8];
        if (Math.Abs(s) < 1e-12) return this;
        return new Homography(_m.Select(v => v / s).ToArray());
    }
}
