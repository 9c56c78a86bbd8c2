namespace Orvo.Platform.Imaging;

/// <summary>Shrinks RGBA pictures by averaging the pixels each new pixel covers; safe on any thread.</summary>
public static class ImageScaler
{
    /// <summary>The largest size of the same proportions within <paramref name="maxWidth"/> × <paramref name="maxHeight"/>, never larger than the picture.</summary>
    public static (int Width, int Height) FitWithin(int width, int height, int maxWidth, int maxHeight)
    {
        if (width <= 0 || height <= 0) return (width, height);
        var scale = Math.Min(1.0, Math.Min((double)maxWidth / width, (double)maxHeight / height));
        return (Math.Max(1, (int)Math.Round(width * scale)), Math.Max(1, (int)Math.Round(height * scale)));
    }

    /// <summary>
    /// The picture at <paramref name="newWidth"/> × <paramref name="newHeight"/> (each at most the old size),
    /// every new pixel the average of the old pixels under it, alpha-weighted so that clear pixels lend no colour.
    /// </summary>
    public static byte[] Downscale(byte[] pixels, int width, int height, int newWidth, int newHeight)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length != (long)width * height * 4) throw new ArgumentException($"Expected {width}x{height} RGBA pixels.", nameof(pixels));
        if (newWidth <= 0 || newHeight <= 0 || newWidth > width || newHeight > height)
            throw new ArgumentOutOfRangeException(nameof(newWidth), $"{newWidth}x{newHeight} is not a shrink of {width}x{height}.");

        var result = new byte[newWidth * newHeight * 4];
        var xSpans = Spans(width, newWidth);
        var sums = new double[newWidth * 4];
        var weights = new double[newWidth];
        for (var ny = 0; ny < newHeight; ny++)
        {
            Array.Clear(sums);
            Array.Clear(weights);
            var y0 = (double)ny * height / newHeight;
            var y1 = (double)(ny + 1) * height / newHeight;
            for (var y = (int)y0; y < Math.Min(height, (int)Math.Ceiling(y1)); y++)
            {
                var wy = Math.Min(y + 1, y1) - Math.Max(y, y0);
                var row = y * width * 4;
                for (var nx = 0; nx < newWidth; nx++)
                {
                    var (first, last, firstShare, lastShare) = xSpans[nx];
                    for (var x = first; x <= last; x++)
                    {
                        var wx = x == first ? firstShare : x == last ? lastShare : 1;
                        var i = row + x * 4;
                        var a = pixels[i + 3] * wx * wy;
                        sums[nx * 4] += pixels[i] * a;
                        sums[nx * 4 + 1] += pixels[i + 1] * a;
                        sums[nx * 4 + 2] += pixels[i + 2] * a;
                        sums[nx * 4 + 3] += a;
                        weights[nx] += wx * wy;
                    }
                }
            }

            var outRow = ny * newWidth * 4;
            for (var nx = 0; nx < newWidth; nx++)
            {
                var alpha = sums[nx * 4 + 3];
                var o = outRow + nx * 4;
                if (alpha > 0)
                {
                    result[o] = ToByte(sums[nx * 4] / alpha);
                    result[o + 1] = ToByte(sums[nx * 4 + 1] / alpha);
                    result[o + 2] = ToByte(sums[nx * 4 + 2] / alpha);
                }

                result[o + 3] = ToByte(weights[nx] > 0 ? alpha / weights[nx] : 0);
            }
        }

        return result;
    }

    /// <summary>For each new column: the old columns it covers and how much of the first and last.</summary>
    private static (int First, int Last, double FirstShare, double LastShare)[] Spans(int size, int newSize)
    {
        var spans = new (int, int, double, double)[newSize];
        for (var n = 0; n < newSize; n++)
        {
            var start = (double)n * size / newSize;
            var end = (double)(n + 1) * size / newSize;
            var first = (int)start;
            var last = Math.Min(size - 1, (int)Math.Ceiling(end) - 1);
            var firstShare = Math.Min(first + 1, end) - start;
            var lastShare = last == first ? firstShare : end - last;
            spans[n] = (first, last, firstShare, lastShare);
        }

        return spans;
    }

    private static byte ToByte(double value) => (byte)Math.Clamp(Math.Round(value), 0, 255);
}
