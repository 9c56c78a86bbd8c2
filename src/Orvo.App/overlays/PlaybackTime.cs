using System.Globalization;

namespace Orvo.App.Overlays;

/// <summary>Times of a video as a user reads them: "mm:ss", and "h:mm:ss" from an hour on.</summary>
public static class PlaybackTime
{
    public static string Format(int seconds)
    {
        seconds = Math.Max(0, seconds);
        var hours = seconds / 3600;
        var minutes = seconds / 60 % 60;
        var rest = seconds % 60;
        return hours > 0
            ? string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}:{2:00}", hours, minutes, rest)
            : string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", minutes, rest);
    }

    /// <summary>"00:05 / 01:30": how far the video is, and how long it is.</summary>
    public static string ElapsedOfTotal(long elapsedMs, long totalMs) =>
        Format((int)(elapsedMs / 1000)) + " / " + Format((int)(totalMs / 1000));
}
