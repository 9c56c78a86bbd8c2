/*
 * Opens three sources that cannot work, a missing video, a file that is not a video and a missing
 * webcam, and expects no feed and an error entry each time.
 */
using Orvo.Desktop.Cameras;
using Orvo.Platform.Logging;

namespace Orvo.Desktop.Tests.Cameras;

/// <summary>A camera source that cannot be had is refused with a log line; the program then keeps the desk's camera.</summary>
public sealed class CameraFeedTests
{
    [Theory]
    [InlineData("a video that is not there", true)]
    [InlineData("a file that is no video", true)]
    [InlineData("a webcam that is not there", false)]
    public void A_source_that_cannot_be_opened_gives_no_feed_and_says_so(string what, bool isFile)
    {
        // A text file stands in for the video, so opening fails on its content, not on a missing
        // path.
        var notVideo = Path.Combine(AppContext.BaseDirectory, "Fixtures", "README.md");
        var source = what switch
        {
            "a video that is not there" => Path.Combine(Path.GetTempPath(), "orvo-no-such-clip.mp4"),
            "a file that is no video" => notVideo,
            _ => "/dev/video-orvo-none",
        };
        var sink = new MemoryLogSink();

        using var feed = CameraFeed.Open(source, isFile, 60, new DebugLog(sink));

        Assert.Null(feed);
        // The entry must name the source, so that a reader of the log can tell which one failed.
        Assert.Contains(sink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(source));
    }
}
