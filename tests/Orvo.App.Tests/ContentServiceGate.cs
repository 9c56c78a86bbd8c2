using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using System.Text.Json.Nodes;
using Orvo.ContentService;
using Orvo.ContentService.Hosting;

namespace Orvo.App.Tests;

/// <summary>
/// The real content service with the demo publication, on 127.0.0.1, behind a gate the test can close: while
/// closed, every connection is dropped without an answer, as when the network is gone.
/// <see cref="BaseUrl"/> is the gate's address; the service builds its media addresses from it.
/// </summary>
public sealed class ContentServiceGate : IAsyncLifetime
{
    private readonly HttpClient _client = new();
    private readonly string _dataFolder = Directory.CreateTempSubdirectory("orvo-app-tests-").FullName;
    private EmbeddedContentService? _service;
    private WebApplication? _gate;

    public string BaseUrl { get; private set; } = "";

    /// <summary>Whether requests reach the service.</summary>
    public bool IsOpen { get; set; } = true;

    private TaskCompletionSource? _held;

    /// <summary>Keeps every request waiting at the gate until <see cref="Release"/>.</summary>
    public void Hold() => _held = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    public void Release() => Interlocked.Exchange(ref _held, null)?.TrySetResult();

    private static readonly string[] ValidatorHeaders = ["If-None-Match", "If-Modified-Since"];
    private static readonly string[] CacheHeaders = ["ETag", "Last-Modified", "Cache-Control"];

    /// <summary>The service's answers that went back through the gate: path and HTTP status.</summary>
    public List<(string Path, int Status)> Answers { get; } = [];

    public int CountAnswers(string pathPart, int status)
    {
        lock (Answers) return Answers.Count(answer => answer.Status == status && answer.Path.Contains(pathPart, StringComparison.Ordinal));
    }

    /// <summary>Requests that reached the gate, by path, in arrival order.</summary>
    public List<string> RequestedPaths { get; } = [];

    public async Task InitializeAsync()
    {
        _service = await EmbeddedContentService.StartAsync(new EmbeddedContentServiceOptions
        {
            DataFolder = _dataFolder,
            ConfigureLogging = logging => logging.SetMinimumLevel(LogLevel.None),
        });

        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        _gate = builder.Build();
        _gate.Run(Forward);
        await _gate.StartAsync();
        BaseUrl = _gate.Urls.First().TrimEnd('/') + "/";
    }

    private int _republished;

    /// <summary>
    /// Restarts the service on the same database with a newer version of the demo catalogue, changed by
    /// <paramref name="change"/>; the gate keeps its address.
    /// </summary>
    public async Task RepublishAsync(Action<JsonNode> change)
    {
        var demo = ContentServicePaths.From(new ContentServiceOptions()).DemoFolder;
        var catalogue = JsonNode.Parse(await File.ReadAllTextAsync(Path.Combine(demo, "catalogue.json")))!;
        // Each republish is newer than the last: the service ignores a catalogue of a version it has.
        catalogue["Version"] = catalogue["Version"]!.GetValue<int>() + Interlocked.Increment(ref _republished);
        change(catalogue);
        var newer = Path.Combine(_dataFolder, "newer-demo");
        Directory.CreateDirectory(newer);
        await File.WriteAllTextAsync(Path.Combine(newer, "catalogue.json"), catalogue.ToJsonString());

        await _service!.DisposeAsync();
        var options = new EmbeddedContentServiceOptions
        {
            DataFolder = _dataFolder,
            DemoFolder = newer,
            ConfigureLogging = logging => logging.SetMinimumLevel(LogLevel.None),
        };
        options.Settings[nameof(ContentServiceOptions.MediaFolder)] = Path.Combine(demo, "media");
        _service = await EmbeddedContentService.StartAsync(options);
    }

    public int CountRequests(string pathPart)
    {
        lock (RequestedPaths) return RequestedPaths.Count(path => path.Contains(pathPart, StringComparison.Ordinal));
    }

    private async Task Forward(HttpContext context)
    {
        lock (RequestedPaths) RequestedPaths.Add(context.Request.Path + context.Request.QueryString);
        if (_held is { } held) await held.Task;
        if (!IsOpen)
        {
            context.Abort();
            return;
        }

        using var request = new HttpRequestMessage(new HttpMethod(context.Request.Method),
            new Uri(_service!.BaseAddress, context.Request.Path.Value!.TrimStart('/') + context.Request.QueryString));
        // The service builds absolute addresses from the host it was asked on; let that be the gate.
        request.Headers.Host = context.Request.Host.Value;
        foreach (var name in ValidatorHeaders)
        {
            if (context.Request.Headers.TryGetValue(name, out var value)) request.Headers.TryAddWithoutValidation(name, value.ToArray());
        }

        if (context.Request.ContentLength > 0 || context.Request.Method == "POST")
        {
            request.Content = new StreamContent(context.Request.Body);
            if (context.Request.ContentType is { } type) request.Content.Headers.TryAddWithoutValidation("Content-Type", type);
        }

        using var response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        context.Response.StatusCode = (int)response.StatusCode;
        lock (Answers) Answers.Add((context.Request.Path.Value!, (int)response.StatusCode));
        if (response.Content.Headers.ContentType is { } contentType) context.Response.ContentType = contentType.ToString();
        foreach (var (name, values) in response.Headers.Concat(response.Content.Headers))
        {
            if (CacheHeaders.Contains(name, StringComparer.OrdinalIgnoreCase)) context.Response.Headers[name] = values.ToArray();
        }

        await response.Content.CopyToAsync(context.Response.Body);
    }

    public async Task DisposeAsync()
    {
        Release();
        if (_gate is not null) await _gate.DisposeAsync();
        if (_service is not null) await _service.DisposeAsync();
        _client.Dispose();
        try
        {
            Directory.Delete(_dataFolder, recursive: true);
        }
        catch (IOException)
        {
            // A file the service still holds; the folder is in the system's temporary space.
        }
    }
}
