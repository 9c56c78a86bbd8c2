/*
 * Lists the stored targets as a plain array, without the envelope other answers use. The cached
 * GET route leads to a handler that reads them from the store and converts each one, making its
 * image address absolute and deriving its metadata text from the marker GUID.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Options;
using Orvo.ContentService.Contracts;
using Orvo.ContentService.Hosting;
using Orvo.ContentService.Storage;

namespace Orvo.ContentService.Apis;

/// <summary>The recognition database of the printed pages, for the desktop's virtual camera: GET api/v1/targets.</summary>
public static class TargetsApi
{
    public static IEndpointRouteBuilder MapTargetsApi(this IEndpointRouteBuilder routes)
    {
        var api = routes.MapGroup("api/v1/targets").WithTags("Targets");
        api.MapGet("", GetTargets).WithMetadata(CachedAnswer.Instance).CacheOutput(CachedAnswer.Policy);
        return routes;
    }

    public static async Task<Ok<List<TargetInfo>>> GetTargets(
        HttpRequest request, IContentStore store, IOptions<ContentServiceOptions> options, CancellationToken cancellationToken)
    {
        // Built once per answer, so the image addresses share one base: the configured one, or the
        // request's own scheme and host.
        var address = PublicAddress.For(request, options.Value);
        var targets = await store.ListTargetsAsync(cancellationToken);
        // An empty store gives an empty array with 200; there is no 404 here.
        return TypedResults.Ok(targets.Select(target => new TargetInfo
        {
            TargetId = target.TargetId,
            Name = target.Name,
            NameDe = target.NameDe,
            ImageUrl = address.Resolve(target.ImageUrl),
            WidthMeters = target.WidthMeters,
            HeightMeters = target.HeightMeters,
            Metadata = TargetMetadata.TextFor(target.MarkerGuid),
        }).ToList());
    }
}
