using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.Options;
using Microsoft.Net.Http.Headers;
using Orvo.ContentService.Hosting;

namespace Orvo.ContentService.Apis;

/// <summary>
/// The publication's files (page images, thumbnails, gallery images, videos) under /media/ (the seeded folder's) and
/// /published/ (the versions published through the publisher's API), with range requests so video players can seek.
/// Only files inside those folders are ever served.
/// </summary>
public static class MediaApi
{
    private static readonly FileExtensionContentTypeProvider ContentTypes = new();

    public static IEndpointRouteBuilder MapMediaApi(this IEndpointRouteBuilder routes)
    {
        routes.MapGroup("media").WithTags("Media").MapMethods("{**path}", [HttpMethods.Get, HttpMethods.Head], GetFile);
        routes.MapGroup(PublishedPrefix).WithTags("Media").MapMethods("{**path}", [HttpMethods.Get, HttpMethods.Head], GetPublishedFile);
        return routes;
    }

    /// <summary>The first segment of the addresses of published files.</summary>
    public const string PublishedPrefix = "published";

    public static Results<PhysicalFileHttpResult, NotFound, BadRequest> GetFile(string? path, ContentServicePaths paths, HttpRequest request,
        IOptions<ContentServiceOptions> options) => Serve(paths.MediaFolder, path, request, options);

    public static Results<PhysicalFileHttpResult, NotFound, BadRequest> GetPublishedFile(string? path, ContentServicePaths paths, HttpRequest request,
        IOptions<ContentServiceOptions> options) => Serve(paths.PublishedFolder, path, request, options);

    private static Results<PhysicalFileHttpResult, NotFound, BadRequest> Serve(string root, string? path, HttpRequest request,
        IOptions<ContentServiceOptions> options)
    {
        var file = Resolve(root, path);
        if (file is null)
            return TypedResults.BadRequest();
        if (!File.Exists(file))
            return TypedResults.NotFound();
        if (!ContentTypes.TryGetContentType(file, out var contentType))
            contentType = "application/octet-stream";
        var info = new FileInfo(file);
        // Length and time of the last change name a version of the file; a replaced file gets a new tag.
        var tag = new EntityTagHeaderValue($"\"{info.Length:x}-{info.LastWriteTimeUtc.Ticks:x}\"");
        request.HttpContext.Response.Headers.CacheControl = $"public, max-age={Math.Max(0, options.Value.MediaMaxAgeSeconds)}";
        return TypedResults.PhysicalFile(file, contentType, lastModified: info.LastWriteTimeUtc, entityTag: tag,
            enableRangeProcessing: !HasForeignRangeUnit(request));
    }

    /// <summary>
    /// A Range in a unit other than bytes is ignored, as HTTP wants: the whole file with 200. The server's own range
    /// handling would serve it as a byte range.
    /// </summary>
    private static bool HasForeignRangeUnit(HttpRequest request)
    {
        var range = request.Headers.Range.ToString();
        if (range.Length == 0)
            return false;
        var unit = range.Split('=', 2)[0].Trim();
        return !unit.Equals("bytes", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// The full path of <paramref name="relative"/> inside <paramref name="root"/>, or null when it names anything
    /// outside it (dot segments, absolute paths, backslashes or control characters).
    /// </summary>
    internal static string? Resolve(string root, string? relative)
    {
        if (string.IsNullOrEmpty(relative) || relative.Any(c => c == '\\' || char.IsControl(c)))
            return null;
        var segments = relative.Split('/');
        if (segments.Any(s => s is "" or "." or ".."))
            return null;
        var rootPath = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(Path.Combine(rootPath, relative));
        return full.StartsWith(rootPath, StringComparison.Ordinal) ? full : null;
    }
}
