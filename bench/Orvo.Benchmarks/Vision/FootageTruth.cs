using System.Globalization;
using OpenCvSharp;

namespace Orvo.Benchmarks.Vision;

/// <summary>Corners per picture in the pose log's CSV shape (the footage's truth, or what the app drew), and how far one lies from the other.</summary>
public sealed class FootageTruth
{
    private readonly Dictionary<long, (string TargetId, Point2d[] Corners)> _rows;
    private readonly Dictionary<long, double> _seconds;

    private FootageTruth(Dictionary<long, (string, Point2d[])> rows, Dictionary<long, double> seconds) => (_rows, _seconds) = (rows, seconds);

    /// <summary>The row's seconds: the footage's time, or in a pose log when the picture's poses were shown.</summary>
    public double SecondsOf(long picture) => _seconds[picture];

    public int Count => _rows.Count;

    public IEnumerable<long> Pictures => _rows.Keys.Order();

    /// <summary>The rows of <paramref name="csv"/>; none when it does not exist (a run that logged nothing).</summary>
    public static FootageTruth Read(string csv)
    {
        var rows = new Dictionary<long, (string, Point2d[])>();
        var seconds = new Dictionary<long, double>();
        foreach (var line in File.Exists(csv) ? File.ReadLines(csv).Skip(1) : [])
        {
            var f = line.Split(',');
            if (f.Length != 11) continue;
            double D(int i) => double.Parse(f[i], CultureInfo.InvariantCulture);
            var picture = long.Parse(f[0], CultureInfo.InvariantCulture);
            rows[picture] = (f[2], [new(D(3), D(4)), new(D(5), D(6)), new(D(7), D(8)), new(D(9), D(10))]);
            seconds[picture] = D(1);
        }

        return new FootageTruth(rows, seconds);
    }

    public Point2d[]? CornersOf(long picture) => _rows.TryGetValue(picture, out var row) ? row.Corners : null;

    /// <summary>The distances of <paramref name="drawn"/>'s corners from the truth of picture <paramref name="picture"/> (a looped video's count taken round), the corners inside the picture only.</summary>
    public IEnumerable<double> Errors(long picture, Point2d[] drawn, Size size)
    {
        if (_rows.Count == 0 || CornersOf(picture % _rows.Count) is not { } truth) yield break;
        for (var i = 0; i < 4; i++)
        {
            if (truth[i].X < 0 || truth[i].Y < 0 || truth[i].X > size.Width || truth[i].Y > size.Height) continue;
            yield return Math.Sqrt((drawn[i].X - truth[i].X) * (drawn[i].X - truth[i].X) + (drawn[i].Y - truth[i].Y) * (drawn[i].Y - truth[i].Y));
        }
    }

    /// <summary>The largest of the corners' RMS spread about their mean: how much a still page's outline trembles.</summary>
    public static double Jitter(IReadOnlyList<Point2d[]> frames)
    {
        if (frames.Count < 2) return double.NaN;
        var worst = 0.0;
        for (var c = 0; c < 4; c++)
        {
            var (mx, my) = (frames.Average(f => f[c].X), frames.Average(f => f[c].Y));
            worst = Math.Max(worst, Math.Sqrt(frames.Average(f => (f[c].X - mx) * (f[c].X - mx) + (f[c].Y - my) * (f[c].Y - my))));
        }

        return worst;
    }
}
