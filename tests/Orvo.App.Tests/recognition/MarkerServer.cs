using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Logging;

namespace Orvo.App.Tests.Recognition;

/// <summary>
/// A real HTTP server on 127.0.0.1 that plays the marker endpoint: the marker GUID picks the answer.
/// It records the raw request target of every request.
/// </summary>
public sealed class MarkerServer : IAsyncLifetime
{
    public const string GoodBody = """{"StatusCode":200,"Data":{"Id":7,"Content":[]}}""";

    private static readonly Dictionary<string, (int Status, string Body)> Answers = new()
    {
        ["good"] = (200, GoodBody),
        ["body404"] = (200, """{"StatusCode":404,"Messages":["Marker not found"],"DebugError":"","Data":null}"""),
        ["http404"] = (404, "no such page"),
        ["http500"] = (500, "broken"),
        ["notjson"] = (200, "<html>maintenance</html>"),
        ["huge"] = (200, "{\"StatusCode\":200,\"DebugError\":\"" + new string('x', 50 * 1024 * 1024) + "\"}"),
    };

    private WebApplication? _app;

    public string BaseUrl { get; private set; } = "";

    public ConcurrentQueue<string> Targets { get; } = new();

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        app.Run(async context =>
        {
            var target = context.Features.Get<IHttpRequestFeature>()!.RawTarget;
            Targets.Enqueue(target);
            const string prefix = "/api/v1/marker/";
            var guid = target.StartsWith(prefix, StringComparison.Ordinal) ? target[prefix.Length..] : "";
            var (status, body) = Answers.GetValueOrDefault(guid, (200, GoodBody));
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
