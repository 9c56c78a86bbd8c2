/*
 * Takes an uploaded picture through checks ordered from cheap to costly, then matches it against
 * the recognition index. Byte count, file type and header dimensions are settled before any pixel
 * is decoded, and the first failed check ends the request with a logged refusal. A picture that
 * passes is matched against one snapshot of the index, and each match is turned into an answer
 * entry from that snapshot's page record.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Options;
using OpenCvSharp;
using Orvo.ContentService.Contracts;
using Orvo.ContentService.Hosting;
using Orvo.ContentService.Recognition;
using Orvo.ContentService.Storage;
using Orvo.Vision.Catalogue;

namespace Orvo.ContentService.Apis;

/// <summary>
/// Recognition of a camera picture against every published page: POST api/v1/recognition with a JPEG or PNG
/// picture as the body. Pictures are outside input: their size is checked before they are read whole and their
/// header before they are decoded.
/// </summary>
public static class RecognitionApi
{
    /// <summary>A small camera picture is all a client needs to send; a larger one is refused with 413.</summary>
    public const int MaxBytes = 300 * 1024;
    /// <summary>
    /// Upper limit in pixels for width and height alike: 640 x 480 passes, 641 x 480 is refused
    /// with 413.
    /// </summary>
    public const int MaxSide = 640;

    /// <summary>Below this a picture cannot show a page.</summary>
    public const int MinSide = 32;

    public static IEndpointRouteBuilder MapRecognitionApi(this IEndpointRouteBuilder routes)
    {
        var api = routes.MapGroup("api/v1/recognition").WithTags("Recognition");
        api.MapPost("", PostPicture).RequireRateLimiting(RecognitionRateLimit.PolicyName);
        return routes;
    }

    public static async Task<Results<Ok<RecognitionAnswer>, JsonHttpResult<ServiceResponse<int>>>> PostPicture(
        HttpRequest request, RecognitionIndex recognition, IOptions<ContentServiceOptions> options, ILoggerFactory loggers,
        CancellationToken cancellationToken)
    {
        // A static class cannot be a type argument, so the logger comes from the factory by name
        // instead of as a typed logger.
        var logger = loggers.CreateLogger(typeof(RecognitionApi).FullName!);
        // Refuses a declared oversize before reading anything. A chunked request has no
        // ContentLength; the comparison with null is then false and the bounded read below has to
        // enforce the limit.
        if (request.ContentLength > MaxBytes)
            return Refused(logger, StatusCodes.Status413PayloadTooLarge, $"the picture has more than {MaxBytes} bytes");
        var body = await AnalyticsApi.ReadBoundedAsync(request.Body, MaxBytes, cancellationToken);
        if (body is null)
            return Refused(logger, StatusCodes.Status413PayloadTooLarge, $"the picture has more than {MaxBytes} bytes");
        if (!PictureHeader.IsJpeg(body) && !PictureHeader.IsPng(body))
            return Refused(logger, StatusCodes.Status400BadRequest, "the body is not a JPEG or PNG picture");
        // The header's dimensions are needed before decoding because a small compressed file can
        // declare a huge picture, whose pixels would take far more memory than its bytes.
        if (PictureHeader.SizeOf(body) is not { } size)
            return Refused(logger, StatusCodes.Status400BadRequest, "the picture's header is broken or cut short");
        if (size.Width > MaxSide || size.Height > MaxSide)
            return Refused(logger, StatusCodes.Status413PayloadTooLarge, $"the picture is {size.Width} x {size.Height} pixels, more than {MaxSide} on its longer side");
        if (size.Width < MinSide || size.Height < MinSide)
            return Refused(logger, StatusCodes.Status400BadRequest, $"the picture is {size.Width} x {size.Height} pixels, too small to show a page");

        using var grey = Cv2.ImDecode(body, ImreadModes.Grayscale);
        // A failed decode can yield an empty matrix instead of an exception. Requiring the
        // header's dimensions keeps the limits checked above true for the decoded pixels.
        if (grey.Empty() || grey.Width != size.Width || grey.Height != size.Height)
            return Refused(logger, StatusCodes.Status400BadRequest, "the picture could not be decoded");
        // Read once and kept in a local, so matching and page lookup below use the same index even
        // if it is reloaded meanwhile.
        if (recognition.Current is not { } snapshot)
            return TypedResults.Json(ServiceResponse<int>.Failure(StatusCodes.Status503ServiceUnavailable,
                "The recognition index is being loaded; try again in a moment."), statusCode: StatusCodes.Status503ServiceUnavailable);

        var matches = await recognition.RecogniseAsync(snapshot, grey, cancellationToken);
        var address = PublicAddress.For(request, options.Value);
        // Keys are looked up in the snapshot that was matched; another one might lack them. No
        // match gives an empty Found list with 200, not an error.
        return TypedResults.Ok(new RecognitionAnswer { Found = matches.Select(m => Found(snapshot.Pages[m.Page.Key], m, address)).ToList() });
    }

    /// <summary>
    /// Score is the match's inlier count, not a percentage. Corners are rounded to two decimals, so
    /// 12.3456 is sent as 12.35.
    /// </summary>
    private static RecognitionFound Found(RecognitionPageRecord page, CatalogueMatch match, PublicAddress address) => new()
    {
        TargetId = page.TargetId,
        Metadata = TargetMetadata.TextFor(page.MarkerGuid),
        Score = match.Inliers,
        Corners = match.Corners.Select(c => new PicturePoint { X = Math.Round(c.X, 2), Y = Math.Round(c.Y, 2) }).ToList(),
        Name = page.Name,
        ImageUrl = address.Resolve(page.ImageUrl),
        WidthMeters = page.WidthMeters,
        HeightMeters = page.HeightMeters,
    };

    /// <summary>
    /// The reason goes to both the log and the client, so it must suit both.
    /// </summary>
    private static JsonHttpResult<ServiceResponse<int>> Refused(ILogger logger, int status, string reason)
    {
        logger.LogInformation("Refused a recognition picture: {Reason}", reason);
        return TypedResults.Json(ServiceResponse<int>.Failure(status, "Refused: " + reason), statusCode: status);
    }
}
