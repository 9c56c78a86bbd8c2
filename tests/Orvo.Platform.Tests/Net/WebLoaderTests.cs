/*
 * Drives WebLoader against a real HTTP server on the loopback address and checks the state its
 * downloads report and the textures they yield. The class fixture shares one running server among
 * the tests, while each test gets its own engine and loader. A download is tied to the engine's
 * main thread, so a test runs frames until IsDone before it reads a result. Tests of a limit build
 * their own loader from PictureLimits.Default with only the limits in question changed.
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
    /// Returns only once the download is done; RunUntil fails the test after 30 seconds. BaseUrl
    /// ends in a slash, so the path starts without one. The caller disposes the result.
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
        Assert.Equal(new byte[] { 255, 0, 0, 255, 0, 0, 255, 255 }, texture.Pixels);

        // Each call has to give a texture its own pixel array, so that changing one cannot show up
        // in the other.
        var second = download.CreateTexture()!;
        Assert.NotSame(texture.Pixels, second.Pixels);
    }

    [Fact]
    public void A_jpeg_replaces_size_and_contents_of_an_existing_texture()
    {
        var target = new Texture(4, 4);
        // Read before the load, because LoadInto has to raise it on the same texture object.
        var version = target.Version;
        using var download = Download("jpeg");

        Assert.True(download.LoadInto(target));

        Assert.Equal((32, 16), (target.Width, target.Height));
        Assert.True(target.Version > version);
        // JPEG is lossy, so red (byte 0) and blue (byte 2) of the first pixel are held to bounds,
        // not exact values.
        Assert.True(target.Pixels[0] > 240 && target.Pixels[2] < 16, "top left is red");
    }

    /// <summary>
    /// The first case succeeds over HTTP and fails only because its body is no picture, so the code
    /// stays 200; the second takes its error from the status line.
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
        using var download = _loader.Download(LoopbackServer.RefusedUrl(), _t.Engine.MainThread);
        _t.RunUntil(() => download.IsDone);

        Assert.True(download.IsNetworkError);
        Assert.NotEmpty(download.Error);
        // No HTTP answer ever came, so there is no status to report and the code stays 0.
        Assert.Equal(0, download.ResponseCode);
    }

    [Fact]
    public void Only_so_many_downloads_are_on_their_way_at_once_and_the_others_wait_their_turn()
    {
        var loader = new WebLoader(limits: PictureLimits.Default with { DownloadsAtOnce = 2 });
        // The query gives each request an address of its own, while the server still routes them
        // all to "/held".
        var downloads = Enumerable.Range(0, 6).Select(i => loader.Download($"{server.BaseUrl}held?{i}", _t.Engine.MainThread)).ToList();
        try
        {
            // Waiting for two held requests first proves that the loader fills both places before
            // any answer is let go.
            _t.RunUntil(() => server.Held == 2);
            for (var i = 0; i < downloads.Count; i++)
            {
                server.LetOneGo();
                var finished = i + 1;
                // One release lets exactly one request finish, so the count climbs by one per
                // round, and the freed place goes to a waiting download until all six are done.
                _t.RunUntil(() => downloads.Count(d => d.IsDone) == finished);
            }

            // The server never resets this peak, so a third request at any moment of the run would
            // still show here.
            Assert.Equal(2, server.MostHeld);
            Assert.All(downloads, d => Assert.Equal("", d.Error));
        }
        finally
        {
            downloads.ForEach(d => d.Dispose());
        }
    }

    /// <summary>
    /// The source has 32 x 16 = 512 pixels. Keeping 128 is a quarter of them, so each side is
    /// halved to 16 x 8; a longest side of 8 is a quarter of 32, which gives 8 x 4.
    /// </summary>
    [Theory]
    [InlineData(32 * 16, 64, 32, 16)]    // within both bounds: as it is
    [InlineData(128, 64, 16, 8)]         // too many pixels: a quarter of them, proportions kept
    [InlineData(32 * 16, 8, 8, 4)]       // too long a side
    public void A_picture_larger_than_the_loader_keeps_is_scaled_down(long keptPixels, int keptSide, int width, int height)
    {
        var loader = new WebLoader(limits: PictureLimits.Default with { MaxKeptPixels = keptPixels, MaxKeptSide = keptSide });
        using var download = loader.Download(server.BaseUrl + "jpeg", _t.Engine.MainThread);
        _t.RunUntil(() => download.IsDone);

        var texture = download.CreateTexture()!;
        Assert.Equal((width, height), (texture.Width, texture.Height));
        Assert.True(texture.Pixels[0] > 200 && texture.Pixels[2] < 60, "top left is still red");
    }

    [Fact]
    public void A_picture_that_claims_more_pixels_than_the_loader_decodes_is_refused()
    {
        // One pixel below the 512 of the picture, the tightest limit that still refuses it.
        var loader = new WebLoader(limits: PictureLimits.Default with { MaxDecodedPixels = 32 * 16 - 1 });
        using var download = loader.Download(server.BaseUrl + "jpeg", _t.Engine.MainThread);
        _t.RunUntil(() => download.IsDone);

        Assert.Contains("larger than allowed", download.Error);
        Assert.Null(download.CreateTexture());
    }

    [Fact]
    public void Past_the_bytes_all_pictures_may_hold_a_picture_is_refused_until_one_is_released()
    {
        // Four bytes per pixel make 2048 bytes a picture, so the limit of 4096 is met exactly by
        // two, and meeting it is still allowed.
        const long jpegBytes = 32 * 16 * 4;
        var loader = new WebLoader(limits: PictureLimits.Default with { MaxHeldBytes = 2 * jpegBytes });
        ImageDownload Fetch()
        {
            var download = loader.Download(server.BaseUrl + "jpeg", _t.Engine.MainThread);
            _t.RunUntil(() => download.IsDone);
            return download;
        }

        using var first = Fetch();
        using var second = Fetch();
        var kept = first.CreateTexture()!;
        Assert.Equal("", second.Error);
        // The first picture already has a texture, yet the total is still two shares: the texture
        // takes over the download's share instead of adding one.
        Assert.Equal(2 * jpegBytes, loader.HeldBytes);

        using (var third = Fetch()) Assert.StartsWith("Picture of 32x16 not kept", third.Error);

        // A download let go without a texture frees its share; a released texture frees its own.
        second.Dispose();
        using var fourth = Fetch();
        Assert.Equal("", fourth.Error);
        // The first download is still undisposed here, so the room for the fifth picture comes
        // from the texture's release alone.
        kept.Release();
        using var fifth = Fetch();
        Assert.Equal("", fifth.Error);
    }
}
