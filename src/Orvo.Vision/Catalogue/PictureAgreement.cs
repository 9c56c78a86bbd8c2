using OpenCvSharp;

namespace Orvo.Vision.Catalogue;

/// <summary>
/// How much a picture looks like a page where a fit puts it: the picture is brought into the page's reference frame,
/// both are reduced to their fine detail (a band of differences of blurs: light falling off across the page and a
/// little defocus do not change it), and the two are correlated over the part of the page the picture shows. The
/// page lying there gives a clear correlation; another page that only some features happened to agree with gives
/// next to none, for its letters and shapes lie elsewhere.
/// </summary>
public static class PictureAgreement
{
    private const double FineSigma = 1.0, CoarseSigma = 3.0;

    /// <summary>The correlation, -1 to 1, of <paramref name="grey"/> with <paramref name="page"/> under <paramref name="pageToPicture"/>.</summary>
    public static double Of(Mat grey, PageModel page, Homography pageToPicture)
    {
        using var h = pageToPicture.ToMat();
        using var seen = new Mat();
        Cv2.WarpPerspective(grey, seen, h, page.Size, InterpolationFlags.Linear | InterpolationFlags.WarpInverseMap, BorderTypes.Constant, Scalar.All(0));
        using var ones = new Mat(grey.Size(), MatType.CV_8UC1, Scalar.All(255));
        using var mask = new Mat();
        Cv2.WarpPerspective(ones, mask, h, page.Size, InterpolationFlags.Nearest | InterpolationFlags.WarpInverseMap, BorderTypes.Constant, Scalar.All(0));
        // Away from where the picture ends: its edge would be detail of its own.
        Cv2.Erode(mask, mask, null, iterations: (int)(3 * CoarseSigma));
        if (Cv2.CountNonZero(mask) < page.Size.Width * page.Size.Height / 10) return 0;
        using var a = Detail(seen);
        using var b = Detail(page.Reference);
        return Correlation(a, b, mask);
    }

    private static Mat Detail(Mat grey)
    {
        using var f = new Mat();
        grey.ConvertTo(f, MatType.CV_32FC1);
        using var fine = new Mat();
        using var coarse = new Mat();
        Cv2.GaussianBlur(f, fine, new Size(0, 0), FineSigma);
        Cv2.GaussianBlur(f, coarse, new Size(0, 0), CoarseSigma);
        var detail = new Mat();
        Cv2.Subtract(fine, coarse, detail);
        return detail;
    }

    private static double Correlation(Mat a, Mat b, Mat mask)
    {
        Cv2.MeanStdDev(a, out var meanA, out var sdA, mask);
        Cv2.MeanStdDev(b, out var meanB, out var sdB, mask);
        if (sdA.Val0 < 1e-6 || sdB.Val0 < 1e-6) return 0;
        using var da = new Mat();
        using var db = new Mat();
        Cv2.Subtract(a, Scalar.All(meanA.Val0), da);
        Cv2.Subtract(b, Scalar.All(meanB.Val0), db);
        using var product = new Mat();
        Cv2.Multiply(da, db, product);
        return Cv2.Mean(product, mask).Val0 / (sdA.Val0 * sdB.Val0);
    }
}
