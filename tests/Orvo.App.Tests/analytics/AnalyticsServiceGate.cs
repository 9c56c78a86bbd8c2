using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Orvo.ContentService.Contracts;
using Orvo.ContentService.Hosting;

namespace Orvo.App.Tests.Analytics;

/// <summary>
/// The real content service on 127.0.0.1 with a fresh database, behind a gate on its own port that can fail
/// the way networks and servers do: drop every connection without an answer, pass the request on and lose
/// the reply, or answer a fixed status.
/// The app talks to <see cref="BaseUrl"/>; <see cref="StoredEvents"/> asks the service itself what arrived.
/// </summary>
public sealed class AnalyticsServiceGate : IAsyncDisposable
{
    private readonly HttpClient _client = new();
    private readonly string _dataFolder;
    private readonly EmbeddedContentService _service;
    private readonly WebApplication _gate;
    private int _posts;

    private AnalyticsServiceGate(string dataFolder, EmbeddedContentService service, WebApplication gate)
    {
        _dataFolder = dataFolder;
        _service = service;
        _gate = gate;
    }

    /// <summary>The gate's address, ending in "/".</summary>
    public string BaseUrl { get; private set; } = "";

    /// <summary>While true, every connection is dropped without an answer.</summary>
    public bool DropsConnections { get; set; }

    /// <summary>While true, every request reaches the service and its reply is lost: the connection drops.</summary>
    public bool DropsReplies { get; set; }

    /// <summary>The bodies of every request that reached the gate, in order.</summary>
    public List<string> Bodies { get; } = [];

    /// <summary>When set, every request is answered with this status and never reaches the service.</summary>
    public int? FixedStatus { get; set; }

    /// <summary>
    /// When set, uploads get an answer that is not the service's acknowledgement: "302" and "301" redirect to a
    /// page that answers 200, "404" and "405" bare statuses, "html" a 200 page, "other-json" another server's 2xx
    /// JSON, "short-count" the service's envelope counting fewer events than were sent.
    /// </summary>
    public string? HostileAnswer { get; set; }

    /// <summary>The path, content type and body of the last request that reached the gate.</summary>
    public (string Path, string? ContentType, string Body) LastRequest { get; private set; }

    /// <summary>Uploads that reached the gate, whatever became of them.</summary>
    public int Posts => Volatile.Read(ref _posts);

    public static async Task<AnalyticsServiceGate> StartAsync()
    {
        var dataFolder = Directory.CreateTempSubdirectory("orvo-analytics-service-").FullName;
        var service = await EmbeddedContentService.StartAsync(new EmbeddedContentServiceOptions
        {
            DataFolder = dataFolder,
            SeedDemo = false,
            ConfigureLogging = logging => logging.SetMinimumLevel(LogLevel.None),
        });

        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var gate = builder.Build();
        var fixture = new AnalyticsServiceGate(dataFolder, service, gate);
        fixture._client.DefaultRequestHeaders.Authorization = new("Bearer", service.AnalyticsReadToken);
        gate.Run(fixture.Pass);
        await gate.StartAsync();
        // With port 0 the gate knows its real port only once it listens.
        fixture.BaseUrl = gate.Urls.First().TrimEnd('/') + "/";
        return fixture;
    }

    /// <summary>Every event the service stored, oldest first.</summary>
    public List<StoredEvent> StoredEvents()
    {
        var events = new List<StoredEvent>();
        for (var page = 1; ; page++)
        {
            var text = _client.GetStringAsync(new Uri(_service.BaseAddress, $"api/v1/Analytics/events?page={page}&pageSize=500"))
                .GetAwaiter().GetResult();
            var answer = JsonSerializer.Deserialize<ServiceResponse<StoredEventPage>>(text)!;
            events.AddRange(answer.Data!.Events);
            if (answer.Data.Events.Count == 0 || events.Count >= answer.Data.TotalCount) break;
        }

        events.Reverse();
        return events;
    }

    public async ValueTask DisposeAsync()
    {
        await _gate.DisposeAsync();
        await _service.DisposeAsync();
        _client.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(_dataFolder, recursive: true);
        }
        catch (IOException)
        {
            // The folder is in the system's temporary space.
        }
    }

    private async Task Pass(HttpContext context)
    {
        if (context.Request.Path == "/elsewhere")
        {
            await context.Response.WriteAsync("<html>a page</html>");
            return;
        }

        Interlocked.Increment(ref _posts);
        var body = await new StreamReader(context.Request.Body).ReadToEndAsync();
        LastRequest = (context.Request.Path.Value ?? "", context.Request.ContentType, body);
        lock (Bodies) Bodies.Add(body);
        if (DropsConnections)
        {
            context.Abort();
            return;
        }

        if (FixedStatus is { } status)
        {
            context.Response.StatusCode = status;
            return;
        }

        switch (HostileAnswer)
        {
            case "302" or "301":
                context.Response.StatusCode = int.Parse(HostileAnswer, System.Globalization.CultureInfo.InvariantCulture);
                context.Response.Headers.Location = "/elsewhere";
                return;
            case "404" or "405":
                context.Response.StatusCode = int.Parse(HostileAnswer, System.Globalization.CultureInfo.InvariantCulture);
                return;
            case "html":
                context.Response.ContentType = "text/html";
                await context.Response.WriteAsync("<html>Welcome to the hotel's network</html>");
                return;
            case "other-json":
                context.Response.ContentType = "application/json";
                await context.Response.WriteAsync("""{"ok":true,"Data":{"id":1}}""");
                return;
            case "short-count":
                context.Response.ContentType = "application/json";
                await context.Response.WriteAsync("""{"StatusCode":200,"Messages":[],"DebugError":null,"Data":0}""");
                return;
        }

        using var request = new HttpRequestMessage(new HttpMethod(context.Request.Method),
            new Uri(_service.BaseAddress, context.Request.Path.Value!.TrimStart('/') + context.Request.QueryString));
        if (HttpMethods.IsPost(context.Request.Method))
        {
            request.Content = new StringContent(body);
            request.Content.Headers.Remove("Content-Type");
            if (context.Request.ContentType is { } type) request.Content.Headers.TryAddWithoutValidation("Content-Type", type);
        }

        using var response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        if (DropsReplies)
        {
            context.Abort();
            return;
        }

        context.Response.StatusCode = (int)response.StatusCode;
        if (response.Content.Headers.ContentType is { } contentType) context.Response.ContentType = contentType.ToString();
        await response.Content.CopyToAsync(context.Response.Body);
    }
}
