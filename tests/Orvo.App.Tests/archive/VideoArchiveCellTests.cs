/*
 * Checks how the archive cell turns whole seconds into text, with no scene needed.
 */
using Orvo.App.Archive;

namespace Orvo.App.Tests.Archive;

public sealed class VideoArchiveCellTests
{
    /// <summary>
    /// The largest int is 596523 hours (2147482800 s) plus 847 s, which is 14:07.
    /// </summary>
    [Theory]
    [InlineData(0, "")]        // unknown length
    [InlineData(1, "")]
    [InlineData(-5, "")]
    [InlineData(2, "00:02")]
    [InlineData(65, "01:05")]
    [InlineData(3599, "59:59")]
    [InlineData(3600, "1:00:00")]
    [InlineData(3725, "1:02:05")]
    [InlineData(int.MaxValue, "596523:14:07")]
    public void Durations_read_as_minutes_and_seconds_and_from_an_hour_on_with_hours(int seconds, string expected) =>
        Assert.Equal(expected, VideoArchiveCell.FormatDuration(seconds));
}
