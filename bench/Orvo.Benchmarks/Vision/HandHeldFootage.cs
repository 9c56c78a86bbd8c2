using System.Globalization;
using OpenCvSharp;

namespace Orvo.Benchmarks.Vision;

/// <summary>
/// Footage of one printed page as a phone held over it films it, with the page's true corners in every picture:
/// the page lies on a table, the camera (a pinhole of a known field of view, no lens distortion) sways and
/// trembles as a hand does, or is held still. Each picture is exposed over part of the frame time (motion blur:
/// several sub-pictures along the motion, averaged), its exposure drifts and jumps as a phone's automatic
/// exposure does, and it carries sensor noise and the video's JPEG compression. The true corners are those at
/// the middle of each exposure, in the pose log's shape (picture pixels, x right, y down, the picture's
/// top-left corner at 0,0).
/// </summary>
public sealed class HandHeldFootage : IDisposable
{
    public const string CsvHeader = "picture,seconds,targetId,x0,y0,x1,y1,x2,y2,x3,y3";

    private const int SubPictures = 5;
    private const double TableMeters = 0.7;

    private readonly Mat[] _sheet;       // the table with the page in its middle, as a pyramid
    private readonly Mat[] _table;       // the table alone: what a camera sees beyond the sheet, mirrored on
    private readonly Mat[] _whole;       // 255 over each level of the sheet
    private readonly double _pixelsPerMeter;
    private readonly double _pageWidth, _pageHeight;

    /// <param name="pageImage">The printed page's picture file.</param>
    public HandHeldFootage(string pageImage, double pageWidthMeters, double pageHeightMeters, FootageSettings settings)
        : this(Read(pageImage), pageWidthMeters, pageHeightMeters, settings)
    {
    }

    /// <param name="page">The printed page's picture (BGR), disposed here.</param>
    public HandHeldFootage(Mat page, double pageWidthMeters, double pageHeightMeters, FootageSettings settings)
    {
        using var _ = page;
        Settings = settings;
        _pageWidth = pageWidthMeters;
        _pageHeight = pageHeightMeters;
        _pixelsPerMeter = page.Width / pageWidthMeters;
        var side = (int)(TableMeters * _pixelsPerMeter);
        using var table = Table(side, settings.Seed);
        _table = Pyramid(table);
        using (var place = new Mat(table, new Rect((side - page.Width) / 2, (side - page.Height) / 2, page.Width, page.Height)))
            page.CopyTo(place);
        _sheet = Pyramid(table);
        _whole = _sheet.Select(level => new Mat(level.Size(), MatType.CV_8UC1, Scalar.All(255))).ToArray();
    }

    public FootageSettings Settings { get; }

    /// <summary>The focal length in pixels of the footage's camera.</summary>
    public double Focal => Settings.Height / 2.0 / Math.Tan(Settings.FieldOfViewDegrees * Math.PI / 360);

    /// <summary>Writes <paramref name="video"/> (Motion JPEG) and <paramref name="corners"/> (CSV); returns the pictures written.</summary>
    public int Write(string video, string corners, string targetId)
    {
        var size = new Size(Settings.Width, Settings.Height);
        using var writer = new VideoWriter(video, FourCC.MJPG, Settings.FramesPerSecond, size);
        if (!writer.IsOpened()) throw new IOException($"{video} cannot be written.");
        using var csv = new StreamWriter(corners);
        csv.WriteLine(CsvHeader);
        var count = (int)Math.Round(Settings.Seconds * Settings.FramesPerSecond);
        using var picture = new Mat();
        for (var n = 0; n < count; n++)
        {
            var t = n / Settings.FramesPerSecond;
            Render(t, picture);
            writer.Write(picture);
            var truth = Corners(Pose(t));
            csv.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{n},{t:F4},{targetId},{string.Join(',', truth.Select(p => $"{p.X:F3},{p.Y:F3}"))}"));
        }

        return count;
    }

    /// <summary>The page's corners (top left, top right, bottom right, bottom left) in picture pixels at time <paramref name="t"/>.</summary>
    public Point2d[] Corners(CameraPose pose)
    {
        var (w, h) = (_pageWidth / 2, _pageHeight / 2);
        return [Project(pose, -w, -h), Project(pose, w, -h), Project(pose, w, h), Project(pose, -w, h)];
    }

    /// <summary>
    /// Where the camera is at <paramref name="t"/> seconds: over the page's middle at the distance that makes the
    /// page <see cref="FootageSettings.PageHeightShare"/> of the picture high, facing it straight; a hand-held
    /// camera sways from there (slow turns and tilts up to about 15 degrees, the aim wandering a few
    /// centimetres, the distance breathing by a tenth) and trembles (fractions of a degree at 4 to 9 Hz).
    /// </summary>
    public CameraPose Pose(double t)
    {
        var distance = Focal * _pageHeight / (Settings.PageHeightShare * Settings.Height);
        var away = t < Settings.EnterAt ? 1.0 : 0;
        if (Settings.Motion == FootageMotion.Still) return new CameraPose(0, 0, 0, Settings.AimX + away, 0, distance);
        var phase = new Random(Settings.Seed + 7);
        double Wave(double amplitude, double hertz) => amplitude * Math.Sin(2 * Math.PI * hertz * t + 2 * Math.PI * phase.NextDouble());
        double Degrees(double d) => d * Math.PI / 180;
        var yaw = Degrees(Wave(10, 0.13) + Wave(4, 0.41) + Wave(0.25, 4.3) + Wave(0.15, 7.9));
        var pitch = Degrees(Wave(12, 0.11) + Wave(4, 0.37) + Wave(0.25, 5.1) + Wave(0.15, 8.7));
        var roll = Degrees(Wave(8, 0.09) + Wave(3, 0.29) + Wave(0.2, 6.1));
        var x = Settings.AimX + away + Wave(0.02, 0.07) + Wave(0.01, 0.23);
        var y = Wave(0.025, 0.06) + Wave(0.01, 0.31);
        return new CameraPose(yaw, pitch, roll, x, y, distance * (1 + Wave(0.1, 0.1)));
    }

    /// <summary>One sharp picture of the page from <paramref name="pose"/>, at an exposure of <paramref name="gain"/>, with the footage's noise.</summary>
    public void Picture(CameraPose pose, double gain, Mat picture)
    {
        var size = new Size(Settings.Width, Settings.Height);
        using var sharp = new Mat();
        using var asFloat = new Mat();
        var (level, warp) = SheetToPicture(pose);
        Warp(level, warp, size, sharp);
        sharp.ConvertTo(asFloat, MatType.CV_32FC3, gain);
        using var noiseField = new Mat(size, MatType.CV_32FC3);
        Cv2.Randn(noiseField, Scalar.All(0), Scalar.All(Settings.NoiseSigma));
        Cv2.Add(asFloat, noiseField, asFloat);
        asFloat.ConvertTo(picture, MatType.CV_8UC3);
    }

    /// <summary>The distance at which the page, seen straight, spans <paramref name="share"/> of the picture's height.</summary>
    public double DistanceFor(double share) => Focal * _pageHeight / (share * Settings.Height);

    public void Dispose()
    {
        foreach (var level in _sheet.Concat(_table).Concat(_whole)) level.Dispose();
    }

    private static Mat[] Pyramid(Mat image)
    {
        var levels = new List<Mat> { image.Clone() };
        for (var width = image.Width; width > 600; width = (width + 1) / 2)
        {
            var smaller = new Mat();
            Cv2.PyrDown(levels[^1], smaller);
            levels.Add(smaller);
        }

        return levels.ToArray();
    }

    /// <summary>The sheet as the camera sees it; beyond its edges the table goes on, mirrored, with no second page in it.</summary>
    private void Warp(int level, Mat warp, Size size, Mat picture)
    {
        Cv2.WarpPerspective(_sheet[level], picture, warp, size, InterpolationFlags.Linear, BorderTypes.Constant, Scalar.All(0));
        using var inside = new Mat();
        Cv2.WarpPerspective(_whole[level], inside, warp, size, InterpolationFlags.Nearest, BorderTypes.Constant, Scalar.All(0));
        if (Cv2.CountNonZero(inside) == size.Width * size.Height) return;
        using var around = new Mat();
        Cv2.WarpPerspective(_table[level], around, warp, size, InterpolationFlags.Linear, BorderTypes.Reflect101);
        using var outside = new Mat();
        Cv2.BitwiseNot(inside, outside);
        around.CopyTo(picture, outside);
    }

    private static Mat Read(string pageImage)
    {
        var page = Cv2.ImRead(pageImage, ImreadModes.Color);
        return page.Empty() ? throw new InvalidDataException($"{pageImage} is not a picture.") : page;
    }

    private void Render(double t, Mat picture)
    {
        var size = new Size(Settings.Width, Settings.Height);
        using var sum = new Mat(size, MatType.CV_32FC3, Scalar.All(0));
        using var one = new Mat();
        using var asFloat = new Mat();
        var exposure = Settings.ExposureShare / Settings.FramesPerSecond;
        for (var k = 0; k < SubPictures; k++)
        {
            var at = t + exposure * ((k + 0.5) / SubPictures - 0.5);
            var pose = Pose(at);
            var (level, warp) = SheetToPicture(pose);
            Warp(level, warp, size, one);
            one.ConvertTo(asFloat, MatType.CV_32FC3);
            Cv2.Add(sum, asFloat, sum);
        }

        // The phone's exposure drifts over seconds and, now and then, steps as its automatic exposure catches up.
        var gain = 1 + 0.18 * Math.Sin(2 * Math.PI * t / 6.5) + (Math.Floor(t / 2.7) % 3 - 1) * 0.08;
        using var noiseField = new Mat(size, MatType.CV_32FC3);
        Cv2.Randn(noiseField, Scalar.All(0), Scalar.All(Settings.NoiseSigma));
        Cv2.Multiply(sum, Scalar.All(gain / SubPictures), sum);
        Cv2.Add(sum, noiseField, sum);
        sum.ConvertTo(picture, MatType.CV_8UC3);
    }

    /// <summary>The pyramid level to sample from and the warp from its pixels (centres at whole numbers) to the picture's.</summary>
    private (int Level, Mat Warp) SheetToPicture(CameraPose pose)
    {
        // Picture pixels per sheet pixel near the page's middle: sample from a level no more than twice as fine.
        var scale = Focal / pose.Distance / _pixelsPerMeter;
        var level = 0;
        while (level + 1 < _sheet.Length && scale * (1 << (level + 1)) <= 1) level++;
        var perPixel = (1 << level) / _pixelsPerMeter;
        var side = _sheet[0].Width / _pixelsPerMeter;
        // Sheet pixel (i, j) of the level, its centre at area coordinates (i + 0.5, j + 0.5), lies at these metres.
        double[,] toMetres = { { perPixel, 0, 0.5 * perPixel - side / 2 }, { 0, perPixel, 0.5 * perPixel - side / 2 }, { 0, 0, 1 } };
        var plane = PlaneToPicture(pose);
        var m = CameraPose.Multiply(plane, toMetres);
        // Area coordinates to the picture's pixel centres.
        for (var c = 0; c < 3; c++)
        {
            m[0, c] -= 0.5 * m[2, c];
            m[1, c] -= 0.5 * m[2, c];
        }

        var warp = new Mat(3, 3, MatType.CV_64FC1);
        for (var r = 0; r < 3; r++)
        for (var c = 0; c < 3; c++)
            warp.Set(r, c, m[r, c]);
        return (level, warp);
    }

    /// <summary>The page's plane (metres, x right, y down from its middle) to picture area coordinates.</summary>
    private double[,] PlaneToPicture(CameraPose pose)
    {
        var (r, translation) = pose.WorldToCamera();
        double[,] k = { { Focal, 0, Settings.Width / 2.0 }, { 0, Focal, Settings.Height / 2.0 }, { 0, 0, 1 } };
        double[,] rt = { { r[0, 0], r[0, 1], translation[0] }, { r[1, 0], r[1, 1], translation[1] }, { r[2, 0], r[2, 1], translation[2] } };
        return CameraPose.Multiply(k, rt);
    }

    private Point2d Project(CameraPose pose, double x, double y)
    {
        var m = PlaneToPicture(pose);
        var w = m[2, 0] * x + m[2, 1] * y + m[2, 2];
        return new Point2d((m[0, 0] * x + m[0, 1] * y + m[0, 2]) / w, (m[1, 0] * x + m[1, 1] * y + m[1, 2]) / w);
    }


    private static readonly Scalar TableColour = new(56, 72, 92);

    /// <summary>A wooden table: a brown with soft blotches and grain along x, so the page's surroundings carry texture too.</summary>
    private static Mat Table(int side, int seed)
    {
        var rng = new RNG((ulong)seed + 1);
        using var blotches = new Mat(side / 64, side / 64, MatType.CV_32FC1);
        rng.Fill(blotches, DistributionType.Normal, 0, 14);
        using var grain = new Mat(side / 4, side / 256, MatType.CV_32FC1);
        rng.Fill(grain, DistributionType.Normal, 0, 10);
        using var big = new Mat();
        using var streaks = new Mat();
        Cv2.Resize(blotches, big, new Size(side, side), 0, 0, InterpolationFlags.Cubic);
        Cv2.Resize(grain, streaks, new Size(side, side), 0, 0, InterpolationFlags.Cubic);
        Cv2.Add(big, streaks, big);
        using var shade = new Mat();
        big.ConvertTo(shade, MatType.CV_8UC1, 1, 128);
        var table = new Mat(side, side, MatType.CV_8UC3, TableColour);
        using var shade3 = new Mat();
        Cv2.CvtColor(shade, shade3, ColorConversionCodes.GRAY2BGR);
        Cv2.Add(table, shade3, table);
        Cv2.Subtract(table, Scalar.All(128), table);
        return table;
    }
}
