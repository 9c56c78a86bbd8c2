using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Options;
using Orvo.ContentService.Contracts;
using Orvo.ContentService.Publishing;
using Orvo.ContentService.Recognition;
using Orvo.ContentService.Storage;
using Orvo.ContentService.Studio;

namespace Orvo.ContentService.Apis;

/// <summary>
/// The publisher's API, behind <see cref="ContentServiceOptions.PublisherToken"/> as a bearer token: POST
/// api/v1/publisher/check checks a publication zip, POST api/v1/publisher/publication checks it and publishes it as
/// the next version; DELETE api/v1/publisher/recognition/{targetId} withdraws a page from recognition (every image
/// it was ever published with), on every instance. Without a configured token all answer 404, as if they were not there.
/// </summary>
public static class PublisherApi
{
    public const string ZipType = "application/zip";

    public static IEndpointRouteBuilder MapPublisherApi(this IEndpointRouteBuilder routes)
    {
        var api = routes.MapGroup("api/v1/publisher").WithTags("Publisher");
        api.MapPost("check", Check);
        api.MapPost("publication", Publish);
        api.MapDelete("recognition/{targetId}", Withdraw);
        return routes;
    }

    /// <summary>
    /// The page's stored images are no longer recognised: answered with how many were withdrawn, 404 when the page has
    /// none left to withdraw. This instance stops recognising them before it answers; the others on their next reload.
    /// </summary>
    public static async Task<Results<Ok<ServiceResponse<int>>, NotFound<ServiceResponse<int>>, NotFound, UnauthorizedHttpResult>> Withdraw(
        string targetId, HttpRequest request, IRecognitionStore store, RecognitionIndex index, IOptions<ContentServiceOptions> options,
        ILogger<RecognitionIndex> logger, CancellationToken cancellationToken)
    {
        if (!PublisherAccess.IsConfigured(options.Value)) return TypedResults.NotFound();
        if (!PublisherAccess.Admits(request, options.Value)) return TypedResults.Unauthorized();
        var withdrawn = await store.WithdrawRecognitionPagesAsync(targetId, cancellationToken);
        if (withdrawn == 0)
            return TypedResults.NotFound(ServiceResponse<int>.Failure(StatusCodes.Status404NotFound, $"No recognisable page '{targetId}'"));
        logger.LogInformation("Recognition: page {TargetId} withdrawn ({Images} images)", targetId, withdrawn);
        await index.RefreshAsync(cancellationToken);
        return TypedResults.Ok(ServiceResponse<int>.Ok(withdrawn));
    }

    public static Task<Results<Ok<PublishReport>, UnprocessableEntity<PublishReport>, NotFound, UnauthorizedHttpResult, StatusCodeHttpResult>> Check(
        HttpRequest request, Publisher publisher, IOptions<ContentServiceOptions> options, CancellationToken cancellationToken) =>
        Run(request, options.Value, publisher.CheckAsync, cancellationToken);

    public static Task<Results<Ok<PublishReport>, UnprocessableEntity<PublishReport>, NotFound, UnauthorizedHttpResult, StatusCodeHttpResult>> Publish(
        HttpRequest request, Publisher publisher, IOptions<ContentServiceOptions> options, CancellationToken cancellationToken) =>
        Run(request, options.Value, publisher.PublishAsync, cancellationToken);

    private static async Task<Results<Ok<PublishReport>, UnprocessableEntity<PublishReport>, NotFound, UnauthorizedHttpResult, StatusCodeHttpResult>> Run(
        HttpRequest request, ContentServiceOptions options, Func<Stream, CancellationToken, Task<PublishReport>> run,
        CancellationToken cancellationToken)
    {
        if (!PublisherAccess.IsConfigured(options)) return TypedResults.NotFound();
        if (!PublisherAccess.Admits(request, options)) return TypedResults.Unauthorized();
        if (!string.Equals(request.ContentType?.Split(';')[0].Trim(), ZipType, StringComparison.OrdinalIgnoreCase))
            return TypedResults.StatusCode(StatusCodes.Status415UnsupportedMediaType);

        // The publisher's own limit applies, counted as the zip arrives; the server's general one is far lower.
        if (request.HttpContext.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size) size.MaxRequestBodySize = null;
        var report = await run(request.Body, cancellationToken);
        return report.Errors.Count > 0 ? TypedResults.UnprocessableEntity(report) : TypedResults.Ok(report);
    }
}
