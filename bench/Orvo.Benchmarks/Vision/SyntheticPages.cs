/*
 * Paints made-up pages into opaque RGBA buffers, one each time the caller asks for the next. A
 * light ground goes first, then 12 random blocks, then 30 rows of dark marks, so later paint
 * covers earlier.
 */
namespace Orvo.Benchmarks.Vision;

internal static class SyntheticPages
{
    /// <summary>Pages of other makers: blocks, bars and rows of small marks in varied greys, each its own.</summary>
    public static IEnumerable<(string TargetId, int Width, int Height, byte[] Rgba)> Make(int count)
    {
        const int w = 500, h = 707;
        for (var n = 0; n < count; n++)
        {
            // The seed depends only on n, so page n repeats whatever the count; an added or
            // reordered draw changes what follows it.
            var random = new Random(1000 + n);
            var rgba = new byte[w * h * 4];
            void Fill(int x0, int y0, int x1, int y1, byte r, byte g, byte b)
            {
                // Clipped to the page, since blocks may run past its right and bottom edges.
                for (var y = Math.Max(0, y0); y < Math.Min(h, y1); y++)
                for (var x = Math.Max(0, x0); x < Math.Min(w, x1); x++)
                {
                    var k = (y * w + x) * 4;
                    (rgba[k], rgba[k + 1], rgba[k + 2], rgba[k + 3]) = (r, g, b, 255);
                }
            }

            Fill(0, 0, w, h, 240, 236, 228);
            for (var i = 0; i < 12; i++)
            {
                var (x, y) = (random.Next(w), random.Next(h));
                Fill(x, y, x + random.Next(30, 200), y + random.Next(20, 160), (byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256));
            }

            for (var line = 0; line < 30; line++)
            {
                // The last row starts at 20 + 29 * 22 = 658.
                var y = 20 + line * 22;
                for (var x = 20; x < w - 20; x += random.Next(4, 14))
                    Fill(x, y, x + random.Next(2, 9), y + random.Next(6, 14), 30, 30, 30);
            }

            yield return ($"synthetic-{n}", w, h, rgba);
        }
    }
}
