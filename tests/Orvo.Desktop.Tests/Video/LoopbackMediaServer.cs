using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using System.Globalization;

namespace Orvo.Desktop.Tests.Video;

/// <summary>
/// Serves fixed files over real HTTP on 127.0.0.1, with byte ranges as players use them to seek, and answers
/// other names with a fixed redirect, the way a hostile service could.
/// </summary>
public sealed class LoopbackMediaServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private LoopbackMediaServer(WebApplication app, string baseUrl)
    {
        _app = app;
        BaseUrl = baseUrl;
    }

    public string BaseUrl { get; }

    public string Url(string name) => BaseUrl + name;

    public static async Task<LoopbackMediaServer> StartAsync(IReadOnlyDictionary<string, (byte[] Body, string ContentType)> files,
        IReadOnlyDictionary<string, string>? redirects = null)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        // "broken/NAME": the file at about twice its playing rate, in small pieces, until the connection drops at half
        // of it; asked again (from any offset), the connection drops at once, as a network that has gone away.
        app.MapGet("/broken/{name}", async (string name, HttpContext http) =>
        {
            if (!files.TryGetValue(name, out var file)) return Results.NotFound();
            var start = http.Request.Headers.Range.Count > 0 ? long.Parse(http.Request.Headers.Range.ToString().Split('=', '-')[1], CultureInfo.InvariantCulture) : 0;
            var half = file.Body.Length / 2;
            if (start >= half)
            {
                http.Abort();
                return Results.Empty;
            }

            http.Response.StatusCode = start > 0 ? 206 : 200;
            http.Response.ContentType = file.ContentType;
            http.Response.ContentLength = file.Body.Length - start;
            if (start > 0) http.Response.Headers.ContentRange = $"bytes {start}-{file.Body.Length - 1}/{file.Body.Length}";
            for (var at = start; at < half; at += 2048)
            {
                await http.Response.Body.WriteAsync(file.Body.AsMemory((int)at, (int)Math.Min(2048, half - at)));
                await http.Response.Body.FlushAsync();
                await Task.Delay(50);
            }

            http.Abort();
            return Results.Empty;
        });
        app.MapGet("/{name}", (string name) => files.TryGetValue(name, out var file)
            ? Results.Bytes(file.Body, file.ContentType, enableRangeProcessing: true)
            : redirects?.TryGetValue(name, out var location) == true
                ? Results.Redirect(location)
                : Results.NotFound());
        await app.StartAsync();
        var address = app.Urls.First();
        return new LoopbackMediaServer(app, address.EndsWith('/') ? address : address + "/");
    }

    public async ValueTask DisposeAsync() => await _app.DisposeAsync();
}
