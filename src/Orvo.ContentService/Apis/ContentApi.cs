/*
 * Serves the archive list by reading the videos from the store and copying each into the wire
 * type, with its thumbnail and stream links resolved against the public address for the request.
 * An archive without videos is still a success, with an empty list in the envelope.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Options;
using Orvo.ContentService.Contracts;
using Orvo.ContentService.Hosting;
using Orvo.ContentService.Storage;

namespace Orvo.ContentService.Apis;

/// <summary>The video archive: GET api/v1/content/videos/ (with or without the trailing slash).</summary>
public static class ContentApi
{
    public static IEndpointRouteBuilder MapContentApi(this IEndpointRouteBuilder routes)
    {
        var api = routes.MapGroup("api/v1/content").WithTags("Content");
        // A request answered from the output cache does not reach GetVideos, so a change in the
        // store may not show until the cached answer is gone.
        api.MapGet("videos", GetVideos).WithMetadata(CachedAnswer.Instance).CacheOutput(CachedAnswer.Policy);
        return routes;
    }

    public static async Task<Ok<ServiceResponse<List<ArchiveVideo>>>> GetVideos(
        HttpRequest request, IContentStore store, IOptions<ContentServiceOptions> options, CancellationToken cancellationToken)
    {
        var address = PublicAddress.For(request, options.Value);
        var videos = await store.ListArchiveVideosAsync(cancellationToken);
        return TypedResults.Ok(ServiceResponse<List<ArchiveVideo>>.Ok(videos.Select(video => new ArchiveVideo
        {
            ThumbnailUrl = address.Resolve(video.ThumbnailUrl),
            VideoStreamUrlEng = address.Resolve(video.StreamUrlEng),
            DescriptionEng = video.DescriptionEng,
            DescriptionDe = video.DescriptionDe,
            VideoDurationSeconds = video.DurationSeconds,
        }).ToList()));
    }
}
