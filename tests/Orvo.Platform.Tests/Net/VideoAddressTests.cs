/*
 * Checks the two rules VideoAddress applies to addresses: which target a redirect may lead to, and
 * which strings count as web addresses at all. Both tests are tables of plain calls with no server
 * or engine behind them.
 */
using Orvo.Platform.Net;

namespace Orvo.Platform.Tests.Net;

public sealed class VideoAddressTests
{
    [Theory]
    [InlineData("http://media.example/a.mp4", "https://cdn.example/b.mp4", "https://cdn.example/b.mp4")]
    [InlineData("https://media.example/v/a.mp4", "b.mp4", "https://media.example/v/b.mp4")]
    [InlineData("http://media.example/v/a.mp4", "/w/b.mp4", "http://media.example/w/b.mp4")]
    [InlineData("https://media.example/a.mp4", "//cdn.example/b.mp4", "https://cdn.example/b.mp4")]
    [InlineData("https://media.example/a.mp4", "http://cdn.example/b.mp4", null)] // downgrade
    [InlineData("http://media.example/a.mp4", "file:///etc/passwd", null)]
    [InlineData("http://media.example/a.mp4", "FILE:///media/clips/clip.mp4", null)]
    [InlineData("http://media.example/a.mp4", "smb://share/clip.mp4", null)]
    [InlineData("http://media.example/a.mp4", "screen://", null)]
    [InlineData("http://media.example/a.mp4", "", null)]
    [InlineData("http://media.example/a.mp4", null, null)]
    public void Redirects_lead_only_to_web_addresses_and_never_down_to_http(string from, string? location, string? expected)
    {
        // A relative location is resolved against the address it came from: "b.mp4" replaces the
        // last segment of /v/a.mp4, "/w/b.mp4" the whole path, and "//cdn.example/b.mp4" keeps
        // only the scheme.
        var target = VideoAddress.Redirect(new Uri(from), location, out var reason);

        Assert.Equal(expected, target?.AbsoluteUri);
        // A reason is given exactly when the redirect is refused, so callers can rely on either a
        // target or an explanation.
        Assert.Equal(expected is null, reason.Length > 0);
    }

    /// <summary>
    /// The scheme is compared without regard to case. Being absolute is not enough, as file and
    /// rtsp addresses show.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:8080/media/videos/a.mp4", true)]
    [InlineData("HTTPS://media.example/a.mp4", true)]
    [InlineData("file:///media/clips/a.mp4", false)]
    [InlineData("/media/clips/a.mp4", false)]
    [InlineData("media/videos/a.mp4", false)]
    [InlineData("rtsp://camera/stream", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_absolute_http_and_https_addresses_are_web_addresses(string? url, bool expected) =>
        Assert.Equal(expected, VideoAddress.IsWebAddress(url));
}
