using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Orvo.Benchmarks.Recognition;

/// <summary>
/// A forwarding proxy on 127.0.0.1 that holds every answer back by <paramref name="delay"/>, as a phone's network
/// round trip would; loopback alone answers within one frame and hides what the cache saves. Passes the cache's
/// request and answer headers through.
/// </summary>
public sealed class SlowLink(Uri target, TimeSpan delay) : IDisposable
{
    private static readonly string[] RequestHeaders = ["If-None-Match", "If-Modified-Since"];
    private static readonly string[] AnswerHeaders = ["ETag", "Last-Modified", "Cache-Control"];

    private readonly HttpClient _client = new();
    private WebApplication? _app;

    public string BaseUrl { get; private set; } = "";

    public async Task StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        _app = builder.Build();
        _app.Run(ForwardAsync);
        await _app.StartAsync();
        BaseUrl = _app.Urls.First().TrimEnd('/') + "/";
    }

    private async Task ForwardAsync(HttpContext context)
    {
        await Task.Delay(delay);
        using var request = new HttpRequestMessage(new HttpMethod(context.Request.Method),
            new Uri(target, context.Request.Path.Value!.TrimStart('/') + context.Request.QueryString));
        if (HttpMethods.IsPost(context.Request.Method))
        {
            request.Content = new StreamContent(context.Request.Body);
            if (context.Request.ContentType is { } posted) request.Content.Headers.TryAddWithoutValidation("Content-Type", posted);
        }

        // The service builds its addresses from the host it was asked on: pictures come through here too.
        request.Headers.Host = context.Request.Host.Value;
        foreach (var name in RequestHeaders)
            if (context.Request.Headers.TryGetValue(name, out var value)) request.Headers.TryAddWithoutValidation(name, value.ToArray());
        using var response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        context.Response.StatusCode = (int)response.StatusCode;
        if (response.Content.Headers.ContentType is { } type) context.Response.ContentType = type.ToString();
        foreach (var (name, values) in response.Headers.Concat(response.Content.Headers))
            if (AnswerHeaders.Contains(name, StringComparer.OrdinalIgnoreCase)) context.Response.Headers[name] = values.ToArray();
        await response.Content.CopyToAsync(context.Response.Body);
    }

    public void Dispose()
    {
        _app?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _client.Dispose();
    }
}
