using OpenCvSharp;

namespace Orvo.Benchmarks.Catalogue;

/// <summary>
/// Pictures as a reader's phone takes them of a page on a table, 640 x 480 JPEG: the page held to fill most of the
/// view (60 to 105 % of its height, so an edge may be cut off), turned, tilted up to about 30 degrees, a little out of
/// focus (one in five shaken), under uneven light, with sensor noise. Each picture comes from its own seed, so a run takes the same pictures every time.
/// </summary>
public static class HandHeldCamera
{
    public static readonly Size Picture = new(640, 480);

    /// <summary>A picture of <paramref name="page"/> (grey, any size) and where its corners lie; nothing but the table when it is null.</summary>
    public static (byte[] Jpeg, Point2f[] Corners) Shoot(Mat? page, int seed)
    {
        var random = new Random(seed);
        using var picture = Table(random);
        Point2f[] corners = [];
        if (page is not null)
        {
            corners = Corners(random, page.Width / (float)page.Height);
            Point2f[] source = [new(0, 0), new(page.Width, 0), new(page.Width, page.Height), new(0, page.Height)];
            using var h = Cv2.GetPerspectiveTransform(source, corners);
            Cv2.WarpPerspective(page, picture, h, Picture, InterpolationFlags.Area, BorderTypes.Transparent);
        }

        // Light falling off across the table, a lens a little out of focus or a hand that shook, then the sensor's noise.
        using var light = new Mat(Picture, MatType.CV_32FC1);
        var (gx, gy) = ((float)(random.NextDouble() - 0.5) * 0.6f, (float)(random.NextDouble() - 0.5) * 0.6f);
        for (var y = 0; y < Picture.Height; y++)
        for (var x = 0; x < Picture.Width; x++)
            light.Set(y, x, 0.85f + gx * (x / (float)Picture.Width - 0.5f) + gy * (y / (float)Picture.Height - 0.5f));
        using var lit = new Mat();
        picture.ConvertTo(lit, MatType.CV_32FC1);
        Cv2.Multiply(lit, light, lit);
        if (random.Next(5) == 0)
        {
            var length = 3 + random.Next(3);
            using var kernel = new Mat(length, length, MatType.CV_32FC1, new Scalar(0));
            var angle = random.NextDouble() * Math.PI;
            for (var i = 0; i < length; i++)
                kernel.Set((int)Math.Round(length / 2.0 + (i - length / 2.0) * Math.Sin(angle)), (int)Math.Round(length / 2.0 + (i - length / 2.0) * Math.Cos(angle)), 1f / length);
            Cv2.Filter2D(lit, lit, -1, kernel);
        }
        else
        {
            Cv2.GaussianBlur(lit, lit, new Size(0, 0), 0.5 + random.NextDouble() * 0.7);
        }

        using var noise = Noise(random, 3 + random.NextDouble() * 4);
        Cv2.Add(lit, noise, lit);
        lit.ConvertTo(picture, MatType.CV_8UC1);
        Cv2.ImEncode(".jpg", picture, out var jpeg, [new ImageEncodingParam(ImwriteFlags.JpegQuality, 70 + random.Next(20))]);
        return (jpeg, corners);
    }

    /// <summary>Where a page of <paramref name="aspect"/> (width / height) lies: a rectangle turned, then tilted in perspective.</summary>
    private static Point2f[] Corners(Random random, float aspect)
    {
        var height = Picture.Height * (0.6f + (float)random.NextDouble() * 0.45f);
        var width = height * aspect;
        var (cx, cy) = (Picture.Width / 2f + (float)(random.NextDouble() - 0.5) * (Picture.Width - width) * 0.5f,
            Picture.Height / 2f + (float)(random.NextDouble() - 0.5) * (Picture.Height - height) * 0.4f);
        var turn = (float)((random.NextDouble() - 0.5) * 2 * (random.Next(6) == 0 ? 180 : 25) * Math.PI / 180);
        // A tilt shortens the far edge: up to a third at about 30 degrees.
        var (near, far) = (1f, 1f - (float)random.NextDouble() * 0.33f);
        var sideways = random.Next(2) == 0;
        Point2f[] unit =
        [
            new(-0.5f * (sideways ? 1 : far), -0.5f * (sideways ? far : 1)), new(0.5f * (sideways ? 1 : far), -0.5f * (sideways ? near : 1)),
            new(0.5f * (sideways ? 1 : near), 0.5f * (sideways ? near : 1)), new(-0.5f * (sideways ? 1 : near), 0.5f * (sideways ? far : 1)),
        ];
        var (s, c) = MathF.SinCos(turn);
        return unit.Select(p => new Point2f(cx + c * p.X * width - s * p.Y * height, cy + s * p.X * width + c * p.Y * height)).ToArray();
    }

    /// <summary>A wooden table: a grey with grain along one direction.</summary>
    private static Mat Table(Random random)
    {
        var table = new Mat(Picture, MatType.CV_8UC1, new Scalar(60 + random.Next(60)));
        using var grain = Noise(random, 8);
        Cv2.Blur(grain, grain, new Size(25, 1));
        using var grey = new Mat();
        table.ConvertTo(grey, MatType.CV_32FC1);
        Cv2.Add(grey, grain, grey);
        grey.ConvertTo(table, MatType.CV_8UC1);
        return table;
    }

    /// <summary>Gaussian noise from <paramref name="random"/> (OpenCV's own generator is one for the process, and not the picture's).</summary>
    private static Mat Noise(Random random, double sigma)
    {
        var values = new float[Picture.Width * Picture.Height];
        for (var i = 0; i < values.Length; i++)
            values[i] = (float)(sigma * Math.Sqrt(-2 * Math.Log(1 - random.NextDouble())) * Math.Cos(2 * Math.PI * random.NextDouble()));
        var noise = new Mat(Picture, MatType.CV_32FC1);
        System.Runtime.InteropServices.Marshal.Copy(values, 0, noise.Data, values.Length);
        return noise;
    }
}
