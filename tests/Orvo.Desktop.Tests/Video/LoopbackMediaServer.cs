using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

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
