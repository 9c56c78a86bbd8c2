/*
 * Answers with the single stored publication record, wrapped in a success or failure envelope. The
 * mapping method registers the handler as a cached GET route, and the handler asks the store anew
 * each time it runs, keeping no state of its own.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using Orvo.ContentService.Contracts;
using Orvo.ContentService.Hosting;
using Orvo.ContentService.Storage;

namespace Orvo.ContentService.Apis;

/// <summary>The publication as a whole (name, web site, version): GET api/v1/publication.</summary>
public static class PublicationApi
{
    public static IEndpointRouteBuilder MapPublicationApi(this IEndpointRouteBuilder routes)
    {
        var api = routes.MapGroup("api/v1/publication").WithTags("Publication");
        api.MapGet("", GetPublication).WithMetadata(CachedAnswer.Instance).CacheOutput(CachedAnswer.Policy);
        return routes;
    }

    public static async Task<Results<Ok<ServiceResponse<PublicationInfo>>, NotFound<ServiceResponse<PublicationInfo>>>> GetPublication(
        IContentStore store, CancellationToken cancellationToken)
    {
        // A store without a publication gives null, which fails the pattern and becomes a 404 with
        // the envelope as its body, so clients can parse both outcomes alike.
        if (await store.GetPublicationAsync(cancellationToken) is not { } publication)
            return TypedResults.NotFound(ServiceResponse<PublicationInfo>.Failure(StatusCodes.Status404NotFound, "No publication is stored yet."));
        return TypedResults.Ok(ServiceResponse<PublicationInfo>.Ok(new PublicationInfo
        {
            Name = publication.Name,
            NameDe = publication.NameDe,
            HomePage = publication.HomePage,
            Version = publication.Version,
        }));
    }
}
