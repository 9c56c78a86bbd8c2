using System.Text.Json;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Options;
using Orvo.ContentService.Contracts;
using Orvo.ContentService.Hosting;
using Orvo.ContentService.Storage;

namespace Orvo.ContentService.Apis;

/// <summary>
/// The app's analytics uploads: POST api/v1/Analytics/customeventbundle stores a bundle, all of it or nothing,
/// each event id once; GET api/v1/Analytics/events shows what arrived, newest first, to holders of the read token.
/// </summary>
public static class AnalyticsApi
{
    /// <summary>Bundles above this size are refused unread; the app's bundles are a few hundred bytes per event.</summary>
    public const int MaxBundleBytes = 1024 * 1024;

    public const int DefaultPageSize = 50;
    public const int MaxPageSize = 500;

    /// <summary>
    /// The most events in one bundle: twice what the app sends at once. A bundle is stored in one transaction, and
    /// tens of thousands of events in one would hold the database for tens of seconds.
    /// </summary>
    public const int MaxBundleEvents = 1000;

    /// <summary>Client-made event ids are GUIDs; anything much longer is not an id.</summary>
    public const int MaxEventIdLength = 64;

    public static IEndpointRouteBuilder MapAnalyticsApi(this IEndpointRouteBuilder routes)
    {
        var api = routes.MapGroup("api/v1/Analytics").WithTags("Analytics");
        api.MapPost("customeventbundle", PostBundle).RequireRateLimiting(BundleRateLimit.PolicyName);
        api.MapGet("events", GetEvents);
        return routes;
    }

    public static async Task<Results<Ok<ServiceResponse<int>>, BadRequest<ServiceResponse<int>>, JsonHttpResult<ServiceResponse<int>>>> PostBundle(
        HttpRequest request, IContentStore store, IOptions<ContentServiceOptions> options, TimeProvider clock, ILoggerFactory loggers,
        CancellationToken cancellationToken)
    {
        var logger = loggers.CreateLogger(typeof(AnalyticsApi).FullName!);

        if (!request.HasJsonContentType())
            return Refused(logger, "the body is not application/json");
        if (request.ContentLength > MaxBundleBytes)
            return TooLarge(logger);
        var body = await ReadBoundedAsync(request.Body, MaxBundleBytes, cancellationToken);
        if (body is null)
            return TooLarge(logger);

        CustomEventRequestBundle? bundle;
        try
        {
            // Some JSON writers start UTF-8 with a byte order mark; the parser would refuse it.
            var json = body.AsSpan();
            if (json.StartsWith("\uFEFF"u8))
                json = json[3..];
            bundle = JsonSerializer.Deserialize(json, ContentJsonContext.Default.CustomEventRequestBundle);
        }
        catch (JsonException e)
        {
            return Refused(logger, "the body is not a bundle: " + e.Message);
        }
        var problem = Check(bundle);
        if (problem is not null)
            return Refused(logger, problem);

        var events = bundle!.Requests!.Select(r => r!).ToList();
        var limit = options.Value.AnalyticsStorageLimitBytes;
        var outcome = await store.AddEventBundleAsync(events, clock.GetUtcNow().UtcDateTime, limit, cancellationToken);
        if (outcome.StorageFull)
        {
            logger.LogWarning("Refused an analytics bundle of {EventCount} events: the store holds its limit of {Limit} bytes", events.Count, limit);
            return TypedResults.Json(ServiceResponse<int>.Failure(StatusCodes.Status507InsufficientStorage,
                "Refused: the analytics store is full."), statusCode: StatusCodes.Status507InsufficientStorage);
        }

        logger.LogInformation("Stored an analytics bundle of {EventCount} events ({KnownCount} stored before)", outcome.Stored, outcome.AlreadyStored);
        // An event stored before counts as delivered: its client lost the first answer and sent it again.
        return TypedResults.Ok(ServiceResponse<int>.Ok(outcome.Stored + outcome.AlreadyStored));
    }

    public static async Task<IResult> GetEvents(HttpRequest request, IContentStore store, IOptions<ContentServiceOptions> options,
        CancellationToken cancellationToken, int page = 1, int pageSize = DefaultPageSize)
    {
        // Without a configured token the events are not served at all; they name every user id.
        var token = options.Value.AnalyticsReadToken;
        if (string.IsNullOrEmpty(token))
            return TypedResults.NotFound();
        if (!ReadToken.InBearer(request, token))
        {
            request.HttpContext.Response.Headers.WWWAuthenticate = "Bearer";
            return TypedResults.Json(ServiceResponse<StoredEventPage>.Failure(StatusCodes.Status401Unauthorized,
                "The analytics events need the read token as a bearer token."), statusCode: StatusCodes.Status401Unauthorized);
        }

        if (page < 1 || pageSize < 1 || pageSize > MaxPageSize)
            return TypedResults.BadRequest(ServiceResponse<StoredEventPage>.Failure(StatusCodes.Status400BadRequest,
                $"page starts at 1 and pageSize lies between 1 and {MaxPageSize}."));
        return TypedResults.Ok(ServiceResponse<StoredEventPage>.Ok(await store.ListEventsAsync(page, pageSize, cancellationToken)));
    }

    /// <summary>What is wrong with a parsed bundle, or null when every event has a name and every entry a key.</summary>
    private static string? Check(CustomEventRequestBundle? bundle)
    {
        if (bundle?.Requests is not { Count: > 0 } requests)
            return "the bundle has no \"Requests\"";
        if (requests.Count > MaxBundleEvents)
            return $"the bundle holds {requests.Count} events, more than {MaxBundleEvents}";
        for (var i = 0; i < requests.Count; i++)
        {
            if (string.IsNullOrEmpty(requests[i]?.Name))
                return $"request {i} has no \"Name\"";
            if (requests[i]!.EventId is { } id && (id.Length == 0 || id.Length > MaxEventIdLength))
                return $"request {i} has an \"EventId\" that is empty or longer than {MaxEventIdLength} characters";
            if (requests[i]!.Data?.Any(entry => string.IsNullOrEmpty(entry?.Name)) == true)
                return $"request {i} has an entry without \"Name\"";
            // PostgreSQL's text cannot hold U+0000 and SQLite's could: both stores refuse it alike.
            if (HasNul(requests[i]!.Name) || HasNul(requests[i]!.EventId) || requests[i]!.Data?.Any(e => HasNul(e!.Name) || HasNul(e.Value)) == true)
                return $"request {i} holds the character U+0000, which is not stored";
        }
        return null;
    }

    private static bool HasNul(string? text) => text?.Contains('\0', StringComparison.Ordinal) == true;

    /// <summary>The whole body, or null as soon as it grows past <paramref name="limit"/>.</summary>
    internal static async Task<byte[]?> ReadBoundedAsync(Stream body, int limit, CancellationToken cancellationToken)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await body.ReadAsync(chunk, cancellationToken)) > 0)
        {
            if (buffer.Length + read > limit)
                return null;
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    private static BadRequest<ServiceResponse<int>> Refused(ILogger logger, string reason)
    {
        logger.LogWarning("Refused an analytics bundle: {Reason}", reason);
        return TypedResults.BadRequest(ServiceResponse<int>.Failure(StatusCodes.Status400BadRequest, "Refused: " + reason));
    }

    private static JsonHttpResult<ServiceResponse<int>> TooLarge(ILogger logger)
    {
        logger.LogWarning("Refused an analytics bundle over {Limit} bytes", MaxBundleBytes);
        return TypedResults.Json(ServiceResponse<int>.Failure(StatusCodes.Status413PayloadTooLarge,
            $"Refused: bundles are limited to {MaxBundleBytes} bytes."), statusCode: StatusCodes.Status413PayloadTooLarge);
    }
}
