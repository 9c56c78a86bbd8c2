/*
 * Maps the studio page and the draft endpoints, and turns each request into a call on StudioDraft
 * or Publisher and its outcome into an HTTP answer. GetStudio does its own token and cookie check,
 * because it is where a browser first obtains the cookie; the draft handlers start with Gate and
 * go no further when it returns a refusal. Uploads must also pass LiftBodyLimit before their body
 * is read. No state is kept here: the draft lives in StudioDraft's folder.
 */
using System.Security.Cryptography;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Options;
using Orvo.ContentService.Apis;
using Orvo.ContentService.Contracts;
using Orvo.ContentService.Publishing;

namespace Orvo.ContentService.Studio;

/// <summary>
/// The studio: GET /studio, the publisher's page for a publication, and the draft it edits under
/// api/v1/publisher/draft (upload a zip, drop pictures and videos, save the catalogue, check, publish). Behind the
/// publisher token: opened once as /studio?token=…, which sets a cookie derived from the token and sends the
/// browser on without it. 404 while no token is configured.
/// </summary>
public static class StudioApi
{
    public static IEndpointRouteBuilder MapStudio(this IEndpointRouteBuilder routes)
    {
        routes.MapGet("studio", GetStudio).WithTags("Studio");
        var draft = routes.MapGroup("api/v1/publisher/draft").WithTags("Studio");
        draft.MapGet("", GetDraft);
        draft.MapPost("", UploadZip);
        draft.MapPost("files", AddFiles);
        draft.MapPut("catalogue", SaveCatalogue);
        // Check and publish share Run and differ only in the flag, so both answer with the same
        // kind of report.
        draft.MapPost("check", (HttpRequest request, Publisher publisher, StudioDraft studio, IOptions<ContentServiceOptions> options, CancellationToken ct) =>
            Run(request, publisher, studio, options.Value, publish: false, ct));
        draft.MapPost("publish", (HttpRequest request, Publisher publisher, StudioDraft studio, IOptions<ContentServiceOptions> options, CancellationToken ct) =>
            Run(request, publisher, studio, options.Value, publish: true, ct));
        draft.MapGet("page/{targetId}", GetPagePicture);
        return routes;
    }

    /// <summary>
    /// Handles two kinds of visit: one with a token in the query, which is exchanged for the cookie
    /// and redirected, and one without, which needs the cookie to get the page.
    /// </summary>
    public static IResult GetStudio(HttpContext http, IOptions<ContentServiceOptions> options)
    {
        var request = http.Request;
        var settings = options.Value;
        if (!PublisherAccess.IsConfigured(settings)) return TypedResults.NotFound();
        // Set before the branches, so the redirect, the refusal and the page with its one-time
        // nonce are all kept out of caches.
        http.Response.Headers.CacheControl = "no-store";
        if (request.Query.TryGetValue("token", out var offered))
        {
            if (!ReadToken.Matches(offered.ToString(), settings.PublisherToken)) return Refused();
            // Scripts cannot read the cookie, and it is not sent on requests coming from other
            // sites. Secure follows the request's scheme, so the studio also works over plain
            // HTTP. The path covers both the page and the API: a path base of "/app" gives
            // "/app/", an empty one gives "/".
            http.Response.Cookies.Append(PublisherAccess.CookieName, PublisherAccess.CookieValue(settings.PublisherToken), new CookieOptions
            {
                HttpOnly = true, SameSite = SameSiteMode.Strict, Secure = request.IsHttps, Path = request.PathBase + "/",
            });
            return TypedResults.Redirect(request.PathBase + "/studio");
        }
        if (!PublisherAccess.HasCookie(request, settings)) return Refused();

        // A fresh nonce for each response; the header and the page must carry the same value or
        // the browser will not run the page's script.
        var nonce = Convert.ToBase64String(RandomNumberGenerator.GetBytes(16));
        // Everything not listed is blocked, so a page that starts to load a font, a frame or
        // anything from another host needs a matching directive here.
        http.Response.Headers.ContentSecurityPolicy =
            $"default-src 'none'; script-src 'nonce-{nonce}'; style-src 'unsafe-inline'; img-src 'self'; connect-src 'self'; form-action 'none'";
        return TypedResults.Content(StudioPage.Html.Replace("{{nonce}}", nonce), "text/html; charset=utf-8");
    }

    private static async Task<IResult> GetDraft(HttpRequest request, StudioDraft studio, IOptions<ContentServiceOptions> options)
    {
        if (Gate(request, options.Value) is { } refused) return refused;
        // No draft yet is answered with 204, not an error.
        return await studio.CatalogueAsync() is { } json ? TypedResults.Text(json, "application/json") : TypedResults.NoContent();
    }

    private static async Task<IResult> UploadZip(HttpRequest request, StudioDraft studio, Publisher publisher, IOptions<ContentServiceOptions> options,
        CancellationToken cancellationToken)
    {
        if (Gate(request, options.Value) is { } refused) return refused;
        LiftBodyLimit(request);
        var errors = await studio.ReplaceAsync(request.Body, publisher.LimitBytes, cancellationToken);
        // On success the answer is the new draft's catalogue, as GetDraft would give it.
        return errors.Count > 0
            ? TypedResults.UnprocessableEntity(new PublishReport { Errors = errors })
            : TypedResults.Text((await studio.CatalogueAsync())!, "application/json");
    }

    /// <summary>
    /// A 422 here does not mean that nothing was stored: with a.png and notes.txt dropped together,
    /// the page for a.png is saved and the report names only notes.txt.
    /// </summary>
    private static async Task<IResult> AddFiles(HttpRequest request, StudioDraft studio, Publisher publisher, IOptions<ContentServiceOptions> options,
        CancellationToken cancellationToken)
    {
        if (Gate(request, options.Value) is { } refused) return refused;
        if (!request.HasFormContentType) return TypedResults.StatusCode(StatusCodes.Status415UnsupportedMediaType);
        LiftBodyLimit(request);
        // Must be set before the form is first read, because the feature's options govern the
        // parsing; the default multipart limit would otherwise apply.
        request.HttpContext.Features.Set<IFormFeature>(new FormFeature(request,
            new FormOptions { MultipartBodyLengthLimit = publisher.LimitBytes, ValueCountLimit = 100 }));
        var form = await request.ReadFormAsync(cancellationToken);
        var left = await studio.AddAsync(form.Files, form["page"], cancellationToken);
        return left.Count > 0
            ? TypedResults.UnprocessableEntity(new PublishReport { Errors = left })
            : TypedResults.Text((await studio.CatalogueAsync())!, "application/json");
    }

    private static async Task<IResult> SaveCatalogue(HttpRequest request, StudioDraft studio, IOptions<ContentServiceOptions> options,
        CancellationToken cancellationToken)
    {
        if (Gate(request, options.Value) is { } refused) return refused;
        // A chunked request has no ContentLength; the comparison with null is then false, and the
        // count below decides.
        if (request.ContentLength > StudioDraft.MaxCatalogueBytes) return TypedResults.StatusCode(StatusCodes.Status413PayloadTooLarge);
        using var reader = new StreamReader(request.Body);
        // One character more than the limit tells a catalogue that just fits from one that is too
        // long, without reading the rest. ReadBlockAsync fills the buffer until the body ends,
        // where a plain read could return early.
        var buffer = new char[StudioDraft.MaxCatalogueBytes + 1];
        var read = await reader.ReadBlockAsync(buffer, cancellationToken);
        if (read > StudioDraft.MaxCatalogueBytes) return TypedResults.StatusCode(StatusCodes.Status413PayloadTooLarge);
        return await studio.SaveAsync(new string(buffer, 0, read)) ? TypedResults.NoContent() : TypedResults.BadRequest("The catalogue must be a JSON object.");
    }

    private static async Task<IResult> Run(HttpRequest request, Publisher publisher, StudioDraft studio, ContentServiceOptions options, bool publish,
        CancellationToken cancellationToken)
    {
        if (Gate(request, options) is { } refused) return refused;
        // Answered as a report, so the caller reads this case like any other failed check.
        if (!Directory.Exists(studio.Folder)) return TypedResults.UnprocessableEntity(new PublishReport { Errors = ["The studio holds no publication yet: upload a zip or drop pictures."] });
        var report = await publisher.RunFolderAsync(studio.Folder, publish, cancellationToken);
        return report.Errors.Count > 0 ? TypedResults.UnprocessableEntity(report) : TypedResults.Ok(report);
    }

    /// <summary>
    /// The id is only compared with the target ids in the draft's catalogue and is not used as a
    /// path.
    /// </summary>
    private static async Task<IResult> GetPagePicture(string targetId, HttpRequest request, StudioDraft studio, IOptions<ContentServiceOptions> options,
        CancellationToken cancellationToken)
    {
        if (Gate(request, options.Value, fromImage: true) is { } refused) return refused;
        if (await studio.PagePictureAsync(targetId, cancellationToken) is not { } file) return TypedResults.NotFound();
        // The draft can change at any time, so the browser must ask for the picture again.
        request.HttpContext.Response.Headers.CacheControl = "no-store";
        return TypedResults.PhysicalFile(file, file.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? "image/png" : "image/jpeg");
    }

    /// <summary>
    /// Nothing when the request may go on, else the refusal. Pictures are loaded by the page's img elements, which
    /// send the cookie but cannot add the studio's header; they only read.
    /// </summary>
    private static IResult? Gate(HttpRequest request, ContentServiceOptions options, bool fromImage = false)
    {
        // Tested first, because Admits is also false without a configured token and would turn the
        // 404 into a 401.
        if (!PublisherAccess.IsConfigured(options)) return TypedResults.NotFound();
        var admitted = fromImage ? PublisherAccess.HasCookie(request, options) || PublisherAccess.Admits(request, options) : PublisherAccess.Admits(request, options);
        return admitted ? null : TypedResults.Unauthorized();
    }

    private static void LiftBodyLimit(HttpRequest request)
    {
        // The publisher's own limit applies, counted as the upload arrives; the server's general one is far lower.
        if (request.HttpContext.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size) size.MaxRequestBodySize = null;
    }

    /// <summary>
    /// A readable page instead of a bare 401, since GetStudio is opened by a person in a browser.
    /// </summary>
    private static IResult Refused() => TypedResults.Content(
        "<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>Orvo studio</title></head><body>" +
        "<p>The studio needs the publisher token: open /studio?token=… with ContentServiceOptions:PublisherToken.</p></body></html>",
        "text/html; charset=utf-8", statusCode: StatusCodes.Status401Unauthorized);
}
