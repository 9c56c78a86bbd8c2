/*
 * Draws camera pictures with RecognitionPictures, posts them to a running service and compares the
 * JSON answers with what was drawn. The corners handed to the drawing double as the expected
 * result, so one array drives both sides of a test. The class fixture supplies one service for the
 * tests that leave its settings alone; the rate test starts its own with a lower limit. Refusals
 * are built in memory, each broken in one respect, so that the reason in the answer shows which
 * check stopped it.
 */
using System.Net;
using System.Text.Json;
using OpenCvSharp;
using Orvo.ContentService.Tests.Recognition;

namespace Orvo.ContentService.Tests.Apis;

/// <summary>
/// POST api/v1/recognition through real HTTP: a camera picture of a published page is answered with the page, its
/// metadata and its corners; a picture of anything else with nothing; pictures that are too large, not pictures or
/// broken are refused with the reason before they are decoded; a client sending too fast is refused with 429.
/// </summary>
public sealed class RecognitionApiTests(ServiceFixture service) : IClassFixture<ServiceFixture>
{
    /// <summary>
    /// The corner order matters, because the test compares index by index: page 4 runs clockwise
    /// from the top left. Its top edge is 200 pixels wide and its bottom edge 320, so that page is
    /// seen in perspective and not as a plain rectangle.
    /// </summary>
    public static TheoryData<string, string, Point2f[]> Views => new()
    {
        { "orvo-demo-page-1", "media/pages/page-1.png", RecognitionPictures.Upright(320, 240, 440) },
        { "orvo-demo-page-3", "media/pages/page-3.png", RecognitionPictures.Upright(330, 250, 300, 170) },
        { "orvo-demo-page-4", "media/pages/page-4.png", [new(220, 100), new(420, 100), new(480, 440), new(160, 440)] },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public async Task A_picture_of_a_published_page_is_answered_with_the_page_its_metadata_and_its_corners(string targetId, string image, Point2f[] corners)
    {
        var found = await RecognitionPictures.FoundAsync(service.Client, RecognitionPictures.Of(image, corners));

        var page = Assert.Single(found);
        Assert.Equal(targetId, page.GetProperty("TargetId").GetString());
        // The expected metadata and image address come from the targets endpoint, so the two
        // endpoints must agree. Single throws if the id is missing there or listed twice.
        var target = JsonDocument.Parse(await service.Client.GetStringAsync("api/v1/targets")).RootElement.EnumerateArray()
            .Single(t => t.GetProperty("TargetId").GetString() == targetId);
        Assert.Equal(target.GetProperty("Metadata").GetString(), page.GetProperty("Metadata").GetString());
        Assert.Equal(target.GetProperty("ImageUrl").GetString(), page.GetProperty("ImageUrl").GetString());
        Assert.True(page.GetProperty("Score").GetDouble() >= 10);
        var answered = page.GetProperty("Corners").EnumerateArray().Select(c => (c.GetProperty("X").GetDouble(), c.GetProperty("Y").GetDouble())).ToArray();
        Assert.Equal(4, answered.Length);
        // Each corner may be off by up to 3 pixels on each axis: a corner drawn at (220, 100)
        // passes when answered as (222.5, 98), but not as (224, 100).
        for (var i = 0; i < 4; i++)
            Assert.True(Math.Abs(answered[i].Item1 - corners[i].X) <= 3 && Math.Abs(answered[i].Item2 - corners[i].Y) <= 3,
                $"corner {i} at {answered[i]}, not ({corners[i].X:0.0}, {corners[i].Y:0.0})");
    }

    [Theory]
    [InlineData("another magazine's page", null, ".jpg")]
    [InlineData("a photograph of the gallery, never published as a page, as PNG", "media/gallery/flora-3.jpg", ".png")]
    public async Task A_picture_of_no_published_page_finds_nothing(string what, string? image, string extension)
    {
        var corners = RecognitionPictures.Upright(320, 240, 440, 5);
        // A null image selects the foreign page; otherwise the gallery photograph is drawn at the
        // same corners, so only the content differs from a picture that could match.
        var picture = image is null ? RecognitionPictures.OfForeignPage(corners, extension) : RecognitionPictures.Of(image, corners, extension);

        Assert.True((await RecognitionPictures.FoundAsync(service.Client, picture)).Length == 0, what);
    }

    public static TheoryData<string, byte[], HttpStatusCode, string> Refusals()
    {
        var page = RecognitionPictures.Of("media/pages/page-1.png", RecognitionPictures.Upright(320, 240, 440));
        // Mat takes rows before columns, so this is 800 wide and 480 high. Plain grey compresses
        // to far less than 300 KB, which leaves the width as the only reason to refuse it.
        using var wide = new Mat(480, 800, MatType.CV_8UC1, new Scalar(128));
        Cv2.ImEncode(".png", wide, out var widePng);
        using var tiny = new Mat(16, 16, MatType.CV_8UC1, new Scalar(128));
        Cv2.ImEncode(".png", tiny, out var tinyPng);
        // 409600 bytes, above the limit of 307200. The fixed seed gives the same bytes on every
        // run, and the first 64 bytes of a real picture make it start like one.
        var noisy = new byte[400 * 1024];
        new Random(3).NextBytes(noisy);
        page.AsSpan(0, 64).CopyTo(noisy);
        // The first 600 bytes keep the start of the JPEG and zeros replace the rest, so the
        // expected failure comes from decoding and not from the header check.
        var brokenData = page[..600].Concat(new byte[4000]).ToArray();
        return new()
        {
            { "more than 300 KB", noisy, HttpStatusCode.RequestEntityTooLarge, "more than 307200 bytes" },
            { "wider than 640 px", widePng, HttpStatusCode.RequestEntityTooLarge, "more than 640 on its longer side" },
            { "not a picture", "{\"Picture\":1}"u8.ToArray(), HttpStatusCode.BadRequest, "not a JPEG or PNG" },
            { "a JPEG cut off in its header", page[..20], HttpStatusCode.BadRequest, "header is broken" },
            { "a JPEG whose data is zeros", brokenData, HttpStatusCode.BadRequest, "could not be decoded" },
            { "16 x 16 pixels", tinyPng, HttpStatusCode.BadRequest, "too small" },
            { "empty", [], HttpStatusCode.BadRequest, "not a JPEG or PNG" },
        };
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_picture_that_is_too_large_or_no_picture_is_refused_with_the_reason(string what, byte[] body, HttpStatusCode status, string reason)
    {
        var (answered, json) = await RecognitionPictures.PostAsync(service.Client, body);

        Assert.True(answered == status, $"{what}: {answered}");
        Assert.Contains(reason, json.GetProperty("Messages")[0].GetString());
        // The body repeats the HTTP status, and both must agree.
        Assert.Equal((int)status, json.GetProperty("StatusCode").GetInt32());
    }

    [Fact]
    public async Task A_client_sending_more_than_its_share_of_pictures_a_second_is_refused_with_429()
    {
        // A separate service, so the limit of 2 does not reach the tests that share the fixture.
        await using var limited = await ServiceFixture.StartAsync(new() { ["RecognitionQueriesPerSecond"] = "2" });
        var picture = RecognitionPictures.Of("media/pages/page-2.png", RecognitionPictures.Upright(320, 240, 440));

        var sending = System.Diagnostics.Stopwatch.StartNew();
        // All eight are started before any is awaited; sent one after another they could spread
        // over enough seconds to stay within the limit.
        var answers = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => RecognitionPictures.PostAsync(limited.Client, picture)));
        var seconds = (int)Math.Ceiling(sending.Elapsed.TotalSeconds);

        // Two a second, and two more for each second the eight took to arrive.
        var refused = answers.Where(a => a.Status == HttpStatusCode.TooManyRequests).ToArray();
        // If the eight take 0.4 s, seconds is rounded up to 1, at most 2 * (1 + 1) = 4 may be
        // accepted and at least 4 must be refused.
        Assert.True(refused.Length >= 8 - 2 * (seconds + 1), $"{refused.Length} of 8 refused in {seconds} s");
        Assert.Contains("too many pictures", refused[0].Body.GetProperty("Messages")[0].GetString());
    }
}
