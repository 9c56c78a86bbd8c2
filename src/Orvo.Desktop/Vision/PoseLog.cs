using System.Globalization;
using OpenCvSharp;
using Orvo.Platform.Logging;

namespace Orvo.Desktop.Vision;

/// <summary>
/// With <c>--pose-log FILE</c>: one CSV line for every camera picture in which a page is tracked, and page, in
/// the frame its result is shown: the picture's number from the start of its source, seconds since the
/// process started, the page's target id and its four corners as drawn (top left, top right, bottom right,
/// bottom left; picture pixels, x right, y down).
/// </summary>
public sealed class PoseLog : IDisposable
{
    public const string CsvHeader = "picture,seconds,targetId,x0,y0,x1,y1,x2,y2,x3,y3";

    private readonly TextWriter _csv;

    private PoseLog(TextWriter csv)
    {
        _csv = csv;
        _csv.WriteLine(CsvHeader);
    }

    /// <summary>The log in <paramref name="path"/>; nothing (and a log line) when it cannot be written.</summary>
    public static PoseLog? Open(string path, DebugLog log)
    {
        try
        {
            return new PoseLog(new StreamWriter(path, append: false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"The pose log {path} cannot be written: {e.Message}; poses are not logged.");
            return null;
        }
    }

    public void Write(long picture, double seconds, string targetId, ReadOnlySpan<Point2d> corners)
    {
        var line = string.Create(CultureInfo.InvariantCulture,
            $"{picture},{seconds:F4},{Field(targetId)},{corners[0].X:F2},{corners[0].Y:F2},{corners[1].X:F2},{corners[1].Y:F2},{corners[2].X:F2},{corners[2].Y:F2},{corners[3].X:F2},{corners[3].Y:F2}");
        _csv.WriteLine(line);
    }

    public void Dispose() => _csv.Dispose();

    /// <summary>A target id as one CSV field: quoted when it holds a comma, a quote or a line break.</summary>
    private static string Field(string text) =>
        text.AsSpan().IndexOfAny(",\"\r\n") < 0 ? text : "\"" + text.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";
}
