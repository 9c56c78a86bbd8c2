using System.Security.Cryptography;
using Microsoft.AspNetCore.OutputCaching;
using Microsoft.Extensions.Options;
using Microsoft.Net.Http.Headers;

namespace Orvo.ContentService.Hosting;

/// <summary>
/// ETag, Last-Modified and Cache-Control on the answers of endpoints marked <see cref="CachedAnswer"/>. The ETag is
/// a hash of the body, so it changes exactly when the answer does, whichever store made it; Last-Modified is the
/// last time the content was imported. Runs inside the output cache, which keeps these headers with the body and
/// answers later 304s from memory.
/// </summary>
public static class AnswerValidators
{
    public static IServiceCollection AddAnswerCaching(this IServiceCollection services)
    {
        services.AddSingleton<ContentVersion>();
        services.AddOutputCache();
        // Another instance on the same database may import newer content; it cannot evict this one's memory, so
        // answers are kept only a short while.
        services.AddOptions<OutputCacheOptions>().Configure<IOptions<ContentServiceOptions>>((cache, content) =>
            cache.AddPolicy(CachedAnswer.Policy, policy => policy.Tag(CachedAnswer.Policy)
                .Expire(TimeSpan.FromSeconds(Math.Max(1, content.Value.AnswerMemorySeconds)))));
        return services;
    }

    public static WebApplication UseAnswerCaching(this WebApplication app)
    {
        app.UseOutputCache();
        app.Use(AddValidators);
        return app;
    }

    private static async Task AddValidators(HttpContext context, RequestDelegate next)
    {
        var request = context.Request;
        if (context.GetEndpoint()?.Metadata.GetMetadata<CachedAnswer>() is null || !(HttpMethods.IsGet(request.Method) || HttpMethods.IsHead(request.Method)))
        {
            await next(context);
            return;
        }

        var response = context.Response;
        var body = response.Body;
        using var buffer = new MemoryStream();
        response.Body = buffer;
        try
        {
            await next(context);
        }
        finally
        {
            response.Body = body;
        }

        if (response.StatusCode == StatusCodes.Status200OK)
        {
            var options = context.RequestServices.GetRequiredService<IOptions<ContentServiceOptions>>().Value;
            var hash = SHA256.HashData(buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
            var tag = new EntityTagHeaderValue("\"" + Convert.ToHexStringLower(hash.AsSpan(0, 16)) + "\"");
            response.Headers.ETag = tag.ToString();
            response.Headers.LastModified = HeaderUtilities.FormatDate(context.RequestServices.GetRequiredService<ContentVersion>().ChangedAt);
            response.Headers.CacheControl = $"public, max-age={Math.Max(0, options.ContentMaxAgeSeconds)}";
            if (Matches(request, tag))
            {
                response.StatusCode = StatusCodes.Status304NotModified;
                response.ContentLength = null;
                response.Headers.ContentType = default;
                return;
            }
        }

        response.ContentLength = buffer.Length;
        buffer.Position = 0;
        if (!HttpMethods.IsHead(request.Method)) await buffer.CopyToAsync(body, context.RequestAborted);
    }

    private static bool Matches(HttpRequest request, EntityTagHeaderValue tag) =>
        request.GetTypedHeaders().IfNoneMatch is { Count: > 0 } candidates
        && candidates.Any(candidate => candidate.Equals(EntityTagHeaderValue.Any) || candidate.Compare(tag, useStrongComparison: false));

    /// <summary>Drops every kept answer; called when the content changes (import or demo seeding).</summary>
    public static async Task ContentChangedAsync(IServiceProvider services, CancellationToken cancellationToken)
    {
        services.GetRequiredService<ContentVersion>().Changed();
        await services.GetRequiredService<IOutputCacheStore>().EvictByTagAsync(CachedAnswer.Policy, cancellationToken);
    }
}
