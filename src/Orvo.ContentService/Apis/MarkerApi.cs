/*
 * Answers a lookup by GUID with the marker and its content, or with a 404 in the same envelope.
 * GetMarker parses the identifier, asks the store, and has ToWire turn each content record into
 * its wire form. One public address is worked out per handled request and shared by all links in
 * the answer.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Options;
using Orvo.ContentService.Contracts;
using Orvo.ContentService.Hosting;
using Orvo.ContentService.Storage;

namespace Orvo.ContentService.Apis;

/// <summary>The marker of a recognised page: GET api/v1/marker/{guid}.</summary>
public static class MarkerApi
{
    public static IEndpointRouteBuilder MapMarkerApi(this IEndpointRouteBuilder routes)
    {
        var api = routes.MapGroup("api/v1/marker").WithTags("Markers");
        // The GUID is optional in the route so that an empty or malformed one still gets the app's envelope.
        api.MapGet("{guid?}", GetMarker).WithMetadata(CachedAnswer.Instance).CacheOutput(CachedAnswer.Policy);
        return routes;
    }

    public static async Task<Results<Ok<ServiceResponse<MarkerData>>, NotFound<ServiceResponse<MarkerData>>>> GetMarker(
        string? guid, HttpRequest request, IContentStore store, IOptions<ContentServiceOptions> options, CancellationToken cancellationToken)
    {
        // Parsing comes first, so a missing or malformed identifier such as "abc" gives null
        // without a store query and ends in the same 404 as an unknown one. TryParse accepts a
        // GUID with or without hyphens, so both spellings find the same marker.
        var marker = Guid.TryParse(guid, out var markerGuid) ? await store.FindMarkerAsync(markerGuid, cancellationToken) : null;
        if (marker is null)
            return TypedResults.NotFound(ServiceResponse<MarkerData>.Failure(StatusCodes.Status404NotFound, "No marker with this GUID."));

        var address = PublicAddress.For(request, options.Value);
        return TypedResults.Ok(ServiceResponse<MarkerData>.Ok(new MarkerData
        {
            Id = marker.Id,
            CreatedAt = marker.CreatedAt,
            DeletedAt = marker.DeletedAt,
            UpdatedAt = marker.UpdatedAt,
            Content = marker.Content.Select(item => ToWire(item, address)).ToList(),
        }));
    }

    /// <summary>
    /// Copies without filtering: items and images go out in the order the record holds them, and
    /// one with a DeletedAt is sent along with that date.
    /// </summary>
    private static ContentItem ToWire(ContentRecord item, PublicAddress address)
    {
        // The languages are dictionary keys here but separate properties on the wire. A language
        // without a stream gives Resolve a null instead of throwing, and so does a misspelt key,
        // which the compiler cannot catch; a new language needs its own line below.
        string? Stream(string language) => address.Resolve(item.VideoStreams.GetValueOrDefault(language));
        return new ContentItem
        {
            Id = item.Id,
            CreatedAt = item.CreatedAt,
            DeletedAt = item.DeletedAt,
            UpdatedAt = item.UpdatedAt,
            ContentType = item.ContentType,
            ThumbnailUrl = address.Resolve(item.ThumbnailUrl),
            Top = item.Top,
            Left = item.Left,
            Width = item.Width,
            AspectRatio = item.AspectRatio,
            VideoStreamUrlEng = Stream("Eng"),
            VideoStreamUrlDe = Stream("De"),
            VideoStreamUrlChinese = Stream("Chinese"),
            VideoStreamUrlCzech = Stream("Czech"),
            VideoStreamUrlFrench = Stream("French"),
            VideoStreamUrlItalian = Stream("Italian"),
            VideoStreamUrlPolish = Stream("Polish"),
            VideoStreamUrlPortuguese = Stream("Portuguese"),
            VideoStreamUrlRussian = Stream("Russian"),
            VideoStreamUrlSwedish = Stream("Swedish"),
            VideoStreamUrlSlovakian = Stream("Slovakian"),
            VideoStreamUrlSlovenian = Stream("Slovenian"),
            VideoStreamUrlSpanish = Stream("Spanish"),
            VideoStreamUrlHungarian = Stream("Hungarian"),
            Images = item.Images.Select(image => new ImageItem
            {
                Id = image.Id,
                CreatedAt = image.CreatedAt,
                DeletedAt = image.DeletedAt,
                UpdatedAt = image.UpdatedAt,
                ImageUrl = address.Resolve(image.ImageUrl),
                Description = image.Description,
                DescriptionDe = image.DescriptionDe,
            }).ToList(),
            LinkUrl = address.Resolve(item.LinkUrl),
        };
    }
}
