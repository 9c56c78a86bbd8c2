/*
 * Turns measured samples and counts into report figures; empty input gives NaN or a dash.
 */
namespace Orvo.Benchmarks.Vision;

public static class Stats
{
    public static double Percentile(IReadOnlyCollection<double> values, double percent)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.Order().ToList();
        // Nearest rank: 95 % of 30 values is 28.5, rounded up to 29, so index 28.
        return sorted[Math.Clamp((int)Math.Ceiling(percent / 100 * sorted.Count) - 1, 0, sorted.Count - 1)];
    }

    public static string Percent(int part, int whole) => whole == 0 ? "-" : $"{100.0 * part / whole:0.0} %";
}
