using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Orvo.Platform.Tests.Imaging;

namespace Orvo.Platform.Tests.Net;

/// <summary>A real HTTP server on 127.0.0.1 with a few endpoints that answer as the tests need.</summary>
public sealed class LoopbackServer : IAsyncLifetime
{
    public static readonly byte[] Png = TestImages.Png(2, 1, [255, 0, 0, 255, 0, 0, 255, 255]);

    private WebApplication? _app;

    public string BaseUrl { get; private set; } = "";

    /// <summary>Set when a client reached the endpoint that never finishes its answer.</summary>
    public TaskCompletionSource HangStarted { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Set when a client gave up on the endpoint that never finishes its answer.</summary>
    public TaskCompletionSource HangAborted { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private readonly SemaphoreSlim _heldLetGo = new(0);
    private int _held;
    private int _mostHeld;

    /// <summary>Requests of "/held" waiting now, and the most that ever waited at once.</summary>
    public int Held => Volatile.Read(ref _held);

    public int MostHeld => Volatile.Read(ref _mostHeld);

    /// <summary>The version "/versioned" answers with.</summary>
    public int Version { get; set; } = 1;

    private int _versionedAsked;

    /// <summary>Requests of "/versioned" that reached the server.</summary>
    public int VersionedAsked => Volatile.Read(ref _versionedAsked);

    /// <summary>Lets one waiting request of "/held" have its picture.</summary>
    public void LetOneGo() => _heldLetGo.Release();

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();

        app.MapGet("/text", () => Results.Text("grüße", "text/plain; charset=utf-8"));
        app.MapGet("/bom", () => Results.Bytes([0xEF, 0xBB, 0xBF, .. "{}"u8], "application/json"));
        app.MapGet("/status/{code:int}", (int code) => Results.Text($"body of {code}", statusCode: code));
        app.MapPost("/echo", async (HttpRequest request) =>
        {
            var body = await new StreamReader(request.Body).ReadToEndAsync();
            return Results.Text($"{request.ContentType}|{request.Headers["X-Orvo"]}|{body}");
        });
        app.MapGet("/png", () => Results.Bytes(Png, "image/png"));
        // Fresh for five minutes, with an ETag of its version: 304 when the client's copy is the current one.
        app.MapGet("/versioned", (HttpContext context) =>
        {
            Interlocked.Increment(ref _versionedAsked);
            var tag = $"\"v{Version}\"";
            context.Response.Headers.ETag = tag;
            context.Response.Headers.CacheControl = "public, max-age=300";
            return context.Request.Headers.IfNoneMatch == tag ? Results.StatusCode(304) : Results.Text($"v{Version}", "text/plain");
        });
        // An answer that names a picture by its absolute address under this server, as the content service does.
        app.MapGet("/answer", (HttpRequest request) =>
            Results.Text($"{{\"Picture\":\"http://{request.Host}/png\"}}", "application/json"));
        app.MapGet("/video/{kib:int}", (int kib) => Results.Bytes(Enumerable.Range(0, kib * 1024).Select(i => (byte)i).ToArray(), "video/mp4"));
        app.MapGet("/jpeg", () => Results.Bytes(TestImages.RedBlueJpeg, "image/jpeg"));
        app.MapGet("/held", async (HttpContext context) =>
        {
            // Each request waits here until the test lets it go, so it can count how many come at once.
            var now = Interlocked.Increment(ref _held);
            int most;
            while (now > (most = Volatile.Read(ref _mostHeld)) && Interlocked.CompareExchange(ref _mostHeld, now, most) != most)
            {
            }

            try
            {
                await _heldLetGo.WaitAsync(context.RequestAborted);
            }
            finally
            {
                Interlocked.Decrement(ref _held);
            }

            await context.Response.Body.WriteAsync(Png);
        });
        app.MapGet("/huge", async (HttpResponse response) =>
        {
            // Streamed without a length, so only counting while reading can stop it.
            var chunk = new byte[1024 * 1024];
            for (var i = 0; i < 65; i++) await response.Body.WriteAsync(chunk);
        });
        app.MapGet("/hang", async (HttpContext context) =>
        {
            await context.Response.StartAsync();
            HangStarted.TrySetResult();
            try
            {
                await Task.Delay(Timeout.Infinite, context.RequestAborted);
            }
            catch (OperationCanceledException)
            {
                HangAborted.TrySetResult();
            }
        });

        await app.StartAsync();
        _app = app;
        BaseUrl = app.Urls.First().TrimEnd('/') + "/";
    }

    public async Task DisposeAsync()
    {
        if (_app is not null) await _app.DisposeAsync();
    }

    /// <summary>An address on 127.0.0.1 where nothing listens.</summary>
    public static string RefusedUrl()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return $"http://127.0.0.1:{port}/text";
    }
}
