using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Logging;

namespace Orvo.App.Tests.Archive;

/// <summary>
/// A real HTTP server on 127.0.0.1 that answers every request with the status and body a test sets, as a
/// videos endpoint gone wrong would. It records the raw request target of every request.
/// </summary>
public sealed class VideosServer : IAsyncLifetime
{
    private WebApplication? _app;

    public string BaseUrl { get; private set; } = "";

    public (int Status, string Body) Answer { get; set; } = (200, "{}");

    public ConcurrentQueue<string> Targets { get; } = new();

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        app.Run(async context =>
        {
            Targets.Enqueue(context.Features.Get<IHttpRequestFeature>()!.RawTarget);
            var (status, body) = Answer;
            context.Response.StatusCode = status;
            context.Response.ContentType = "application/json; charset=utf-8";
            await context.Response.WriteAsync(body);
        });
        await app.StartAsync();
        _app = app;
        BaseUrl = app.Urls.First().TrimEnd('/') + "/";
    }

    public async Task DisposeAsync()
    {
        if (_app is not null) await _app.DisposeAsync();
    }
}
