/*
 * Checks how PublicAddress turns stored addresses into the ones handed to clients. For picks the
 * base, either the configured PublicBaseUrl or the request's scheme and host, and Resolve applies
 * it to one address. A bare DefaultHttpContext supplies the request, so no service has to run.
 */
using Orvo.ContentService.Apis;

namespace Orvo.ContentService.Tests.Apis;

public sealed class PublicAddressTests
{
    /// <summary>
    /// One slash joins the two parts whether base and path bring none or both, and the base's own
    /// path /orvo is kept. Absolute addresses pass unchanged whatever the case of their scheme, as
    /// do empty and null.
    /// </summary>
    [Theory]
    [InlineData("https://cdn.example.org/orvo", "media/a.mp4", "https://cdn.example.org/orvo/media/a.mp4")]
    [InlineData("https://cdn.example.org/orvo/", "/media/a.mp4", "https://cdn.example.org/orvo/media/a.mp4")]
    [InlineData("https://cdn.example.org/", "https://elsewhere.example.org/x", "https://elsewhere.example.org/x")]
    [InlineData("https://cdn.example.org/", "HTTP://elsewhere.example.org/x", "HTTP://elsewhere.example.org/x")]
    [InlineData("https://cdn.example.org/", "", "")]
    [InlineData("https://cdn.example.org/", null, null)]
    public void Configured_base_address_resolves_stored_addresses(string configured, string? stored, string? expected)
    {
        var request = new Microsoft.AspNetCore.Http.DefaultHttpContext().Request;
        // Scheme and host differ from the configured base, so falling back to the request would
        // show in the result.
        request.Scheme = "http";
        request.Host = new("127.0.0.1", 5080);

        var address = PublicAddress.For(request, new ContentServiceOptions { PublicBaseUrl = configured });

        Assert.Equal(expected, address.Resolve(stored));
    }

    [Fact]
    public void Without_configuration_the_request_host_is_the_base()
    {
        var request = new Microsoft.AspNetCore.Http.DefaultHttpContext().Request;
        request.Scheme = "http";
        request.Host = new("127.0.0.1", 5080);

        Assert.Equal("http://127.0.0.1:5080/media/x.png", PublicAddress.For(request, new ContentServiceOptions()).Resolve("media/x.png"));
    }
}
