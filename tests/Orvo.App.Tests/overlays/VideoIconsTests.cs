using Orvo.App.Scenes;

namespace Orvo.App.Tests.Overlays;

/// <summary>
/// The video controls' icons are painted once, ahead on a worker or at their first use, and every overlay
/// gets its own copy: one overlay's picture let go or written into leaves the others' as painted.
/// </summary>
public sealed class VideoIconsTests
{
    [Fact]
    public void Each_icon_is_a_copy_of_the_one_painting_even_while_it_is_painted_ahead()
    {
        VideoIcons.PaintAhead();
        var first = VideoIcons.Play();
        var second = VideoIcons.Play();

        Assert.NotSame(first.Pixels, second.Pixels);
        Assert.Equal(first.Pixels, second.Pixels);
        Assert.Equal(VideoIcons.Size * VideoIcons.Size * 4, first.Pixels.Length);
        first.Pixels[0] = 99;
        first.Release();
        Assert.Equal(VideoIcons.Play().Pixels, second.Pixels);
        Assert.NotEqual(VideoIcons.Play().Pixels, VideoIcons.Pause().Pixels);
    }
}
