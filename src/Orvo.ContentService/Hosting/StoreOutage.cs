using Microsoft.Data.Sqlite;
using Npgsql;
using Orvo.ContentService.Contracts;
using Orvo.ContentService.Storage;

namespace Orvo.ContentService.Hosting;

/// <summary>
/// A request that fails because the database is out of reach (down, restarting, timed out, locked) answers 503
/// with Retry-After, so clients and load balancers try again later instead of taking it for a fault of theirs.
/// </summary>
public static class StoreOutage
{
    /// <summary>Seconds a client is asked to wait; a restarting database is usually back within them.</summary>
    public const int RetryAfterSeconds = 10;

    public static IApplicationBuilder UseStoreOutageAnswers(this IApplicationBuilder app) =>
        app.Use(async (context, next) =>
        {
            try
            {
                await next(context);
            }
            catch (Exception e) when (IsOutage(e) && !context.Response.HasStarted && !context.RequestAborted.IsCancellationRequested)
            {
                context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(StoreOutage).FullName!)
                    .LogWarning("The database did not answer {Path}: {Reason}", context.Request.Path, e.Message);
                context.Response.Clear();
                context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                context.Response.Headers.RetryAfter = RetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
                context.Response.Headers.CacheControl = "no-store";
                await context.Response.WriteAsJsonAsync(ServiceResponse<int>.Failure(StatusCodes.Status503ServiceUnavailable,
                    "The service's database does not answer; try again shortly."), ContentJsonContext.Default.ServiceResponseInt32);
            }
        });

    /// <summary>Failures of reaching the database, as opposed to faults of a request or of the service.</summary>
    public static bool IsOutage(Exception e) => e switch
    {
        NpgsqlException npgsql => npgsql.IsTransient,
        // Busy, locked, I/O error, disk full, cannot open.
        SqliteException sqlite => sqlite.SqliteErrorCode is 5 or 6 or 10 or 13 or 14,
        TimeoutException => true,
        StoreClosedException => true,
        _ => e.InnerException is { } inner && IsOutage(inner),
    };
}
