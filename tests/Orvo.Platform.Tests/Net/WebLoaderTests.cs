/*
 * Downloads images from the loopback server through WebLoader and checks what becomes of them as
 * textures. Download starts a transfer and steps frames until it is done; the finished
 * ImageDownload then either creates a new Texture or loads into an existing one. Failures leave an
 * error text and yield no texture.
 */
using Orvo.Platform.Imaging;
using Orvo.Platform.Net;
using Orvo.Platform.Tests.Core;

namespace Orvo.Platform.Tests.Net;

public sealed class WebLoaderTests(LoopbackServer server) : IClassFixture<LoopbackServer>
{
    private readonly TestEngine _t = new();
    private readonly WebLoader _loader = new();

    /// <summary>
    /// The caller owns the returned download and has to dispose it.
    /// </summary>
    private ImageDownload Download(string path)
    {
        var download = _loader.Download(server.BaseUrl + path, _t.Engine.MainThread);
        _t.RunUntil(() => download.IsDone);
        return download;
    }

    [Fact]
    public void A_png_arrives_decoded_and_becomes_a_new_texture()
    {
        using var download = Download("png");

        Assert.Equal("", download.Error);
        var texture = download.CreateTexture();
        Assert.NotNull(texture);
        Assert.Equal((2, 1), (texture.Width, texture.Height));
        // Pixels hold four bytes each in the order red, green, blue, alpha, so a 2 by 1 image is 8
        // bytes: one red pixel, then one blue.
        Assert.Equal(new byte[] { 255, 0, 0, 255, 0, 0, 255, 255 }, texture.Pixels);

        var second = download.CreateTexture()!;
        // Each texture gets its own pixel array, so changing one cannot alter the other.
        Assert.NotSame(texture.Pixels, second.Pixels);
    }

    [Fact]
    public void A_jpeg_replaces_size_and_contents_of_an_existing_texture()
    {
        var target = new Texture(4, 4);
        var version = target.Version;
        using var download = Download("jpeg");

        Assert.True(download.LoadInto(target));

        Assert.Equal((32, 16), (target.Width, target.Height));
        Assert.True(target.Version > version);
        // JPEG is lossy, so the red and blue bytes of the first pixel are compared with bounds
        // rather than exact values.
        Assert.True(target.Pixels[0] > 240 && target.Pixels[2] < 16, "top left is red");
    }

    /// <summary>
    /// The first case succeeds as a transfer with code 200 and fails only because the body is no
    /// image; the second carries over the HTTP status line.
    /// </summary>
    [Theory]
    [InlineData("text", 200, "Not an image")]
    [InlineData("status/404", 404, "HTTP/1.1 404 Not Found")]
    public void A_failed_download_has_an_error_text_and_no_texture(string path, int code, string error)
    {
        using var download = Download(path);

        Assert.Equal(code, download.ResponseCode);
        Assert.StartsWith(error, download.Error);
        Assert.Null(download.CreateTexture());
        Assert.False(download.LoadInto(new Texture(1, 1)));
    }

    [Fact]
    public void A_refused_connection_is_a_network_error()
    {
        // The Download helper puts the server's base address in front, so a full address has to go
        // to the loader directly.
        using var download = _loader.Download(LoopbackServer.RefusedUrl(), _t.Engine.MainThread);
        _t.RunUntil(() => download.IsDone);

        Assert.True(download.IsNetworkError);
        Assert.NotEmpty(download.Error);
        Assert.Equal(0, download.ResponseCode);
    }
}
