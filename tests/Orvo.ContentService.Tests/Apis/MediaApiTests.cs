/*
 * Checks how media files are served: byte ranges, content types, and the refusal of paths that
 * lead out of the media folder. Served bytes are compared with the same files on disk, found
 * through DemoFiles.MediaFile. Path rules are tested twice, over HTTP with unnormalized request
 * paths and directly on MediaApi.Resolve, which returns null for a path it refuses.
 */
using System.Net;
using System.Net.Http.Headers;

namespace Orvo.ContentService.Tests.Apis;

public sealed class MediaApiTests(ServiceFixture service) : IClassFixture<ServiceFixture>
{
    /// <summary>
    /// Used both as the request path and as the path for DemoFiles.MediaFile, so the two have to
    /// keep the same layout.
    /// </summary>
    private const string Video = "media/videos/storm-en.mp4";

    /// <summary>
    /// The rows ask for 100 bytes, for a single byte, and for the rest of the file. The last one
    /// needs a video longer than 150,000 bytes.
    /// </summary>
    [Theory]
    [InlineData(100L, 199L)]
    [InlineData(0L, 0L)]
    [InlineData(150_000L, null)] // open-ended, as players ask when they seek
    public async Task Video_answers_range_requests_with_the_right_bytes(long from, long? to)
    {
        var file = await File.ReadAllBytesAsync(DemoFiles.MediaFile(Video));
        using var request = new HttpRequestMessage(HttpMethod.Get, Video);
        request.Headers.Range = new RangeHeaderValue(from, to);

        using var response = await service.Client.SendAsync(request);

        // Both ends of an HTTP range are inclusive, so an open end means the last index, length -
        // 1. The slice below excludes its end and therefore adds 1: 100-199 becomes 100..200,
        // which is 100 bytes.
        var last = to ?? file.Length - 1;
        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal($"bytes {from}-{last}/{file.Length}", response.Content.Headers.ContentRange?.ToString());
        Assert.Equal(file[(int)from..(int)(last + 1)], await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Range_past_the_end_is_refused_with_416()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, Video);
        // The start has to lie beyond the end of the file, so the test video must stay under
        // 10,000,000 bytes.
        request.Headers.Range = new RangeHeaderValue(10_000_000, null);
        using var response = await service.Client.SendAsync(request);
        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, response.StatusCode);
    }

    /// <summary>
    /// An unknown unit, an end before the start and a value that is no number are ignored, not
    /// answered with 416.
    /// </summary>
    [Theory]
    [InlineData("items=0-1")]
    [InlineData("bytes=5-1")]
    [InlineData("bytes=x")]
    public async Task Range_the_service_does_not_understand_gets_the_whole_file(string range)
    {
        var file = await File.ReadAllBytesAsync(DemoFiles.MediaFile(Video));
        using var request = new HttpRequestMessage(HttpMethod.Get, Video);
        // RangeHeaderValue would not accept an end before the start or a value like x, so the
        // header is added as plain text.
        request.Headers.TryAddWithoutValidation("Range", range);

        using var response = await service.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Null(response.Content.Headers.ContentRange);
        Assert.Equal(file.Length, (await response.Content.ReadAsByteArrayAsync()).Length);
    }

    [Theory]
    [InlineData("media/videos/fields-de.mp4", "video/mp4")]
    [InlineData("media/pages/page-3.png", "image/png")]
    [InlineData("media/gallery/flora-2.jpg", "image/jpeg")]
    [InlineData("media/thumbs/storm.jpg", "image/jpeg")]
    public async Task Files_are_served_whole_with_their_content_type(string path, string contentType)
    {
        using var response = await service.Client.GetAsync(path);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(contentType, response.Content.Headers.ContentType?.MediaType);
        Assert.Equal(await File.ReadAllBytesAsync(DemoFiles.MediaFile(path)), await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// Covers dot segments plain and percent-encoded, a backslash, absolute paths, a null
    /// character, the bare folder and a file that doesn't exist.
    /// </summary>
    [Theory]
    [InlineData("/media/../catalogue.json")]
    [InlineData("/media/..%2Fcatalogue.json")]
    [InlineData("/media/%2e%2e/catalogue.json")]
    [InlineData("/media/%2E%2E%2Fcatalogue.json")]
    [InlineData("/media/videos/..%2F..%2Fcatalogue.json")]
    [InlineData("/media/..%5Ccatalogue.json")]
    [InlineData("/media//etc/passwd")]
    [InlineData("/media/%2Fetc%2Fpasswd")]
    [InlineData("/media/videos/%00storm-en.mp4")]
    [InlineData("/media/")]
    [InlineData("/media/videos/missing.mp4")]
    public async Task Paths_outside_the_media_folder_or_not_in_it_are_refused(string rawPath)
    {
        // Uri, which HttpClient uses, would collapse dot segments before sending and turn
        // /media/../catalogue.json into /catalogue.json, so these paths go through RawHttp.
        var (status, response) = await RawHttp.GetAsync(service.BaseAddress, rawPath);

        // Either status will do, as some paths may be rejected before they reach the media
        // endpoint.
        Assert.True(status is 400 or 404, $"{rawPath} answered {status}");
        // MarkerGuid is a property name in the catalogue and root: is typical of a passwd file, so
        // their absence shows that neither file's content came back.
        Assert.DoesNotContain("MarkerGuid", response);
        Assert.DoesNotContain("root:", response);
    }

    // Kestrel already drops dot segments and keeps %2F encoded, so these decoded forms reach the resolver only if
    // routing ever changes; the resolver refuses them on its own.
    [Theory]
    [InlineData("../catalogue.json")]
    [InlineData("videos/../../catalogue.json")]
    [InlineData("videos/./storm-en.mp4")]
    [InlineData("/etc/passwd")]
    [InlineData("videos//storm-en.mp4")]
    [InlineData("..\\catalogue.json")]
    [InlineData("videos/\0x")]
    [InlineData("")]
    [InlineData(null)]
    public void Resolver_refuses_anything_but_plain_relative_paths(string? relative) =>
        Assert.Null(Orvo.ContentService.Apis.MediaApi.Resolve(DemoFiles.MediaFile("media"), relative));

    /// <summary>
    /// The accepted counterpart to the refusals above: the result is the folder joined with the
    /// relative path, using the platform's separators.
    /// </summary>
    [Fact]
    public void Resolver_keeps_paths_inside_the_folder() =>
        Assert.Equal(Path.Combine(DemoFiles.MediaFile("media"), "videos", "storm-en.mp4"),
            Orvo.ContentService.Apis.MediaApi.Resolve(DemoFiles.MediaFile("media"), "videos/storm-en.mp4"));
}
