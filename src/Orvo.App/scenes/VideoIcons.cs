using System.Collections.Concurrent;
using System.Numerics;
using Orvo.Platform.Imaging;
using Orvo.Platform.UI;

namespace Orvo.App.Scenes;

/// <summary>
/// The icons of the video controls, painted in code: white shapes on a dark translucent disc, edges
/// smoothed by sampling each pixel several times. Coordinates run from -1 to 1 across the icon, y up.
/// </summary>
public static class VideoIcons
{
    public const int Size = 96;

    private const int Samples = 3;

    private static readonly UiColor Disc = UiColor.Black.WithAlpha(0.55f);
    private static readonly UiColor Mark = UiColor.White;

    // Painting an icon takes milliseconds (nine samples a pixel): each is painted once, later ones are copies.
    private static readonly ConcurrentDictionary<string, byte[]> Painted = new();

    public static Texture Play() => Button("play", p => InTriangle(p, new(-0.3f, 0.45f), new(-0.3f, -0.45f), new(0.5f, 0)));

    public static Texture Pause() => Button("pause", p => InBox(p, new(-0.42f, -0.42f), new(-0.1f, 0.42f)) || InBox(p, new(0.1f, -0.42f), new(0.42f, 0.42f)));

    /// <summary>A ring running round anticlockwise to an arrowhead: play the finished video again.</summary>
    public static Texture Replay() => Button("replay", p =>
    {
        var angle = MathF.Atan2(p.Y, p.X);
        var ring = p.Length() is > 0.24f and < 0.42f && angle is not (> -0.05f and < 1.2f);
        var head = InTriangle(p, new(0.16f, 0.02f), new(0.5f, 0.02f), new(0.33f, 0.3f));
        return ring || head;
    });

    public static Texture FullScreen() => Button("full screen", p => Corner(p, 1, 1) || Corner(p, -1, 1) || Corner(p, 1, -1) || Corner(p, -1, -1));

    public static Texture Close() => Button("close", p => Math.Abs(p.X - p.Y) < 0.16f && Math.Abs(p.X) < 0.45f || Math.Abs(p.X + p.Y) < 0.16f && Math.Abs(p.X) < 0.45f);

    /// <summary>Three quarters of a ring: turned by a spinner, it shows that something loads.</summary>
    public static Texture Spinner() => PaintOnce("spinner", Size, Size, p =>
    {
        var r = p.Length();
        return r is > 0.62f and < 0.9f && !(p.X > 0 && p.Y > 0) ? Mark : UiColor.Clear;
    });

    /// <summary>Shown instead of a video that cannot be played: a crossed-out circle on dark grey, 16:9.</summary>
    public static Texture Error() => PaintOnce("video error", 160, 90, p =>
    {
        var q = new Vector2(p.X * 16f / 9f, p.Y);
        var r = q.Length();
        var ring = r is > 0.55f and < 0.72f;
        var bar = Math.Abs(q.X + q.Y) < 0.12f && r < 0.62f;
        return ring || bar ? UiColor.FromBytes(220, 60, 50) : UiColor.FromBytes(40, 40, 44);
    });

    /// <summary>Paints the video controls' icons on a worker thread, ahead of the frame that shows the first video.</summary>
    public static void PaintAhead() => Task.Run(() =>
    {
        Play();
        Pause();
        Replay();
        FullScreen();
        Spinner();
        Error();
    });

    /// <summary>The disc stops short of the picture's edges, so its smoothed rim is round all the way and not cut flat there.</summary>
    internal const float DiscRadius = 0.94f;

    internal static Texture Button(string name, Func<Vector2, bool> mark) => PaintOnce(name, Size, Size, p =>
        p.Length() >= DiscRadius ? UiColor.Clear : mark(p) ? Mark : Disc);

    internal static bool InBox(Vector2 p, Vector2 min, Vector2 max) => p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y;

    internal static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Side(Vector2 p, Vector2 a, Vector2 b) => (p.X - b.X) * (a.Y - b.Y) - (a.X - b.X) * (p.Y - b.Y);
        var d1 = Side(p, a, b);
        var d2 = Side(p, b, c);
        var d3 = Side(p, c, a);
        return !((d1 < 0 || d2 < 0 || d3 < 0) && (d1 > 0 || d2 > 0 || d3 > 0));
    }

    /// <summary>An L-shaped corner mark pointing to (<paramref name="sx"/>, <paramref name="sy"/>).</summary>
    private static bool Corner(Vector2 p, int sx, int sy)
    {
        var q = new Vector2(p.X * sx, p.Y * sy);
        return q.X is > 0.12f and < 0.5f && q.Y is > 0.36f and < 0.5f || q.Y is > 0.12f and < 0.5f && q.X is > 0.36f and < 0.5f;
    }

    /// <summary>A copy of the picture painted under <paramref name="name"/>, painted now if it is the first.</summary>
    private static Texture PaintOnce(string name, int width, int height, Func<Vector2, UiColor> colourAt) =>
        new(width, height, (byte[])Painted.GetOrAdd(name, _ => Paint(name, width, height, colourAt).Pixels).Clone(), name);

    /// <summary>Paints a picture pixel by pixel; <paramref name="colourAt"/> gets coordinates from -1 to 1, y up.</summary>
    internal static Texture Paint(string name, int width, int height, Func<Vector2, UiColor> colourAt)
    {
        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
        {
            Vector4 sum = default;
            for (var sy = 0; sy < Samples; sy++)
            for (var sx = 0; sx < Samples; sx++)
            {
                // Rows run top to bottom; the shapes are drawn with y up.
                var u = (x + (sx + 0.5f) / Samples) / width * 2 - 1;
                var v = 1 - (y + (sy + 0.5f) / Samples) / height * 2;
                var c = colourAt(new Vector2(u, v));
                sum += new Vector4(c.R * c.A, c.G * c.A, c.B * c.A, c.A);
            }

            sum /= Samples * Samples;
            var i = (y * width + x) * 4;
            var alpha = sum.W;
            pixels[i] = ToByte(alpha > 0 ? sum.X / alpha : 0);
            pixels[i + 1] = ToByte(alpha > 0 ? sum.Y / alpha : 0);
            pixels[i + 2] = ToByte(alpha > 0 ? sum.Z / alpha : 0);
            pixels[i + 3] = ToByte(alpha);
        }

        return new Texture(width, height, pixels, name);
    }

    private static byte ToByte(float value) => (byte)Math.Clamp(MathF.Round(value * 255), 0, 255);
}
