using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Logging;

namespace Orvo.App.Tests.Recognition;

/// <summary>
/// A real HTTP server on 127.0.0.1 that plays the marker endpoint: the marker GUID picks the answer, some of
/// them hostile (answers too large, by length or chunked, raw bytes, an answer that never comes).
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
        ["nulldata"] = (200, """{"StatusCode":200,"Messages":[],"DebugError":"","Data":null}"""),
        ["nullitem"] = (200, """{"StatusCode":200,"Data":{"Id":9,"Content":[null,{"Id":5,"ContentType":3,"Top":null,"Left":10,"Width":50,"AspectRatio":2,"LinkUrl":"https://example.org/"}]}}"""),
        ["huge"] = (200, "{\"StatusCode\":200,\"DebugError\":\"" + new string('x', 50 * 1024 * 1024) + "\"}"),
        ["justover"] = (200, "{\"StatusCode\":200,\"DebugError\":\"" + new string('x', 4 * 1024 * 1024) + "\"}"),
        ["crowded"] = (200, CrowdedBody(100)),
    };

    /// <summary>The answer of <c>api/v1/targets</c>, by the same names as the markers' (e.g. "hang", "chunked").</summary>
    public string TargetsAnswer { get; set; } = "good";

    /// <summary>A marker of <paramref name="count"/> link items, each with a thumbnail address of its own.</summary>
    private static string CrowdedBody(int count) =>
        """{"StatusCode":200,"Data":{"Id":11,"Content":[""" + string.Join(",", Enumerable.Range(1, count).Select(i =>
            $$"""{"Id":{{i}},"ContentType":3,"ThumbnailUrl":"thumb/{{i}}","Top":{{i % 10 * 10}},"Left":{{i / 10 % 10 * 10}},"Width":5,"AspectRatio":1,"LinkUrl":"https://example.org/"}"""))
        + "]}}";

    /// <summary>Raw bytes: control characters that could forge log lines, bytes that are not UTF-8, then a long tail.</summary>
    public static readonly byte[] BinaryBody = [0x00, 0x1B, .. "[31m\nforged line\r"u8, 0xFF, 0xFE, .. Enumerable.Repeat((byte)'y', 10_000)];

    /// <summary>Answers sent in chunks without a length: only counting the bytes finds them too large.</summary>
    private static readonly Dictionary<string, int> ChunkedSizes = new() { ["chunked"] = 6 * 1024 * 1024 };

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
            var guid = target.StartsWith(prefix, StringComparison.Ordinal) ? target[prefix.Length..]
                : target.StartsWith("/api/v1/targets", StringComparison.Ordinal) ? TargetsAnswer : "";
            if (guid == "hang")
            {
                // Accepts and never answers, until the client gives up.
                await Task.Delay(Timeout.Infinite, context.RequestAborted).ContinueWith(_ => { });
                return;
            }

            if (guid == "binary")
            {
                context.Response.ContentType = "application/json";
                await context.Response.Body.WriteAsync(BinaryBody);
                return;
            }

            if (ChunkedSizes.TryGetValue(guid, out var size))
            {
                context.Response.ContentType = "application/json";
                var chunk = new byte[64 * 1024];
                Array.Fill(chunk, (byte)' ');
                try
                {
                    for (var sent = 0; sent < size; sent += chunk.Length) await context.Response.Body.WriteAsync(chunk, context.RequestAborted);
                }
                catch (OperationCanceledException)
                {
                    // The client stopped reading: as it should.
                }

                return;
            }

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
