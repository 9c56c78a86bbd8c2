using System.Diagnostics;
using System.Net;
using System.Text.Json;
using OpenCvSharp;

namespace Orvo.ContentService.Tests.Recognition;

/// <summary>
/// Camera pictures of the publication's images, as a phone would send them: a page warped onto a plain table through
/// four chosen corners, 640 x 480, JPEG; and the recognition endpoint's answers to them.
/// </summary>
internal static class RecognitionPictures
{
    public static readonly Size Picture = new(640, 480);

    /// <summary>The media file <paramref name="relative"/> (e.g. "media/pages/page-1.png") seen with its corners at <paramref name="corners"/>.</summary>
    public static byte[] Of(string relative, Point2f[] corners, string extension = ".jpg")
    {
        using var page = Cv2.ImRead(DemoFiles.MediaFile(relative), ImreadModes.Grayscale);
        Point2f[] source = [new(0, 0), new(page.Width, 0), new(page.Width, page.Height), new(0, page.Height)];
        using var h = Cv2.GetPerspectiveTransform(source, corners);
        using var picture = new Mat(Picture, MatType.CV_8UC1, new Scalar(78));
        Cv2.WarpPerspective(page, picture, h, Picture, InterpolationFlags.Area, BorderTypes.Transparent);
        Cv2.ImEncode(extension, picture, out var bytes, extension == ".jpg" ? [new ImageEncodingParam(ImwriteFlags.JpegQuality, 85)] : []);
        return bytes;
    }

    /// <summary>A page of another magazine, laid out as ours are, never published here, seen with its corners at <paramref name="corners"/>.</summary>
    public static byte[] OfForeignPage(Point2f[] corners, string extension = ".jpg")
    {
        using var picture = Orvo.Vision.Tests.VisionFixtures.PictureOf(Orvo.Vision.Tests.VisionFixtures.ForeignPage(), corners);
        Cv2.ImEncode(extension, picture, out var bytes, extension == ".jpg" ? [new ImageEncodingParam(ImwriteFlags.JpegQuality, 85)] : []);
        return bytes;
    }

    /// <summary>The corners of an upright A4 page <paramref name="height"/> pixels high centred at (<paramref name="x"/>, <paramref name="y"/>), turned by <paramref name="degrees"/>.</summary>
    public static Point2f[] Upright(float x, float y, float height, float degrees = 0) => Orvo.Vision.Tests.VisionFixtures.Upright(x, y, height, degrees);

    public static async Task<(HttpStatusCode Status, JsonElement Body)> PostAsync(HttpClient client, byte[] picture, string contentType = "image/jpeg")
    {
        using var content = new ByteArrayContent(picture);
        content.Headers.ContentType = new(contentType);
        using var response = await client.PostAsync("api/v1/recognition", content);
        var text = await response.Content.ReadAsStringAsync();
        return (response.StatusCode, text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone());
    }

    /// <summary>The pages found in <paramref name="picture"/>, once the service's index has loaded (it loads after start).</summary>
    public static async Task<JsonElement[]> FoundAsync(HttpClient client, byte[] picture)
    {
        var waited = Stopwatch.StartNew();
        while (true)
        {
            var (status, body) = await PostAsync(client, picture);
            if (status == HttpStatusCode.ServiceUnavailable && waited.Elapsed < TimeSpan.FromSeconds(60))
            {
                await Task.Delay(100);
                continue;
            }

            Assert.Equal(HttpStatusCode.OK, status);
            return body.GetProperty("Found").EnumerateArray().ToArray();
        }
    }

    /// <summary>The target ids found in <paramref name="picture"/>, best first.</summary>
    public static async Task<string[]> TargetsAsync(HttpClient client, byte[] picture) =>
        (await FoundAsync(client, picture)).Select(f => f.GetProperty("TargetId").GetString()!).ToArray();
}
