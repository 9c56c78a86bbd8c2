/*
 * Hosts the content service inside the benchmark process, reachable over HTTP through Client and
 * directly through the service's own index and store. StartAsync layers the settings, starts the
 * application and only then makes the client, as the port is not known earlier. WaitForPagesAsync
 * lets a caller hold back its queries until the index has caught up. The instance owns both the
 * application and the client, and disposing it ends both.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Orvo.ContentService;
using Orvo.ContentService.Hosting;
using Orvo.ContentService.Recognition;
using Orvo.ContentService.Storage;

namespace Orvo.Benchmarks.Catalogue;

/// <summary>The content service as the standalone program runs it, on 127.0.0.1 and the benchmark's database, with its index at hand.</summary>
public sealed class CatalogueService(WebApplication app, HttpClient client) : IAsyncDisposable
{
    public HttpClient Client { get; } = client;

    public RecognitionIndex Index => app.Services.GetRequiredService<RecognitionIndex>();

    public IRecognitionStore Store => app.Services.GetRequiredService<IRecognitionStore>();

    /// <summary>A service with these settings (by option name) beside the benchmark's own: no demo, no rate limit, reloads every half second.</summary>
    public static async Task<CatalogueService> StartAsync(Dictionary<string, string> settings)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
        // Port 0 lets the system pick a free one, so runs do not collide with a service already
        // listening.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var section = nameof(ContentServiceOptions);
        builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
        {
            [$"{section}:{nameof(ContentServiceOptions.SeedDemo)}"] = "false",
            [$"{section}:{nameof(ContentServiceOptions.RecognitionQueriesPerSecond)}"] = "1000000",
            [$"{section}:{nameof(ContentServiceOptions.RecognitionReloadSeconds)}"] = "0.5",
        });
        // Added last, so a setting of the caller's wins over the same one above.
        builder.Configuration.AddInMemoryCollection(settings.Select(s => KeyValuePair.Create($"{section}:{s.Key}", (string?)s.Value)));
        builder.AddContentService();
        var app = builder.Build();
        app.MapContentService();
        await app.StartAsync();
        // Read after the start, when the address holds the real port instead of 0.
        var address = app.Urls.First();
        return new CatalogueService(app, new HttpClient { BaseAddress = new Uri(address.TrimEnd('/') + "/"), Timeout = TimeSpan.FromMinutes(2) });
    }

    /// <summary>
    /// Polls until the loaded index holds exactly this many pages; no index yet counts as not
    /// ready. There is no time limit, so a count that is never reached waits for ever.
    /// </summary>
    public async Task WaitForPagesAsync(int pages)
    {
        while (Index.Current?.Index.Pages.Count != pages) await Task.Delay(100);
    }

    public async ValueTask DisposeAsync()
    {
        // The client goes first, so no new request is sent through it while the application stops.
        Client.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
