using System.Globalization;
using Microsoft.Extensions.Options;
using Orvo.ContentService.Apis;
using Orvo.ContentService.Storage;

namespace Orvo.ContentService.Dashboard;

/// <summary>
/// GET /dashboard: the publisher's view of what readers did, behind the analytics read token. A browser opens it once
/// as /dashboard?token=…; the answer sets a cookie derived from the token and sends the browser on without the token
/// in the address. Scripts may send the token as a bearer token instead.
/// </summary>
public static class DashboardApi
{
    public const string CookieName = "orvo_dashboard";

    /// <summary>Days shown when the request names no period, ending today.</summary>
    public const int DefaultDays = 30;

    /// <summary>The longest period a request may ask for.</summary>
    public const int MaxDays = 366;

    /// <summary>The earliest day a request may name; no reader used the app before.</summary>
    public static readonly DateOnly FirstDay = new(2000, 1, 1);

    public static IEndpointRouteBuilder MapDashboard(this IEndpointRouteBuilder routes)
    {
        routes.MapGet("dashboard", GetDashboard).WithTags("Dashboard");
        routes.MapGet("dashboard.csv", GetDashboardCsv).WithTags("Dashboard");
        return routes;
    }

    public static async Task<IResult> GetDashboard(HttpContext http, IContentStore store, IOptions<ContentServiceOptions> options,
        TimeProvider clock, CancellationToken cancellationToken)
    {
        var request = http.Request;
        var token = options.Value.AnalyticsReadToken;
        // As the events: without a configured token the dashboard does not exist.
        if (string.IsNullOrEmpty(token))
            return TypedResults.NotFound();

        http.Response.Headers.CacheControl = "no-store";
        if (request.Query.TryGetValue("token", out var offered))
        {
            if (!ReadToken.Matches(offered.ToString(), token))
                return Refused(http);
            // The path covers the page and its CSV tables (dashboard.csv), which a path of /dashboard would not.
            http.Response.Cookies.Append(CookieName, ReadToken.CookieValue(token), new CookieOptions
            {
                HttpOnly = true, SameSite = SameSiteMode.Strict, Secure = request.IsHttps, Path = request.PathBase + "/",
            });
            var rest = QueryString.Create(request.Query.Where(q => q.Key != "token"));
            return TypedResults.Redirect(request.PathBase + "/dashboard" + rest);
        }
        if (!Admitted(request, token))
            return Refused(http);

        if (OutOfRangeAnswer(request, clock) is { } outOfRange)
            return outOfRange;
        var report = await ReportAsync(request, store, clock, cancellationToken);
        http.Response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; form-action 'self'";
        return TypedResults.Content(DashboardPage.Render(report), "text/html; charset=utf-8");
    }

    /// <summary>GET /dashboard.csv?table=…&amp;from=…&amp;to=…: one of the dashboard's tables as CSV, behind the same token.</summary>
    public static async Task<IResult> GetDashboardCsv(HttpContext http, IContentStore store, IOptions<ContentServiceOptions> options,
        TimeProvider clock, CancellationToken cancellationToken)
    {
        var token = options.Value.AnalyticsReadToken;
        if (string.IsNullOrEmpty(token))
            return TypedResults.NotFound();
        http.Response.Headers.CacheControl = "no-store";
        if (!Admitted(http.Request, token))
            return Refused(http);
        string? table = http.Request.Query["table"];
        if (table is null || !DashboardCsv.Tables.Contains(table))
            return TypedResults.BadRequest($"table must be one of: {string.Join(", ", DashboardCsv.Tables)}");

        if (OutOfRangeAnswer(http.Request, clock) is { } outOfRange)
            return outOfRange;
        var report = await ReportAsync(http.Request, store, clock, cancellationToken);
        http.Response.Headers.ContentDisposition = $"attachment; filename=\"orvo-{table}-{report.From:yyyy-MM-dd}-{report.To:yyyy-MM-dd}.csv\"";
        return TypedResults.Content(DashboardCsv.Render(report, table), "text/csv; charset=utf-8");
    }

    private static bool Admitted(HttpRequest request, string token) =>
        ReadToken.InBearer(request, token) || ReadToken.Matches(request.Cookies[CookieName], ReadToken.CookieValue(token));

    private static IResult? OutOfRangeAnswer(HttpRequest request, TimeProvider clock) =>
        OutOfRange(request.Query["from"], request.Query["to"], DateOnly.FromDateTime(clock.GetUtcNow().UtcDateTime)) is { } problem
            ? TypedResults.Text(problem, "text/plain; charset=utf-8", statusCode: StatusCodes.Status400BadRequest)
            : null;

    private static Task<DashboardReport> ReportAsync(HttpRequest request, IContentStore store, TimeProvider clock, CancellationToken cancellationToken)
    {
        var (from, to) = Period(request.Query["from"], request.Query["to"], DateOnly.FromDateTime(clock.GetUtcNow().UtcDateTime));
        return store.GetDashboardAsync(from, to, cancellationToken);
    }

    /// <summary>The period asked for: whole days, in order, at most <see cref="MaxDays"/>; what does not parse takes the default.</summary>
    public static (DateOnly From, DateOnly To) Period(string? from, string? to, DateOnly today)
    {
        var end = ParseDay(to) ?? today;
        var start = ParseDay(from) ?? end.AddDays(1 - DefaultDays);
        if (start > end)
            (start, end) = (end, start);
        if (end.DayNumber - start.DayNumber >= MaxDays)
            start = end.AddDays(1 - MaxDays);
        return (start, end);
    }

    /// <summary>What is wrong with a named day outside <see cref="FirstDay"/> to a year after today, or null.</summary>
    public static string? OutOfRange(string? from, string? to, DateOnly today)
    {
        var last = today.AddDays(MaxDays);
        foreach (var day in new[] { ParseDay(from), ParseDay(to) })
            if (day < FirstDay || day > last)
                return string.Create(CultureInfo.InvariantCulture,
                    $"The dashboard shows days from {FirstDay:yyyy-MM-dd} to {last:yyyy-MM-dd}; {day:yyyy-MM-dd} lies outside.");
        return null;
    }

    private static DateOnly? ParseDay(string? text) =>
        DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day) ? day : null;

    private static IResult Refused(HttpContext http)
    {
        http.Response.Headers.WWWAuthenticate = "Bearer";
        return TypedResults.Content(
            "<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>Orvo dashboard</title></head><body>" +
            "<p>The dashboard needs the analytics read token: open /dashboard?token=… with the token the service printed at start.</p></body></html>",
            "text/html; charset=utf-8", statusCode: StatusCodes.Status401Unauthorized);
    }
}
